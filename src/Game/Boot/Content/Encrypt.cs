using System.Security.Cryptography;
using System.Text;

/// <summary>Digests and Base64 of texts for the scripts; every digest works on the UTF-8 bytes of the text.</summary>
public sealed class Encrypt
{
    /// <summary>
    /// MD5 of the text in lower case, as 32 lower-case hex digits. The lower-casing is culture-invariant so that
    /// a device set to a Turkish-style culture gives the same digest as every other device and the servers.
    /// </summary>
    public static string MD5Encrypt(string strText)
    {
        ArgumentNullException.ThrowIfNull(strText);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strText.ToLowerInvariant())));
    }

    public static string SHA256Encrypt(string strText)
    {
        ArgumentNullException.ThrowIfNull(strText);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(strText)));
    }

    public static string SHA256EncryptFb(string strText)
    {
        ArgumentNullException.ThrowIfNull(strText);
        return Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(strText)));
    }

    public static string Base64String(string strText)
    {
        ArgumentNullException.ThrowIfNull(strText);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(strText));
    }
}
