using Platform.Engine;

namespace Platform.Ui;

/// <summary>How a panel limits what its widgets draw.</summary>
public enum PanelClipping
{
    /// <summary>Nothing is clipped.</summary>
    None = 0,

    /// <summary>Clipped to the clip region; the softness narrows the view by its edge on each side.</summary>
    SoftClip = 1,

    /// <summary>The region limits scrolling but widgets are not clipped.</summary>
    ConstrainButDontClip = 2,
}

/// <summary>
/// A panel: orders the widgets below it by its depth and clips them to its clip region. The region is given in
/// the panel's local space as centre (x, y) and size (z, w), plus a clip offset. Moving the panel through
/// <see cref="MoveBy"/> shifts the clip offset the opposite way: the visible window stays where it is on screen
/// while the content below the panel moves through it, which is how scrolling works.
/// </summary>
public sealed class ClipPanel : SceneComponent
{
    [CopiedField] private PanelClipping _clipping = PanelClipping.None;
    [CopiedField] private Vector4f _baseClipRegion = new(0, 0, 300, 200);
    [CopiedField] private Vector2f _clipOffset;
    [CopiedField] private Vector2f _clipSoftness = new(4, 4);
    [CopiedField] private int _depth;
    [CopiedField] private float _alpha = 1f;

    /// <summary>The one clip-moved callback slot: called with the panel whenever its clip region moves.</summary>
    public Action<ClipPanel>? OnClipMove { get; set; }

    public PanelClipping Clipping
    {
        get => _clipping;
        set => _clipping = value;
    }

    public bool Clips => _clipping == PanelClipping.SoftClip;

    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The clip region without the offset: centre (x, y), size (z, w).</summary>
    public Vector4f BaseClipRegion
    {
        get => _baseClipRegion;
        set
        {
            _baseClipRegion = new Vector4f(value.X, value.Y, MathF.Max(0, value.Z), MathF.Max(0, value.W));
            NotifyClipMoved();
        }
    }

    public Vector2f ClipOffset
    {
        get => _clipOffset;
        set
        {
            if (_clipOffset == value) return;
            _clipOffset = value;
            NotifyClipMoved();
        }
    }

    public Vector2f ClipSoftness
    {
        get => _clipSoftness;
        set => _clipSoftness = new Vector2f(MathF.Max(0, value.X), MathF.Max(0, value.Y));
    }

    /// <summary>The clip region in local space, offset included: centre (x, y), size (z, w).</summary>
    public Vector4f ClipRegion =>
        new(_baseClipRegion.X + _clipOffset.X, _baseClipRegion.Y + _clipOffset.Y, _baseClipRegion.Z, _baseClipRegion.W);

    /// <summary>The visible size: the region's size, less the softness on both sides when soft clipping.</summary>
    public Vector2f ViewSize => _clipping == PanelClipping.SoftClip
        ? new Vector2f(_baseClipRegion.Z - 2 * _clipSoftness.X, _baseClipRegion.W - 2 * _clipSoftness.Y)
        : new Vector2f(_baseClipRegion.Z, _baseClipRegion.W);

    /// <summary>The clip region as an axis-aligned rectangle (left, bottom, right, top) in world (UI) space.</summary>
    public Vector4f WorldClipRect
    {
        get
        {
            var r = ClipRegion;
            var a = Transform.TransformPoint(new Vector3f(r.X - r.Z / 2, r.Y - r.W / 2, 0));
            var b = Transform.TransformPoint(new Vector3f(r.X + r.Z / 2, r.Y + r.W / 2, 0));
            return new Vector4f(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>Moves the panel's object by <paramref name="offset"/> (local space) and the clip region against it.</summary>
    public void MoveBy(Vector3f offset)
    {
        if (offset.X == 0 && offset.Y == 0 && offset.Z == 0) return;
        Transform.LocalPosition += offset;
        // The clip offset lives in the panel's own space, the move in its parent's: a scaled panel divides.
        var scale = Transform.LocalScale;
        _clipOffset -= new Vector2f(scale.X != 0 ? offset.X / scale.X : 0, scale.Y != 0 ? offset.Y / scale.Y : 0);
        NotifyClipMoved();
    }

    /// <summary>Moves the panel's object to a local position, the clip region compensating.</summary>
    public void MoveTo(Vector3f localPosition) => MoveBy(localPosition - Transform.LocalPosition);

    /// <summary>True when the world point lies inside the clip region (always, for a panel that does not clip).</summary>
    public bool ContainsWorldPoint(Vector3f world)
    {
        if (!Clips) return true;
        var r = WorldClipRect;
        return world.X >= r.X && world.X <= r.Z && world.Y >= r.Y && world.Y <= r.W;
    }

    /// <summary>
    /// How far content with the given local box (min and max corners) must move so that it stays inside the view:
    /// content smaller than the view keeps its top-left edge at the view's top-left; larger content must cover
    /// the view.
    /// </summary>
    public Vector3f ConstrainOffset(Vector2f min, Vector2f max)
    {
        var r = ClipRegion;
        var view = ViewSize;
        float viewLeft = r.X - view.X / 2, viewRight = r.X + view.X / 2;
        float viewBottom = r.Y - view.Y / 2, viewTop = r.Y + view.Y / 2;
        float dx = Axis(min.X, max.X, viewLeft, viewRight, lowFirst: true);
        float dy = Axis(min.Y, max.Y, viewBottom, viewTop, lowFirst: false);
        return new Vector3f(dx, dy, 0);
    }

    private static float Axis(float contentMin, float contentMax, float viewMin, float viewMax, bool lowFirst)
    {
        float contentSize = contentMax - contentMin, viewSize = viewMax - viewMin;
        if (contentSize <= viewSize)
            return lowFirst ? viewMin - contentMin : viewMax - contentMax;
        if (contentMin > viewMin) return viewMin - contentMin;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0;
    }

    private void NotifyClipMoved()
    {
        var callback = OnClipMove;
        if (callback is null) return;
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"clip-moved callback of '{Name}' failed: {e}");
        }
    }
}
