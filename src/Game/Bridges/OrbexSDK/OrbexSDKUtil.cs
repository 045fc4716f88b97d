using System.Text;
using System.Text.RegularExpressions;

namespace OrbexSDK.Parent;

/// <summary>The SDK library's name and the two text forms that cross to and from it.</summary>
public sealed partial class OrbexSDKUtil
{
    public const string ORBEXSDK_PLATFORM = "OrbexSDKProtocol";

    /// <summary>Far above what a real answer needs, short enough that a garbled one does not stall the frame loop.</summary>
    public const int AnswerMatchTimeoutMilliseconds = 250;

    /// <summary>
    /// The parts "what", "code" and "msg" of an answer text; empty for an absent text or one without the three
    /// markers. The first two parts end at the last marker on their line, the message runs to the end, lines and all.
    /// A text whose matching takes longer than <see cref="AnswerMatchTimeoutMilliseconds"/> throws
    /// <see cref="RegexMatchTimeoutException"/>: long lines full of markers make the pattern backtrack for minutes.
    /// </summary>
    public static Dictionary<string, string> stringToDictionary(string? message)
    {
        var parts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (message is null) return parts;
        Match match = AnswerPattern().Match(message);
        if (!match.Success) return parts;
        parts["what"] = match.Groups[1].Value;
        parts["code"] = match.Groups[2].Value;
        parts["msg"] = match.Groups[3].Value;
        return parts;
    }

    /// <summary>The pairs as key=value joined by "&amp;", in enumeration order, unescaped; empty for none.</summary>
    public static string dictionaryToString(IEnumerable<KeyValuePair<string, string?>>? maps)
    {
        if (maps is null) return "";
        var text = new StringBuilder();
        foreach (var (key, value) in maps)
        {
            if (text.Length > 0) text.Append('&');
            text.Append(key).Append('=').Append(value);
        }
        return text.ToString();
    }

    [GeneratedRegex(@"what=(.*)&code=(.*)&msg=([\s\S]*)", RegexOptions.CultureInvariant, AnswerMatchTimeoutMilliseconds)]
    private static partial Regex AnswerPattern();
}
