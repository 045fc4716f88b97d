namespace Assist;

/// <summary>
/// The stored form of the extracted-file list: a script chunk <c>return {"a","b"}</c> whose entries are not
/// escaped. Read by position: the 9-character prefix and 2-character suffix are dropped without looking at them.
/// </summary>
public static class DownAssetList
{
    public const string PreferenceKey = "DownAssetList";
    private const string Prefix = "return {\"";
    private const string Separator = "\",\"";
    private const string Suffix = "\"}";

    public static List<string> Parse(string stored)
    {
        // A value too short to hold both ends holds no entry (a 10-character value would otherwise cut backwards).
        if (stored.Length < Prefix.Length + Suffix.Length) return new List<string>();
        string body = stored[Prefix.Length..^Suffix.Length];
        return body.Split(Separator, StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    public static string Format(IReadOnlyList<string> entries) => Prefix + string.Join(Separator, entries) + Suffix;
}
