using Platform.Engine;

namespace Platform.Audio;

/// <summary>
/// The middleware's runtime component, which sits on the scene object "AudioRoot": it sets the middleware up when
/// created, loads the configuration file it is given by name, and mixes the sound once a frame, after the scripts'
/// updates.
/// </summary>
public sealed class AudioRuntime : SceneComponent
{
    private string _configFileName = "";

    /// <summary>The configuration file's name (relative to the audio folder); setting it loads that file.</summary>
    public string ConfigFileName
    {
        get => _configFileName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _configFileName = value;
            if (value.Length > 0) AudioMiddleware.RegisterConfigFile(value);
        }
    }

    protected override void OnCreate() => AudioMiddleware.SetUp();

    protected override void OnLateUpdate() => AudioMiddleware.Update(Engine.UnscaledDeltaTime);
}
