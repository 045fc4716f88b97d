/*
 * Hands each call straight to the engine object behind it and keeps no state beyond the two
 * references it is given; only the fetch adds steps, turning an asynchronous request into a
 * blocking call.
 */
using Platform.Engine;

namespace Game.Boot;

/// <summary>The boot component's view of the engine's app environment, preferences and fetches.</summary>
public sealed class EngineBootEnvironment : IBootEnvironment
{
    private readonly AppEnvironment _app;
    private readonly Preferences _preferences;

    public EngineBootEnvironment(AppEnvironment app, Preferences preferences)
    {
        _app = app;
        _preferences = preferences;
    }

    public HostPlatform Platform => _app.Platform;

    public string DataPath => _app.DataPath;

    public string PackagedPath => _app.PackagedPath;

    public string WritablePath => _app.WritablePath;

    public SystemLanguage Language => _app.Language;

    public int PointerSize => AppEnvironment.PointerSize;

    public string GetPreference(string key, string fallback) => _preferences.GetString(key, fallback);

    public void SetPreference(string key, string value) => _preferences.SetString(key, value);

    public int GetIntPreference(string key, int fallback) => _preferences.GetInt(key, fallback);

    public void SetIntPreference(string key, int value) => _preferences.SetInt(key, value);

    /// <summary>
    /// Blocks the caller until the fetch ends, so a slow read holds up the boot; on failure it logs
    /// the address and returns null, which MainStart tests before decrypting.
    /// </summary>
    public byte[]? Fetch(string url)
    {
        using var fetch = new UrlFetch(url);
        fetch.Wait();
        // A null and an empty error text both count as success.
        if (fetch.Error is { Length: > 0 } error)
        {
            PlatformLog.Error("reading " + url + " failed: " + error);
            return null;
        }
        return fetch.Bytes;
    }

    /// <summary>
    /// Does nothing while there is no current loader.
    /// </summary>
    public void UnloadUnusedAssets() => AssetLoader.Current?.UnloadUnused();
}
