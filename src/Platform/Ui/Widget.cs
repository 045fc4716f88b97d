using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A rectangle of the UI: size, pivot, depth and colour, on its scene object. The rectangle lies in the object's
/// local space with the pivot at the object's origin. A plain widget draws nothing and serves as a container or
/// a hit area; labels, sprites and textures draw. UI space has its origin at the screen's centre and y up.
/// </summary>
public class Widget : SceneComponent
{
    [CopiedField] private WidgetPivot _pivot = WidgetPivot.Center;
    [CopiedField] private int _width = 100;
    [CopiedField] private int _height = 100;
    [CopiedField] private int _depth;
    [CopiedField] private RgbaColor _color = RgbaColor.White;
    [CopiedField] private Transform? _anchorTarget;
    [CopiedField] private Vector2f _anchorOffset;

    public WidgetPivot Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public int Width
    {
        get => _width;
        set => _width = Math.Max(0, value);
    }

    public int Height
    {
        get => _height;
        set => _height = Math.Max(0, value);
    }

    /// <summary>Drawing order inside the widget's panel: higher depths are drawn later, on top.</summary>
    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public RgbaColor Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    public Vector2f PivotOffset => WidgetPivots.Offset(_pivot);

    public Vector2f Size => new(_width, _height);

    /// <summary>The rectangle in local space as (left, bottom, right, top).</summary>
    public Vector4f LocalRect
    {
        get
        {
            var p = PivotOffset;
            float left = -p.X * _width;
            float bottom = -p.Y * _height;
            return new Vector4f(left, bottom, left + _width, bottom + _height);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3f[] LocalCorners
    {
        get
        {
            var r = LocalRect;
            return [new(r.X, r.Y, 0), new(r.X, r.W, 0), new(r.Z, r.W, 0), new(r.Z, r.Y, 0)];
        }
    }

    /// <summary>The corners in world (UI) space, same order as <see cref="LocalCorners"/>.</summary>
    public Vector3f[] WorldCorners
    {
        get
        {
            var corners = LocalCorners;
            for (int i = 0; i < corners.Length; i++) corners[i] = Transform.TransformPoint(corners[i]);
            return corners;
        }
    }

    /// <summary>The nearest panel on this object or above it, which clips and orders this widget.</summary>
    public ClipPanel? Panel => SceneObject.GetComponentInParent<ClipPanel>(includeInactive: true);

    /// <summary>The colour's alpha times the alpha of every panel above.</summary>
    public float FinalAlpha
    {
        get
        {
            float alpha = _color.A;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<ClipPanel>() is { } panel) alpha *= panel.Alpha;
            return alpha;
        }
    }

    /// <summary>The object this widget's rectangle is anchored to, following it at a fixed offset; null: free.</summary>
    public Transform? AnchorTarget
    {
        get => _anchorTarget;
        set
        {
            _anchorTarget = value;
            if (value is not null && Transform.Parent is { } parent)
                _anchorOffset = (Vector2f)(Transform.LocalPosition - parent.InverseTransformPoint(value.Position));
        }
    }

    public bool IsAnchored => EngineObject.Exists(_anchorTarget);

    /// <summary>Shifts the rectangle by (dx, dy) in its parent's space; an anchored one shifts its anchor offset too.</summary>
    public void MoveRect(float dx, float dy)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3f(p.X + dx, p.Y + dy, p.Z);
        _anchorOffset += new Vector2f(dx, dy);
    }

    protected override void OnLateUpdate()
    {
        if (!IsAnchored || Transform.Parent is not { } parent) return;
        var target = parent.InverseTransformPoint(_anchorTarget!.Position);
        var z = Transform.LocalPosition.Z;
        Transform.LocalPosition = new Vector3f(target.X + _anchorOffset.X, target.Y + _anchorOffset.Y, z);
    }

    /// <summary>Adds what this widget draws, in world space; the plain widget draws nothing.</summary>
    internal virtual void Fill(List<UiQuad> quads)
    {
    }

    /// <summary>Adds a quad for a rectangle of local space given as (left, bottom, right, top).</summary>
    internal void AddQuad(List<UiQuad> quads, Vector4f rect, RgbaColor color, object? texture, Vector4f uv)
    {
        quads.Add(new UiQuad(
            Transform.TransformPoint(new Vector3f(rect.X, rect.Y, 0)),
            Transform.TransformPoint(new Vector3f(rect.X, rect.W, 0)),
            Transform.TransformPoint(new Vector3f(rect.Z, rect.W, 0)),
            Transform.TransformPoint(new Vector3f(rect.Z, rect.Y, 0)),
            color, texture, uv));
    }
}

/// <summary>
/// One drawn quad in world (UI) space: corners bottom-left, top-left, top-right, bottom-right; a colour; a
/// texture (a <see cref="Rendering.DynamicFont"/>'s glyphs, a <see cref="Rendering.TextureAsset"/>, or none for a
/// solid fill); texture coordinates (u0, v0, u1, v1) with v0 at the top: in pixels of the glyph texture for a
/// font (that texture grows while a frame lays out text), as fractions 0..1 for a texture asset.
/// </summary>
public readonly record struct UiQuad(Vector3f BottomLeft, Vector3f TopLeft, Vector3f TopRight, Vector3f BottomRight,
    RgbaColor Color, object? Texture, Vector4f Uv);
