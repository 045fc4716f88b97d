using Game.Bridges;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Services;

namespace Game.Tests.Bridges;

[Collection(BootStatics.Name)]
public sealed class DeviceServicesTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly ScriptFixture _lua = new();
    private readonly LocalNotificationPlugin _notifications = LocalNotificationPlugin.Register(TimeSpan.FromMilliseconds(10));
    /// <summary>
    /// Read through the registered delegate at each call, so a test can change it after
    /// registration.
    /// </summary>
    private string _clipboard = "copied text";

    public DeviceServicesTests()
    {
        DeviceJavaClasses.Register(new DeviceFacts
        {
            Iccid = "89880000000000001234",
            PhoneNumber = "15550009876",
            NetworkOperator = "Sample Mobile",
            PhoneInfo = "test machine",
            TimeZone = "Europe/Lisbon",
        }, () => _clipboard);
        DevicePlatform.Override = HostPlatform.Android;
    }

    /// <summary>
    /// Some tests have unregistered a class themselves by now, so the unregister calls must accept
    /// a name that is gone.
    /// </summary>
    public void Dispose()
    {
        DevicePlatform.Override = null;
        DeviceJavaClasses.Unregister();
        JavaBridge.Unregister(LocalNotificationPlugin.ClassName);
        _notifications.Dispose();
        _lua.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The script's order is id, message, delay, title. The first two rows have a delay of 0 or
    /// less; the third has a good delay, so it is the nil message that stops it.
    /// </summary>
    [Theory]
    [InlineData("7, 'msg', 0, 't'")]
    [InlineData("7, 'msg', -5, 't'")]
    [InlineData("7, nil, 60, 't'")]
    public void A_null_message_or_a_delay_below_one_schedules_nothing(string arguments)
    {
        _lua.Run("LocalNotification.SetCustomNotification(" + arguments + ")");
        Assert.Empty(_notifications.Calls);
    }

    [Fact]
    public void A_notification_passes_its_six_arguments_in_the_plugins_order()
    {
        _lua.Run("LocalNotification.SetCustomNotification(7, '起床', 60, '提醒')");
        // The plugin takes id, delay, title, message, so the script's last three arguments arrive
        // reordered, followed by a fixed icon and activity name.
        Assert.Equal(new ScheduledNotification(7, 60, "提醒", "起床", "icon", "com.drevant.DVActivity"), _notifications.LastAdded);
        // These edges are still accepted: 1 is the smallest delay, an empty message is not a
        // missing one, and a nil title becomes the empty text.
        _lua.Run("LocalNotification.SetCustomNotification(8, '', 1, nil)");
        Assert.Equal(new ScheduledNotification(8, 1, "", "", "icon", "com.drevant.DVActivity"), _notifications.LastAdded);
        _lua.Run("LocalNotification.CancelWithID(7)");
        Assert.Equal(["Add(7)", "Add(8)", "Cancel(7)"], _notifications.Calls);
        Assert.Equal(0, _notifications.JavaClass.OpenHandles);
    }

    [Fact]
    public void The_class_handle_is_released_also_when_the_call_fails()
    {
        // Takes the plugin's place under the same class name and with the same argument counts, so
        // the failure happens inside the Java call, when the class handle is already open.
        var broken = new JavaStandInClass(LocalNotificationPlugin.ClassName)
            .Static("Add", _ => throw new InvalidOperationException("no notification channel"), arity: 6)
            .Static("Cancel", _ => throw new InvalidOperationException("no notification channel"), arity: 1);
        JavaBridge.Register(broken);
        _lua.Run("ok, err = pcall(LocalNotification.SetCustomNotification, 1, 'm', 5, 't') record(ok, err:find('no notification channel', 1, true) ~= nil)");
        _lua.Run("ok = pcall(LocalNotification.CancelWithID, 1) record(ok)");
        Assert.Equal(["false true", "false"], _lua.TakeRecorded());
        Assert.Equal(0, broken.OpenHandles);
        JavaBridge.Unregister(LocalNotificationPlugin.ClassName);
        _lua.Run("ok = pcall(LocalNotification.CancelWithID, 1) record(ok)");
        Assert.Equal(["false"], _lua.TakeRecorded());
    }

    [Fact]
    public void A_due_notification_is_logged_and_shown_as_a_toast_on_the_main_thread()
    {
        MainThread.Capture();
        var engine = new EngineLoop(new ManualClock());
        var toast = new SceneObject(engine, "Notifications").AddComponent<NotificationToast>();
        toast.Source = _notifications;
        LocalNotification.SetCustomNotification(3, "ready", 2, "Build");
        // Has the shorter delay, so it would be due before the first one if the cancellation had
        // no effect.
        LocalNotification.SetCustomNotification(4, "gone", 1, "Cancelled");
        LocalNotification.CancelWithID(4);
        var limit = DateTime.UtcNow.AddSeconds(10);
        // The plugin counts real time while the toast changes in engine steps, so the loop has to
        // both sleep and step. The ten-second limit turns a lost notification into a failed
        // assertion instead of a hang.
        while (toast.ShownText is null && DateTime.UtcNow < limit)
        {
            Thread.Sleep(5);
            engine.Step(0.016);
        }
        Assert.Equal("Build  ·  ready", toast.ShownText);
        Assert.Contains("notification 3 shown: Build: ready", _log.Lines(LogKind.Info));
        Thread.Sleep(50);
        engine.Step(0.016);
        Assert.DoesNotContain(_log.All(), l => l.Contains("Cancelled"));
        Assert.Empty(_notifications.Pending);
        ((ManualClock)engine.Clock).Advance(5);
        engine.Step(0.016);
        Assert.Null(toast.ShownText);
    }

    [Fact]
    public void The_test_component_schedules_its_two_notifications_and_cancels_both()
    {
        MainThread.Capture();
        var engine = new EngineLoop(new ManualClock());
        var test = new SceneObject(engine, "Test").AddComponent<NotificationTest>();
        // The first notification comes without a call from the test: adding the component and
        // running one step is enough.
        engine.Step(0.016);
        Assert.Equal(new ScheduledNotification(1, 5, "星航录", "5秒到啦！！！！！", "icon", "com.drevant.DVActivity"), _notifications.LastAdded);
        test.OnShow2();
        Assert.Equal(new ScheduledNotification(2, 10, "星航录", "10秒到啦！！！！！", "icon", "com.drevant.DVActivity"), _notifications.LastAdded);
        test.OnCancel();
        Assert.Equal(["Add(1)", "Add(2)", "Cancel(1)", "Cancel(2)"], _notifications.Calls);
        Assert.Empty(_notifications.Pending);
    }

    [Fact]
    public void Phone_facts_are_returned_unchanged_and_the_sim_numbers_are_logged_masked()
    {
        _lua.Run("""
            local P = Ostra.PhoneInfo.PhoneInfoUtils
            record(P.GetIccid(), P.GetNativePhoneNumber(), P.GetNetworkOperator(), P.GetPhoneInfo())
            """);
        Assert.Equal(["89880000000000001234 15550009876 Sample Mobile test machine"], _lua.TakeRecorded());
        List<string> info = _log.Lines(LogKind.Info);
        // Masking keeps the last four characters: 20 digits become 16 stars and 1234, and 11
        // become 7 stars and 9876.
        Assert.Contains("****************1234", info);
        Assert.Contains("*******9876", info);
        Assert.Contains("Sample Mobile", info);
        Assert.Contains("test machine", info);
        Assert.DoesNotContain(_log.All(), l => l.Contains("8988000") || l.Contains("15550009876"));
    }

    [Fact]
    public void A_null_phone_fact_comes_back_as_nil()
    {
        // Replaces the class registered by the constructor. The null must also get past the masked
        // logging before it reaches Lua as nil.
        JavaBridge.Register(new JavaStandInClass(DeviceJavaClasses.PhoneInfoClass).Static("GetIccid", _ => null, arity: 0));
        _lua.Run("record(Ostra.PhoneInfo.PhoneInfoUtils.GetIccid() == nil)");
        Assert.Equal(["true"], _lua.TakeRecorded());
    }

    [Theory]
    [InlineData(HostPlatform.Android, "Europe/Lisbon")]
    [InlineData(HostPlatform.IOS, "Europe/Lisbon")]
    [InlineData(HostPlatform.Editor, "Asia/Shanghai")]
    [InlineData(HostPlatform.Other, "Asia/Shanghai")]
    public void The_time_zone_is_the_activitys_on_a_phone_and_fixed_elsewhere(HostPlatform platform, string zone)
    {
        DevicePlatform.Override = platform;
        _lua.Run("record(TimeZone.GetTimeZone())");
        Assert.Equal([zone], _lua.TakeRecorded());
    }

    [Fact]
    public void Off_a_phone_the_time_zone_does_not_touch_java_and_on_one_a_missing_activity_is_an_error()
    {
        // With no Java class registered, a result in the editor proves that Java was not called;
        // on Android the same calls must fail instead of falling back to a default.
        DeviceJavaClasses.Unregister();
        DevicePlatform.Override = HostPlatform.Editor;
        _lua.Run("record(TimeZone.GetTimeZone(), ClipboardManager.GetClipboardText() == '')");
        DevicePlatform.Override = HostPlatform.Android;
        _lua.Run("""
            for _, f in ipairs({ TimeZone.GetTimeZone, ClipboardManager.GetClipboardText }) do
              local ok, err = pcall(f)
              record(ok, tostring(err):find('ClassNotFoundException', 1, true) ~= nil)
            end
            """);
        Assert.Equal(["Asia/Shanghai true", "false true", "false true"], _lua.TakeRecorded());
    }

    [Theory]
    [InlineData(HostPlatform.Android, "copied text")]
    [InlineData(HostPlatform.Other, "copied text")]
    [InlineData(HostPlatform.Editor, "")]
    public void The_clipboard_is_the_activitys_except_in_the_editor(HostPlatform platform, string text)
    {
        // HostPlatform.Other reads the Java clipboard, whereas its time zone is the fixed one: the
        // two bridges divide the platforms differently.
        DevicePlatform.Override = platform;
        _lua.Run("record('[' .. ClipboardManager.GetClipboardText() .. ']')");
        Assert.Equal(["[" + text + "]"], _lua.TakeRecorded());
        _clipboard = "second";
        _lua.Run("record('[' .. ClipboardManager.GetClipboardText() .. ']')");
        Assert.Equal([platform == HostPlatform.Editor ? "[]" : "[second]"], _lua.TakeRecorded());
    }

    [Fact]
    public void Transform_arrays_have_the_asked_number_of_empty_slots()
    {
        // Indices are those of the C# array, so a[2] is the last of three. The extra parentheses
        // around pcall keep its first result and drop the error text.
        _lua.Run("local a = TimeZone.createTransArray(3) record(a.Length, a[0] == nil, a[2] == nil) record(TimeZone.createTransArray(0).Length) record((pcall(TimeZone.createTransArray, -1)))");
        Assert.Equal(["3 true true", "0", "false"], _lua.TakeRecorded());
    }
}
