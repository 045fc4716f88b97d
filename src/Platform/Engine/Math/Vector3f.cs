/*
 * Carries positions, directions and sizes in three dimensions; BoundsF builds its boxes from it
 * and Quaternionf takes its rotation axes from it and rotates it. Operations return new values,
 * and the derived ones such as Distance and Lerp go through the operators. The record's own
 * equality compares components exactly, so results of float arithmetic are better compared with
 * ApproximatelyEquals.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>A plain three-component float vector; crosses to the scripts as a value.</summary>
public readonly record struct Vector3f(float X, float Y, float Z)
{
    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z})");

    public static Vector3f Zero => new(0, 0, 0);
    public static Vector3f One => new(1, 1, 1);
    /// <summary>
    /// Quaternionf.Euler turns about Up, Right and Forward, so changing one of these changes what
    /// its angles mean.
    /// </summary>
    public static Vector3f Up => new(0, 1, 0);
    public static Vector3f Right => new(1, 0, 0);
    public static Vector3f Forward => new(0, 0, 1);

    public float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public float LengthSquared => X * X + Y * Y + Z * Z;

    /// <summary>This vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public Vector3f Normalized
    {
        get
        {
            float length = Length;
            // Quaternionf.AngleAxis normalizes its axis here, so callers may pass one of another
            // length, such as (0, 2, 0).
            return length > 1e-5f ? this / length : Zero;
        }
    }

    public static float Dot(Vector3f a, Vector3f b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// The result is perpendicular to both inputs and swapping them flips its sign: Right with Up
    /// gives (0, 0, 1), which is Forward. Parallel inputs give zero.
    /// </summary>
    public static Vector3f Cross(Vector3f a, Vector3f b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3f a, Vector3f b) => (a - b).Length;
    /// <summary>
    /// t is not clamped, so values outside 0 to 1 run past the end points.
    /// </summary>
    public static Vector3f Lerp(Vector3f a, Vector3f b, float t) => a + (b - a) * t;

    /// <summary>Component-wise product.</summary>
    public static Vector3f Scale(Vector3f a, Vector3f b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3f operator +(Vector3f a, Vector3f b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3f operator -(Vector3f a, Vector3f b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3f operator -(Vector3f a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3f operator *(Vector3f a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3f operator *(float s, Vector3f a) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3f operator /(Vector3f a, float s) => new(a.X / s, a.Y / s, a.Z / s);

    /// <summary>
    /// Drops z, so it takes a cast, unlike the widening from Vector2f.
    /// </summary>
    public static explicit operator Vector2f(Vector3f v) => new(v.X, v.Y);

    public Vector3 ToNumerics() => new(X, Y, Z);
    public static Vector3f FromNumerics(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>True when every component differs by at most <paramref name="tolerance"/>.</summary>
    public bool ApproximatelyEquals(Vector3f other, float tolerance = 1e-4f) =>
        MathF.Abs(X - other.X) <= tolerance && MathF.Abs(Y - other.Y) <= tolerance && MathF.Abs(Z - other.Z) <= tolerance;
}
