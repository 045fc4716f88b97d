using Platform.Services;

namespace Game.Bridges;

/// <summary>The clipboard's text, from the app's running activity.</summary>
public sealed class ClipboardManager
{
    /// <summary>The engine's Java player class, whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = DeviceJavaClasses.EnginePlayerClass;

    /// <summary>The empty text in the editor; elsewhere the activity's clipboard text.</summary>
    public static string? GetClipboardText()
    {
        if (DevicePlatform.IsEditor) return "";
        using JavaClass player = JavaBridge.FindClass(PlayerClassName);
        JavaObject activity = player.GetStatic<JavaObject>("currentActivity")
                              ?? throw new JavaException(PlayerClassName + ".currentActivity is null");
        return activity.Call<string>("GetClipboardText");
    }
}
