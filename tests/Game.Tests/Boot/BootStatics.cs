/*
 * Keeps boot tests independent of each other: a collection that xUnit does not run in parallel,
 * and a Reset that BootHarness calls both before it configures the boot component and when it is
 * disposed. Service state is not covered here; the harness resets that separately.
 */
using Game.Boot;
using Platform.Engine;

namespace Game.Tests.Boot;

/// <summary>Tests that change the boot component's statics or path selection run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootStatics
{
    public const string Name = "boot statics";

    /// <summary>Every static of the boot component and path selection back at its default.</summary>
    public static void Reset()
    {
        MainStart.versionA = 1;
        MainStart.versionB = 1;
        MainStart.runBitSize = 0;
        MainStart.appId = "";
        MainStart.appId1 = "";
        MainStart.channel = "TapTap";
        MainStart.versionType = "";
        // Scripts receive this as the third value of init, so expected init lines contain 3.
        MainStart.target = 3;
        MainStart.hasAddKey = true;
        MainStart.IsFirstLogin = false;
        MainStart.IsOrbexReLogin = false;
        MainStart.mainStart = null;
        PathSelect.Reset();
    }
}

/// <summary>
/// Path environment with settable values, for path selection without an engine or real folders.
/// </summary>
public sealed class FakePathEnvironment : IPathEnvironment
{
    public HostPlatform Platform { get; set; } = HostPlatform.Android;
    public string DataPath { get; set; } = "/game/Assets";
    public string PackagedPath { get; set; } = "jar:file:///app.apk!/assets";
    public string WritablePath { get; set; } = "/data/files";
    public SystemLanguage Language { get; set; } = SystemLanguage.English;
    public Dictionary<string, string> Preferences { get; } = new();

    /// <summary>
    /// A key that was not added yields the caller's fallback.
    /// </summary>
    public string GetPreference(string key, string fallback) => Preferences.GetValueOrDefault(key, fallback);
}
