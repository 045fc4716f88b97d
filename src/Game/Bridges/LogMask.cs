using System.Text.RegularExpressions;

namespace Game.Bridges;

/// <summary>Keeps purchase secrets and personal numbers out of the log.</summary>
public static partial class LogMask
{
    /// <summary>
    /// The text with the values of purchase tokens and signatures replaced, in "key=value" and JSON forms, also
    /// where the JSON is quoted inside a string (escaped quotes) or percent-encoded inside a value.
    /// </summary>
    public static string PurchaseSecrets(string? text) =>
        text is null ? "" : SecretValue().Replace(text, m => m.Groups["key"].Value + m.Groups["sep"].Value + "***");

    /// <summary>Only the last <paramref name="shown"/> characters of a number, the rest as '*'.</summary>
    public static string Tail(string? text, int shown = 4)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int hidden = Math.Max(text.Length - shown, text.Length / 2);
        return new string('*', hidden) + text[hidden..];
    }

    [GeneratedRegex("""(?<key>purchaseToken|token|signature)(?<sep>(?:\\?["']|%22)?\s*(?:[=:]|%3A)\s*(?:\\?["']|%22)?)(?<value>(?:(?!%22|%26|%2C|%7D)[^&"'\\\s,}])+)""", RegexOptions.IgnoreCase)]
    private static partial Regex SecretValue();
}
