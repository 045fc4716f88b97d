using Platform.Engine;

namespace Game.ScriptLib.Curves;

/// <summary>A quadratic Bezier curve from <see cref="p0"/> to <see cref="p2"/>, bent toward <see cref="p1"/>.</summary>
public sealed class Bezier
{
    public Vector3f p0;
    public Vector3f p1;
    public Vector3f p2;

    public Bezier(Vector3f start, Vector3f control, Vector3f end)
    {
        p0 = start;
        p1 = control;
        p2 = end;
    }

    /// <summary>The point at <paramref name="t"/>; t is not clamped, so values outside 0..1 extrapolate.</summary>
    public Vector3f GetPointAtTime(float t)
    {
        float u = 1f - t;
        Vector3f a = (u * u) * p0;
        Vector3f b = ((t + t) * u) * p1;
        Vector3f c = (t * t) * p2;
        return (a + b) + c;
    }
}
