namespace Platform.Engine;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public readonly record struct BoundsF(Vector3f Center, Vector3f Size)
{
    public override string ToString() => $"center {Center}, size {Size}";

    public Vector3f Extents => Size * 0.5f;
    public Vector3f Min => Center - Extents;
    public Vector3f Max => Center + Extents;

    public static BoundsF FromMinMax(Vector3f min, Vector3f max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the point lies inside the box or on its faces.</summary>
    public bool Contains(Vector3f point)
    {
        Vector3f min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public bool Intersects(BoundsF other)
    {
        Vector3f aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    /// <summary>The smallest box holding this one and the point.</summary>
    public BoundsF Encapsulate(Vector3f point)
    {
        Vector3f min = Min, max = Max;
        return FromMinMax(
            new Vector3f(MathF.Min(min.X, point.X), MathF.Min(min.Y, point.Y), MathF.Min(min.Z, point.Z)),
            new Vector3f(MathF.Max(max.X, point.X), MathF.Max(max.Y, point.Y), MathF.Max(max.Z, point.Z)));
    }

    public BoundsF Encapsulate(BoundsF other) => Encapsulate(other.Min).Encapsulate(other.Max);
}
