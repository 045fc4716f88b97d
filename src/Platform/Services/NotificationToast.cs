using Platform.Engine;
using Platform.Ui;

namespace Platform.Services;

/// <summary>
/// Shows the local notifications that fell due: each one is logged and shown for a few seconds as a toast near
/// the bottom of the screen, the newest in front. Runs on the main thread, taking the plug-in's due queue every frame.
/// </summary>
public sealed class NotificationToast : SceneComponent
{
    private const float ShowSeconds = 4f;
    private SceneObject? _toast;
    private LabelWidget? _label;
    private double _hideAt;

    /// <summary>The plug-in whose due notifications are shown.</summary>
    public LocalNotificationPlugin? Source { get; set; }

    /// <summary>Height of the toast's centre in UI space (y up, 0 at the screen's centre).</summary>
    public float CentreY { get; set; } = -300f;

    /// <summary>The text shown now, or null when no toast is up.</summary>
    public string? ShownText => _toast is { ActiveSelf: true } ? _label?.Text : null;

    protected override void OnUpdate()
    {
        if (Source is { } source)
        {
            foreach (ScheduledNotification due in source.Due.TakeAll()) Show(due);
        }
        if (_toast is { ActiveSelf: true } && Engine.RealTimeSinceStart >= _hideAt) _toast.SetActive(false);
    }

    private void Show(ScheduledNotification due)
    {
        PlatformLog.Info("notification " + due.Id + " shown: " + due.Title + ": " + due.Message);
        if (!EngineObject.Exists(_toast)) MakeToast();
        _label!.Text = due.Title + "  ·  " + due.Message;
        _toast!.SetActive(true);
        _hideAt = Engine.RealTimeSinceStart + ShowSeconds;
    }

    private void MakeToast()
    {
        _toast = new SceneObject(Engine, "Toast", Transform);
        _toast.Transform.LocalPosition = new Vector3f(0, CentreY, 0);
        var back = _toast.AddComponent<SpriteWidget>();
        back.Width = 720;
        back.Height = 64;
        back.Color = new RgbaColor(0.1f, 0.1f, 0.12f, 0.92f);
        back.Depth = 1000;
        var text = new SceneObject(Engine, "Text", _toast.Transform);
        _label = text.AddComponent<LabelWidget>();
        _label.Width = 700;
        _label.Height = 48;
        _label.FontSize = 26;
        _label.Overflow = LabelOverflow.ShrinkContent;
        _label.Alignment = TextAlignment.Center;
        _label.Color = new RgbaColor(1f, 0.92f, 0.55f, 1f);
        _label.Depth = 1001;
    }
}
