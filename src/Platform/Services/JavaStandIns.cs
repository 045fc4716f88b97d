using Platform.Engine;

namespace Platform.Services;

/// <summary>The app's Java classes on this desktop build: every stand-in made from the settings and registered with <see cref="JavaBridge"/>.</summary>
public sealed class JavaStandIns : IDisposable
{
    private JavaStandIns(StoreBillingPlugin store, LocalNotificationPlugin notifications)
    {
        Store = store;
        Notifications = notifications;
    }

    public StoreBillingPlugin Store { get; }

    public LocalNotificationPlugin Notifications { get; }

    /// <param name="clipboard">Reads the desktop clipboard; "" when there is none.</param>
    public static JavaStandIns Register(AppSettings settings, Func<string> clipboard)
    {
        var store = StoreBillingPlugin.Register(StoreOptions.FromSettings(settings));
        var notifications = LocalNotificationPlugin.Register();
        DeviceJavaClasses.Register(DeviceFacts.FromSettings(settings), clipboard);
        return new JavaStandIns(store, notifications);
    }

    public void Dispose()
    {
        JavaBridge.Unregister(StoreBillingPlugin.ClassName);
        JavaBridge.Unregister(LocalNotificationPlugin.ClassName);
        DeviceJavaClasses.Unregister();
        Store.Dispose();
        Notifications.Dispose();
    }
}
