using Platform.Engine;

namespace Platform.Ui;

/// <summary>A component that hears the pointer when its object is the one under it.</summary>
public interface IPointerHandler
{
    /// <summary>Pressed down on the object (true) or released after a press on it (false).</summary>
    void OnPointerPress(bool pressed)
    {
    }

    /// <summary>Released on the object without having dragged.</summary>
    void OnPointerClick()
    {
    }

    /// <summary>The pointer moved while pressed on the object; delta and point in UI space.</summary>
    void OnPointerDrag(Vector2f delta, Vector2f point)
    {
    }

    /// <summary>True when drags on the object belong to it rather than to a scroll area above it.</summary>
    bool CapturesDrag => false;
}

internal static class Callbacks
{
    /// <summary>Runs a callback so that its failure is logged and does not stop the caller.</summary>
    public static void Run(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"{what} failed: {e}");
        }
    }
}

/// <summary>Click, press and drag callbacks of an object, as scripts set them.</summary>
public sealed class ClickListener : SceneComponent, IPointerHandler
{
    public Action<SceneObject>? OnClick { get; set; }

    public Action<SceneObject, bool>? OnPress { get; set; }

    public Action<SceneObject, Vector2f>? OnDrag { get; set; }

    /// <summary>The object's listener, added when it has none.</summary>
    public static ClickListener Get(SceneObject obj) => obj.GetComponent<ClickListener>() ?? obj.AddComponent<ClickListener>();

    void IPointerHandler.OnPointerClick()
    {
        if (OnClick is { } click) Callbacks.Run($"click handler of '{Name}'", () => click(SceneObject));
    }

    void IPointerHandler.OnPointerPress(bool pressed)
    {
        if (OnPress is { } press) Callbacks.Run($"press handler of '{Name}'", () => press(SceneObject, pressed));
    }

    void IPointerHandler.OnPointerDrag(Vector2f delta, Vector2f point)
    {
        if (OnDrag is { } drag) Callbacks.Run($"drag handler of '{Name}'", () => drag(SceneObject, delta));
    }
}

/// <summary>A button: tints its target widget while pressed and calls its click callbacks when enabled.</summary>
public sealed class Button : SceneComponent, IPointerHandler
{
    [CopiedField] private SceneObject? _tweenTarget;
    [CopiedField] private RgbaColor _pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    [CopiedField] private RgbaColor _disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    [CopiedField] private bool _isEnabled = true;
    private RgbaColor? _defaultColor;

    /// <summary>The object whose widget is tinted; the button's own object when unset.</summary>
    public SceneObject TweenTarget
    {
        get => EngineObject.Exists(_tweenTarget) ? _tweenTarget : SceneObject;
        set => _tweenTarget = value;
    }

    public RgbaColor PressedColor { get => _pressedColor; set => _pressedColor = value; }

    public RgbaColor DisabledColor { get => _disabledColor; set => _disabledColor = value; }

    public RgbaColor DefaultColor
    {
        get => _defaultColor ?? TargetWidget?.Color ?? RgbaColor.White;
        set => _defaultColor = value;
    }

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            Tint(value ? DefaultColor : _disabledColor);
        }
    }

    public List<Action> OnClick { get; } = new();

    private Widget? TargetWidget => TweenTarget.GetComponent<Widget>();

    protected override void OnCreate() => _defaultColor ??= TargetWidget?.Color;

    void IPointerHandler.OnPointerPress(bool pressed)
    {
        if (!_isEnabled) return;
        Tint(pressed ? _pressedColor : DefaultColor);
    }

    void IPointerHandler.OnPointerClick()
    {
        if (!_isEnabled) return;
        foreach (var callback in OnClick.ToArray()) Callbacks.Run($"button '{Name}'", callback);
    }

    private void Tint(RgbaColor color)
    {
        if (TargetWidget is { } widget) widget.Color = color.WithAlpha(widget.Color.A);
    }
}

/// <summary>
/// A check box or, with a group number above 0, one option of a group in which one option is on at a time.
/// Its checkmark widget is shown while it is on.
/// </summary>
public sealed class Toggle : SceneComponent, IPointerHandler
{
    [CopiedField] private int _group;
    [CopiedField] private bool _value;
    [CopiedField] private bool _optionCanBeNone;
    [CopiedField] private Widget? _checkmark;

    public int Group { get => _group; set => _group = value; }

    public bool OptionCanBeNone { get => _optionCanBeNone; set => _optionCanBeNone = value; }

    public Widget? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowCheckmark();
        }
    }

    public List<Action> OnChange { get; } = new();

    public bool Value
    {
        get => _value;
        set
        {
            if (_value == value) return;
            if (!value && _group > 0 && !_optionCanBeNone && !AnotherInGroupIsOn()) return;
            _value = value;
            if (value && _group > 0)
                foreach (var other in GroupMembers())
                    if (other != this && other._value) other.SetOff();
            ShowCheckmark();
            foreach (var callback in OnChange.ToArray()) Callbacks.Run($"toggle '{Name}'", callback);
        }
    }

    void IPointerHandler.OnPointerClick() => Value = !_value;

    protected override void OnEnable() => ShowCheckmark();

    private void SetOff()
    {
        _value = false;
        ShowCheckmark();
        foreach (var callback in OnChange.ToArray()) Callbacks.Run($"toggle '{Name}'", callback);
    }

    private bool AnotherInGroupIsOn() => GroupMembers().Any(t => t != this && t._value);

    private IEnumerable<Toggle> GroupMembers()
    {
        foreach (var root in Engine.Roots)
        foreach (var toggle in root.GetComponentsInChildren<Toggle>(includeInactive: true))
            if (toggle._group == _group) yield return toggle;
    }

    private void ShowCheckmark()
    {
        if (EngineObject.Exists(_checkmark)) _checkmark.Alpha = _value ? 1f : 0f;
    }
}

/// <summary>Which way a progress bar or slider fills.</summary>
public enum FillDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>A bar whose foreground sprite fills by the value 0..1, optionally in a number of steps.</summary>
public class ProgressBar : SceneComponent
{
    [CopiedField] private float _value = 1f;
    [CopiedField] private int _numberOfSteps;
    [CopiedField] private SpriteWidget? _foreground;
    [CopiedField] private FillDirection _fillDirection = FillDirection.LeftToRight;

    public SpriteWidget? Foreground
    {
        get => _foreground;
        set
        {
            _foreground = value;
            ShowValue();
        }
    }

    public FillDirection FillDirection
    {
        get => _fillDirection;
        set
        {
            _fillDirection = value;
            ShowValue();
        }
    }

    /// <summary>0 or 1: continuous; 2 or more: the value snaps to that many evenly spaced steps.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set => _numberOfSteps = Math.Max(0, value); }

    public List<Action> OnChange { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            if (v == _value) return;
            _value = v;
            ShowValue();
            foreach (var callback in OnChange.ToArray()) Callbacks.Run($"progress bar '{Name}'", callback);
        }
    }

    protected override void OnEnable() => ShowValue();

    private void ShowValue()
    {
        if (!EngineObject.Exists(_foreground)) return;
        bool reversed = _fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom;
        _foreground.FillVertically = _fillDirection is FillDirection.BottomToTop or FillDirection.TopToBottom;
        _foreground.FillAmount = reversed ? 1f - _value : _value;
    }
}

/// <summary>A progress bar the pointer sets: pressing or dragging on it puts the value under the pointer.</summary>
public sealed class Slider : ProgressBar, IPointerHandler
{
    bool IPointerHandler.CapturesDrag => true;

    void IPointerHandler.OnPointerPress(bool pressed)
    {
    }

    void IPointerHandler.OnPointerDrag(Vector2f delta, Vector2f point) => SetFromPoint(point);

    /// <summary>The value for a UI-space point over the slider's own widget.</summary>
    public void SetFromPoint(Vector2f point)
    {
        var widget = SceneObject.GetComponent<Widget>() ?? (Foreground is { } fg ? fg : null);
        if (widget is null) return;
        var local = widget.Transform.InverseTransformPoint(new Vector3f(point.X, point.Y, 0));
        var r = widget.LocalRect;
        bool vertical = FillDirection is FillDirection.BottomToTop or FillDirection.TopToBottom;
        float t = vertical ? (local.Y - r.Y) / MathF.Max(1, r.W - r.Y) : (local.X - r.X) / MathF.Max(1, r.Z - r.X);
        if (FillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom) t = 1f - t;
        Value = t;
    }
}

/// <summary>Reveals the text of the label on its object character by character.</summary>
public sealed class Typewriter : SceneComponent
{
    [CopiedField] private float _charsPerSecond = 20f;
    private LabelWidget? _label;
    private string _fullText = "";
    private List<string> _elements = new();
    private float _shown;
    private bool _active;

    public float CharsPerSecond { get => _charsPerSecond; set => _charsPerSecond = Math.Max(0.01f, value); }

    public bool IsActive => _active;

    public List<Action> OnFinished { get; } = new();

    /// <summary>Starts over with the label's current text (call after changing it).</summary>
    public void ResetToBeginning()
    {
        _label = SceneObject.GetComponent<LabelWidget>();
        _fullText = _label?.Text ?? "";
        // Whole text elements, so that a surrogate pair or a combining mark never shows half.
        _elements = new List<string>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(_fullText);
        while (e.MoveNext()) _elements.Add(e.GetTextElement());
        _shown = 0;
        _active = _elements.Count > 0;
        if (_label is not null) _label.Text = "";
        if (!_active) Finish();
    }

    /// <summary>Shows the whole text at once and finishes.</summary>
    public void Finish()
    {
        bool wasActive = _active;
        _active = false;
        if (_label is not null) _label.Text = _fullText;
        if (!wasActive && _elements.Count > 0) return;
        foreach (var callback in OnFinished.ToArray()) Callbacks.Run($"typewriter '{Name}'", callback);
    }

    protected override void OnEnable() => ResetToBeginning();

    protected override void OnUpdate()
    {
        if (!_active || _label is null) return;
        _shown += _charsPerSecond * Engine.DeltaTime;
        int count = Math.Min(_elements.Count, (int)_shown);
        if (count >= _elements.Count)
        {
            Finish();
            return;
        }
        _label.Text = string.Concat(_elements.Take(count));
    }
}
