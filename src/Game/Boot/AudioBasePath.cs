namespace Game.Boot;

/// <summary>The folder against which the audio middleware resolves every relative file name.</summary>
public static class AudioBasePath
{
    public static string Get()
    {
        if (PathSelect.localAudioPath.Length == 0) PathSelect.initPath();
        return PathSelect.localAudioPath;
    }
}
