using Platform.Engine;

namespace Game.Boot;

/// <summary>
/// The build settings and secrets of the boot component, read from the settings file. None of them is ever
/// written to the log.
/// </summary>
public sealed record BootSettings(
    string ScriptKey,
    bool ScriptsEncrypted,
    string H,
    string AttributionKey,
    string CrashReportId,
    string PackageName,
    string PublisherGameId)
{
    public static BootSettings From(AppSettings settings) => new(
        settings.Get("script.key", ""),
        settings.Get("script.encrypted", "true") == "true",
        settings.Get("boot.h", ""),
        settings.Get("attribution.dev_key", ""),
        settings.Get("crashreport.app_id", ""),
        settings.Get("app.package_name", ""),
        settings.Get("publisher.game_id", ""));
}
