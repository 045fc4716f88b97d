namespace Platform.Audio;

/// <summary>A cue sheet loaded in the middleware: its cues and, for streamed waves, the full path of its wave bank.</summary>
public sealed class CueSheet
{
    private readonly Dictionary<string, CueData> _byName;

    internal CueSheet(string name, string sheetPath, string? bankPath, IReadOnlyList<CueData> cues, bool bankUsable)
    {
        Name = name;
        SheetPath = sheetPath;
        BankPath = bankPath;
        Cues = cues;
        BankUsable = bankUsable;
        _byName = cues.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    /// <summary>The full path the cues were read from, or "" when they came from data.</summary>
    public string SheetPath { get; }

    /// <summary>The full path of the wave bank, or null when none was given.</summary>
    public string? BankPath { get; }

    /// <summary>The cues in the file's order.</summary>
    public IReadOnlyList<CueData> Cues { get; }

    /// <summary>False when the wave bank was missing or did not match: the streamed cues cannot play.</summary>
    public bool BankUsable { get; }

    public bool IsRemoved { get; internal set; }

    public CueData? Find(string cueName) => _byName.GetValueOrDefault(cueName);
}
