using Platform.Engine;
using Platform.Services;

namespace Game.Bridges;

/// <summary>Local notifications through the app's notification plug-in.</summary>
public sealed class LocalNotification : SceneComponent
{
    public const string PluginClassName = "com.test.tw.local.LocalNotificationActivity";
    public const string ActivityClassName = "com.drevant.DVActivity";
    public const string IconName = "icon";

    // Scripts use the static members; they make no instance ("Can't new this object").
    private LocalNotification()
    {
    }

    /// <summary>Shows <paramref name="message"/> under <paramref name="title"/> in <paramref name="delay"/> seconds; a null message or a delay below 1 schedules nothing.</summary>
    public static void SetCustomNotification(int id, string? message, int delay, string? title)
    {
        if (message is null || delay < 1) return;
        Add(delay, title, message, id);
    }

    public static void CancelWithID(int ID) => Cancel(ID);

    internal static void Add(int delay, string? title, string message, int id) =>
        CallPlugin("Add", delay, title, message, IconName, id, ActivityClassName);

    internal static void Cancel(int id) => CallPlugin("Cancel", id);

    private static void CallPlugin(string method, params object?[] args)
    {
        using JavaClass plugin = JavaBridge.FindClass(PluginClassName);
        plugin.CallStatic(method, args);
    }
}
