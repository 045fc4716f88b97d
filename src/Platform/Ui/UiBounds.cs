using Platform.Engine;

namespace Platform.Ui;

/// <summary>Boxes that enclose widgets, expressed in the local space of some object.</summary>
public static class UiBounds
{
    /// <summary>
    /// The box enclosing every widget on <paramref name="content"/> and below it, in the local space of
    /// <paramref name="relativeTo"/>; inactive widgets count only when asked. No widget: an empty box at the
    /// content's origin.
    /// </summary>
    public static BoundsF Calculate(Transform relativeTo, Transform content, bool includeInactive = false)
    {
        bool any = false;
        Vector3f min = default, max = default;
        foreach (var widget in content.SceneObject.GetComponentsInChildren<Widget>(includeInactive))
        {
            if (!includeInactive && !widget.IsActiveAndEnabled) continue;
            foreach (var corner in widget.WorldCorners)
            {
                var p = relativeTo.InverseTransformPoint(corner);
                if (!any)
                {
                    min = max = p;
                    any = true;
                    continue;
                }
                min = new Vector3f(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y), MathF.Min(min.Z, p.Z));
                max = new Vector3f(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y), MathF.Max(max.Z, p.Z));
            }
        }
        if (!any)
        {
            var origin = relativeTo.InverseTransformPoint(content.Position);
            return new BoundsF(origin, Vector3f.Zero);
        }
        return BoundsF.FromMinMax(min, max);
    }

    /// <summary>The widgets' box of an object in its own local space.</summary>
    public static BoundsF Calculate(Transform content, bool includeInactive = false) => Calculate(content, content, includeInactive);
}
