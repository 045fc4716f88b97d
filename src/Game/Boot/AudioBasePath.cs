namespace Game.Boot;

/// <summary>The folder against which the audio middleware resolves every relative file name.</summary>
public static class AudioBasePath
{
    /// <summary>The local audio folder, decided first when it is still the empty text (a null folder is left as it is).</summary>
    public static string Get()
    {
        if (string.Equals(PathSelect.localAudioPath, "", StringComparison.Ordinal)) PathSelect.initPath();
        return PathSelect.localAudioPath;
    }
}
