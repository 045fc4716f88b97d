using Platform.Scripting;

namespace Platform.Services;

/// <summary>A notification that the plug-in was asked to show.</summary>
public sealed record ScheduledNotification(int Id, int DelaySeconds, string Title, string Message, string Icon, string ActivityClass);

/// <summary>
/// Stand-in for the app's local-notification plug-in "com.test.tw.local.LocalNotificationActivity":
/// <c>Add(delay, title, message, icon, id, activity)</c> schedules a notification, replacing one of the same id,
/// and <c>Cancel(id)</c> drops it. When one is due, a timer thread hands it to <see cref="Due"/>, from which the
/// main thread shows it (see <see cref="NotificationToast"/>). Nothing reaches the desktop's own notifications.
/// </summary>
public sealed class LocalNotificationPlugin : IDisposable
{
    public const string ClassName = "com.test.tw.local.LocalNotificationActivity";

    private readonly object _gate = new();
    private readonly Dictionary<int, Timer> _timers = new();
    private readonly List<string> _calls = new();
    private readonly TimeSpan _second;
    private bool _disposed;

    /// <param name="second">How long one second of delay lasts; tests shorten it.</param>
    public LocalNotificationPlugin(TimeSpan? second = null)
    {
        _second = second ?? TimeSpan.FromSeconds(1);
        JavaClass = new JavaStandInClass(ClassName)
            .Static("Add", a =>
            {
                Add(new ScheduledNotification((int)a[4]!, (int)a[0]!, Text(a[1]), Text(a[2]), Text(a[3]), Text(a[5])));
                return null;
            }, arity: 6)
            .Static("Cancel", a =>
            {
                Cancel((int)a[0]!);
                return null;
            }, arity: 1);
    }

    public JavaStandInClass JavaClass { get; }

    /// <summary>Notifications whose time has come, in the order they fell due.</summary>
    public MainThreadQueue<ScheduledNotification> Due { get; } = new();

    /// <summary>"Add(id)" and "Cancel(id)" in call order.</summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    /// <summary>The last notification added, with every argument as given.</summary>
    public ScheduledNotification? LastAdded { get; private set; }

    /// <summary>The ids scheduled and not yet due or cancelled.</summary>
    public IReadOnlyList<int> Pending
    {
        get { lock (_gate) return _timers.Keys.Order().ToArray(); }
    }

    public static LocalNotificationPlugin Register(TimeSpan? second = null)
    {
        var plugin = new LocalNotificationPlugin(second);
        JavaBridge.Register(plugin.JavaClass);
        return plugin;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (Timer timer in _timers.Values) timer.Dispose();
            _timers.Clear();
        }
    }

    // Java strings may be null; the notification then shows an empty text.
    private static string Text(object? value) => value as string ?? "";

    private void Add(ScheduledNotification notification)
    {
        lock (_gate)
        {
            _calls.Add("Add(" + notification.Id + ")");
            LastAdded = notification;
            if (_disposed) return;
            if (_timers.Remove(notification.Id, out Timer? replaced)) replaced.Dispose();
            Timer? timer = null;
            timer = new Timer(_ => Fire(notification, timer!));
            _timers[notification.Id] = timer;
            timer.Change(_second * Math.Max(0, notification.DelaySeconds), Timeout.InfiniteTimeSpan);
        }
    }

    private void Cancel(int id)
    {
        lock (_gate)
        {
            _calls.Add("Cancel(" + id + ")");
            if (_timers.Remove(id, out Timer? timer)) timer.Dispose();
        }
    }

    private void Fire(ScheduledNotification notification, Timer timer)
    {
        lock (_gate)
        {
            // A notification replaced or cancelled after its timer fired is not shown.
            if (!_timers.TryGetValue(notification.Id, out Timer? current) || current != timer) return;
            _timers.Remove(notification.Id);
            timer.Dispose();
        }
        Due.Enqueue(notification);
    }
}
