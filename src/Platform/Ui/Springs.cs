using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// Moves a panel's object toward a target local position each frame, shifting its clip region with it, so the
/// view scrolls there. Higher strength is faster; 2^31 arrives in the first step. Disabled once it arrives.
/// </summary>
public sealed class PanelSpring : SceneComponent
{
    /// <summary>Within this distance of the target the spring snaps to it and finishes.</summary>
    public const float ArriveDistance = 0.01f;

    private ClipPanel? _panel;
    private ScrollArea? _scroll;

    public Vector3f Target { get; set; }

    public float Strength { get; set; } = 10f;

    /// <summary>Called once each time the spring arrives.</summary>
    public Action? OnFinished { get; set; }

    /// <summary>Starts (or retargets) the panel spring on the panel's object.</summary>
    public static PanelSpring Begin(SceneObject panelObject, Vector3f target, float strength)
    {
        var spring = panelObject.GetComponent<PanelSpring>() ?? panelObject.AddComponent<PanelSpring>();
        spring.Target = target;
        spring.Strength = strength;
        spring.OnFinished = null;
        spring.Enabled = true;
        // A spring that arrives at once moves now; it finishes (and calls back) in its next update as usual.
        if (Motion.SpringFactor(strength, 0) >= 1f) spring.MoveTo(target);
        return spring;
    }

    protected override void OnCreate()
    {
        _panel = SceneObject.GetComponent<ClipPanel>();
        _scroll = SceneObject.GetComponent<ScrollArea>();
    }

    protected override void OnUpdate() => Advance(Engine.DeltaTime);

    private void MoveTo(Vector3f position)
    {
        _panel ??= SceneObject.GetComponent<ClipPanel>();
        if (_panel is not null) _panel.MoveTo(position);
        else Transform.LocalPosition = position;
    }

    private void Advance(float deltaTime)
    {
        var before = Transform.LocalPosition;
        var after = Vector3f.Lerp(before, Target, Motion.SpringFactor(Strength, deltaTime));
        bool arrived = (after - Target).Length < ArriveDistance;
        if (arrived) after = Target;
        MoveTo(after);
        _scroll?.StopMomentum();
        if (!arrived) return;
        Enabled = false;
        var finished = OnFinished;
        if (finished is null) return;
        try
        {
            finished();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"panel spring callback of '{Name}' failed: {e}");
        }
    }
}

/// <summary>Moves its object toward a target position (local, or world when <see cref="WorldSpace"/>); disabled on arrival.</summary>
public sealed class PositionSpring : SceneComponent
{
    [CopiedField] private Vector3f _target;
    [CopiedField] private float _strength = 10f;
    [CopiedField] private bool _worldSpace;

    public Vector3f Target
    {
        get => _target;
        set => _target = value;
    }

    public float Strength
    {
        get => _strength;
        set => _strength = value;
    }

    public bool WorldSpace
    {
        get => _worldSpace;
        set => _worldSpace = value;
    }

    public Action? OnFinished { get; set; }

    public static PositionSpring Begin(SceneObject obj, Vector3f target, float strength)
    {
        var spring = obj.GetComponent<PositionSpring>() ?? obj.AddComponent<PositionSpring>();
        spring.Target = target;
        spring.Strength = strength;
        spring.OnFinished = null;
        spring.Enabled = true;
        return spring;
    }

    protected override void OnUpdate()
    {
        var before = _worldSpace ? Transform.Position : Transform.LocalPosition;
        var after = Vector3f.Lerp(before, _target, Motion.SpringFactor(_strength, Engine.DeltaTime));
        bool arrived = (after - _target).Length < PanelSpring.ArriveDistance;
        if (arrived) after = _target;
        if (_worldSpace) Transform.Position = after;
        else Transform.LocalPosition = after;
        if (!arrived) return;
        Enabled = false;
        try
        {
            OnFinished?.Invoke();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"position spring callback of '{Name}' failed: {e}");
        }
    }
}
