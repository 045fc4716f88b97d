using Platform.Engine;

namespace Client;

/// <summary>
/// The files a packaged folder must hold for a platform road to start: the configuration script and the start
/// module where the boot reads them on a first start. Checked before the window opens, so that a wrong folder
/// is refused plainly instead of giving a window that never shows anything.
/// </summary>
public static class PackagedLayout
{
    private const string Scripts = "Scripts/";
    private const string StartModule = Scripts + "MainStart.lua";
    private const string ConfigScript = Scripts + "Assist/ConfigInfo.lua";

    /// <summary>The road's required files, relative to the packaged folder, in the order they are checked.</summary>
    public static IReadOnlyList<string> Required(HostPlatform platform, bool scriptsEncrypted) => platform switch
    {
        HostPlatform.IOS => ["ResourcesIOS/" + ConfigScript, "ResourcesIOS/" + StartModule],
        HostPlatform.Editor =>
        [
            "Assets/StreamingAssets/ResourcesAndroid/" + ConfigScript,
            scriptsEncrypted ? "WWW/ResourcesAndroid/" + StartModule : "Assets/StreamingAssets/" + StartModule,
        ],
        _ => ["ResourcesAndroid/" + ConfigScript, "ResourcesAndroid/" + StartModule],
    };

    /// <summary>The first required file that the folder lacks, or null when the road can start from it.</summary>
    public static string? FirstMissing(string folder, HostPlatform platform, bool scriptsEncrypted) =>
        Required(platform, scriptsEncrypted).FirstOrDefault(relative => !File.Exists(Path.Combine(folder, relative)));
}
