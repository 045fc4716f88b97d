using System.Text.RegularExpressions;

namespace Game.Bridges;

/// <summary>Keeps purchase secrets and personal numbers out of the log.</summary>
public static partial class LogMask
{
    /// <summary>The text with the values of purchase tokens and signatures replaced, in "key=value" and JSON forms.</summary>
    public static string PurchaseSecrets(string? text) =>
        text is null ? "" : SecretValue().Replace(text, m => m.Groups["key"].Value + m.Groups["sep"].Value + "***");

    /// <summary>Only the last <paramref name="shown"/> characters of a number, the rest as '*'.</summary>
    public static string Tail(string? text, int shown = 4)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int hidden = Math.Max(text.Length - shown, text.Length / 2);
        return new string('*', hidden) + text[hidden..];
    }

    [GeneratedRegex("""(?<key>purchaseToken|token|signature)(?<sep>"?\s*[=:]\s*"?)(?<value>[^&"\s,}]+)""", RegexOptions.IgnoreCase)]
    private static partial Regex SecretValue();
}
