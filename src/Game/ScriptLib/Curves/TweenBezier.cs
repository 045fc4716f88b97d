using Platform.Engine;
using Platform.Ui;

namespace Game.ScriptLib.Curves;

/// <summary>
/// A tween that puts its object, at each step, on the point of <see cref="bezier"/> for the tween's eased factor:
/// in the parent's space, or in world space with <see cref="worldSpace"/>. An anchored widget on the object is moved
/// by the x and y difference with its rect move, so its anchors follow.
/// </summary>
public sealed class TweenBezier : Tweener
{
    public Bezier? bezier;

    public bool worldSpace;

    /// <summary>The widget on the same object, taken when the component is created.</summary>
    public Widget? mRect;

    private Transform? mTrans;

    public Transform cachedTransform => mTrans ??= Transform;

    /// <summary>Reads the local position; writing places the object (see the class summary).</summary>
    public Vector3f value
    {
        get => cachedTransform.LocalPosition;
        set
        {
            if (mRect is null || !EngineObject.Exists(mRect) || !mRect.IsAnchored || worldSpace)
            {
                if (worldSpace) cachedTransform.Position = value;
                else cachedTransform.LocalPosition = value;
                return;
            }
            var d = value - cachedTransform.LocalPosition;
            mRect.MoveRect(d.X, d.Y);
        }
    }

    /// <summary>Starts (or restarts) the object's Bezier tween; a duration of 0 or less jumps to the end and stops.</summary>
    public static TweenBezier Begin(SceneObject go, float duration, Bezier bezier)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(bezier);
        var tween = Begin<TweenBezier>(go, duration);
        tween.bezier = bezier;
        if (duration <= 0)
        {
            tween.Sample(1f, true);
            tween.Enabled = false;
        }
        return tween;
    }

    protected override void OnCreate() => mRect = SceneObject.GetComponent<Widget>();

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (bezier is not null) value = bezier.GetPointAtTime(factor);
    }
}
