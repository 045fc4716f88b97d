using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A scroll view over the <see cref="ClipPanel"/> on the same object: dragging moves the panel (and so the
/// content below it) along the allowed axes; on release the content coasts with momentum and springs back
/// inside the view when it was pulled past an end.
/// </summary>
public sealed class ScrollArea : SceneComponent
{
    public enum Movement
    {
        Horizontal = 0,
        Vertical = 1,
        Unrestricted = 2,
        Custom = 3,
    }

    public enum DragEffect
    {
        None = 0,
        Momentum = 1,
        MomentumAndSpring = 2,
    }

    /// <summary>Strength of the spring that pulls over-dragged content back.</summary>
    public const float SpringBackStrength = 13f;

    [CopiedField] private Movement _movement = Movement.Horizontal;
    [CopiedField] private Vector2f _customMovement = new(1, 0);
    [CopiedField] private DragEffect _dragEffect = DragEffect.MomentumAndSpring;
    [CopiedField] private float _momentumAmount = 1f;
    [CopiedField] private bool _restrictWithinPanel = true;
    [CopiedField] private bool _disableDragIfFits;

    private ScrollMomentum _momentum;
    private bool _pressed;
    private ClipPanel? _panel;

    public Movement MovementKind
    {
        get => _movement;
        set => _movement = value;
    }

    /// <summary>For <see cref="Movement.Custom"/>: the factor by which drags move along x and y.</summary>
    public Vector2f CustomMovement
    {
        get => _customMovement;
        set => _customMovement = value;
    }

    public DragEffect Effect
    {
        get => _dragEffect;
        set => _dragEffect = value;
    }

    /// <summary>Scales the release velocity: 0 stops at once, 1 throws at the drag's speed.</summary>
    public float MomentumAmount
    {
        get => _momentumAmount;
        set => _momentumAmount = Math.Max(0, value);
    }

    public bool RestrictWithinPanel
    {
        get => _restrictWithinPanel;
        set => _restrictWithinPanel = value;
    }

    public bool DisableDragIfFits
    {
        get => _disableDragIfFits;
        set => _disableDragIfFits = value;
    }

    public bool IsDragging => _pressed;

    public bool IsCoasting => _momentum.IsMoving;

    public ScrollMomentum Momentum => _momentum;

    public ClipPanel Panel => _panel ??= SceneObject.GetComponent<ClipPanel>()
        ?? throw new InvalidOperationException($"the scroll area '{Name}' has no clip panel on its object");

    /// <summary>(x, y) factors by which a drag moves the content along each axis.</summary>
    public Vector2f AxisMask => _movement switch
    {
        Movement.Horizontal => new(1, 0),
        Movement.Vertical => new(0, 1),
        Movement.Unrestricted => new(1, 1),
        _ => _customMovement,
    };

    /// <summary>The box around every widget below the panel, in the panel's space.</summary>
    public BoundsF ContentBounds => UiBounds.Calculate(Transform, Transform);

    /// <summary>True when the content fits inside the view along the allowed axes (nothing to scroll).</summary>
    public bool ContentFits
    {
        get
        {
            var b = ContentBounds;
            var view = Panel.ViewSize;
            var mask = AxisMask;
            return (mask.X == 0 || b.Size.X <= view.X) && (mask.Y == 0 || b.Size.Y <= view.Y);
        }
    }

    /// <summary>Press (true) or release (false) by the pointer; a release springs back over-dragged content.</summary>
    public void Press(bool pressed)
    {
        if (pressed)
        {
            _pressed = true;
            _momentum.Stop();
            if (SceneObject.GetComponent<PanelSpring>() is { } spring) spring.Enabled = false;
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        if (_dragEffect == DragEffect.None) _momentum.Stop();
        else
        {
            _momentum.VelocityX *= _momentumAmount;
            _momentum.VelocityY *= _momentumAmount;
        }
        if (_restrictWithinPanel && !_momentum.IsMoving) RestrictWithinBounds(instant: _dragEffect != DragEffect.MomentumAndSpring);
    }

    /// <summary>A drag step of the pointer by <paramref name="delta"/> (UI space) over <paramref name="deltaTime"/> seconds.</summary>
    public void Drag(Vector2f delta, float deltaTime)
    {
        if (!_pressed) return;
        if (_disableDragIfFits && ContentFits) return;
        var local = ToPanelParentSpace(delta);
        var mask = AxisMask;
        var move = new Vector3f(local.X * mask.X, local.Y * mask.Y, 0);
        _momentum.Track(move.X, move.Y, deltaTime);
        MoveRelative(move);
        if (!_restrictWithinPanel) return;
        var offset = ConstrainOffset();
        if (offset.LengthSquared < 0.0001f) return;
        if (_dragEffect != DragEffect.MomentumAndSpring)
        {
            MoveRelative(offset);
            return;
        }
        // Pulled past an end: the content follows the part of the pull beyond the end at half its length.
        MoveRelative(new Vector3f(HalfBack(offset.X, move.X), HalfBack(offset.Y, move.Y), 0));
    }

    private static float HalfBack(float offset, float move)
    {
        if (offset == 0 || MathF.Sign(offset) == MathF.Sign(move)) return 0;
        return MathF.Sign(offset) * MathF.Min(MathF.Abs(offset), MathF.Abs(move)) * 0.5f;
    }

    /// <summary>UI units one notch of the mouse wheel scrolls.</summary>
    public float WheelStep { get; set; } = 40f;

    /// <summary>
    /// The mouse wheel over the view: a notch toward the user (negative) shows later content, as a drag
    /// upward (vertical) or leftward (horizontal) does; the content stays inside the view.
    /// </summary>
    public void Scroll(float notches)
    {
        if (notches == 0 || (_disableDragIfFits && ContentFits)) return;
        var mask = AxisMask;
        float amount = notches * WheelStep;
        _momentum.Stop();
        MoveRelative(new Vector3f(amount * mask.X, -amount * mask.Y, 0));
        if (_restrictWithinPanel) RestrictWithinBounds(instant: true);
    }

    /// <summary>Brings the content back to its start: its top-left edge at the view's top-left, along the allowed axes.</summary>
    public void ResetPosition()
    {
        _momentum.Stop();
        if (SceneObject.GetComponent<PanelSpring>() is { } spring) spring.Enabled = false;
        var b = ContentBounds;
        var r = Panel.ClipRegion;
        var view = Panel.ViewSize;
        var mask = AxisMask;
        float dx = r.X - view.X / 2 - b.Min.X;
        float dy = r.Y + view.Y / 2 - b.Max.Y;
        MoveRelative(new Vector3f(mask.X != 0 ? dx : 0, mask.Y != 0 ? dy : 0, 0));
    }

    /// <summary>Moves the content by an offset in the panel's parent space (the panel moves, its clip region against it).</summary>
    public void MoveRelative(Vector3f offset) => Panel.MoveBy(offset);

    /// <summary>Moves the panel to a local position.</summary>
    public void MoveAbsolute(Vector3f localPosition) => Panel.MoveTo(localPosition);

    public void StopMomentum() => _momentum.Stop();

    /// <summary>How far the panel must move so the content covers (or starts at) the view along the allowed axes.</summary>
    public Vector3f ConstrainOffset()
    {
        var b = ContentBounds;
        var offset = Panel.ConstrainOffset(new Vector2f(b.Min.X, b.Min.Y), new Vector2f(b.Max.X, b.Max.Y));
        var mask = AxisMask;
        // The content moves with the panel and the clip region against it: the panel moves by the offset.
        return new Vector3f(mask.X != 0 ? offset.X : 0, mask.Y != 0 ? offset.Y : 0, 0);
    }

    /// <summary>Brings over-dragged content back inside; at once, or by the panel spring. False when nothing was off.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var offset = ConstrainOffset();
        if (offset.LengthSquared < 0.0001f) return false;
        _momentum.Stop();
        if (instant) MoveRelative(offset);
        else PanelSpring.Begin(SceneObject, Transform.LocalPosition + offset, SpringBackStrength);
        return true;
    }

    protected override void OnUpdate()
    {
        if (_pressed || !_momentum.IsMoving) return;
        if (!_momentum.Coast(Engine.DeltaTime, out float dx, out float dy))
        {
            if (_restrictWithinPanel) RestrictWithinBounds(instant: _dragEffect != DragEffect.MomentumAndSpring);
            return;
        }
        MoveRelative(new Vector3f(dx, dy, 0));
        if (!_restrictWithinPanel) return;
        // Coasting past an end: the spring kind stops and springs back, the plain kind stops at the end.
        var offset = ConstrainOffset();
        if (offset.LengthSquared > 0.0001f) RestrictWithinBounds(instant: _dragEffect != DragEffect.MomentumAndSpring);
    }

    private Vector2f ToPanelParentSpace(Vector2f worldDelta)
    {
        if (Transform.Parent is not { } parent) return worldDelta;
        var a = parent.InverseTransformPoint(Vector3f.Zero);
        var b = parent.InverseTransformPoint(new Vector3f(worldDelta.X, worldDelta.Y, 0));
        return new Vector2f(b.X - a.X, b.Y - a.Y);
    }
}
