using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A box around its object (centre and size in local space) that the pointer hits: where an object has one,
/// it replaces the widget's rectangle as the object's hit area.
/// </summary>
public sealed class BoxCollider : SceneComponent
{
    [CopiedField] private Vector3f _center;
    [CopiedField] private Vector3f _size = Vector3f.One;

    public Vector3f Center { get => _center; set => _center = value; }

    public Vector3f Size { get => _size; set => _size = value; }

    public BoundsF Bounds => new(_center, _size);

    /// <summary>True when the UI-space point lies inside the box's x and y extent.</summary>
    public bool ContainsWorldPoint(Vector2f point)
    {
        var local = Transform.InverseTransformPoint(new Vector3f(point.X, point.Y, 0));
        var b = Bounds;
        return local.X >= b.Min.X && local.X <= b.Max.X && local.Y >= b.Min.Y && local.Y <= b.Max.Y;
    }
}
