/*
 * Groups four floats for component-wise arithmetic, with a conversion to the System.Numerics type.
 * Operations return new values, and Lerp is composed from the operators. W is treated like the
 * other three components throughout, with no perspective divide.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>A plain four-component float vector; crosses to the scripts as a value.</summary>
public readonly record struct Vector4f(float X, float Y, float Z, float W)
{
    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z}, {W})");

    public static Vector4f Zero => new(0, 0, 0, 0);
    public static Vector4f One => new(1, 1, 1, 1);

    /// <summary>
    /// W counts too: (1, 1, 1, 1) has length 2, not the square root of 3.
    /// </summary>
    public float Length => MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);

    public static float Dot(Vector4f a, Vector4f b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
    /// <summary>
    /// Not clamped: t = 0 gives a, and t = 2 goes as far beyond b again.
    /// </summary>
    public static Vector4f Lerp(Vector4f a, Vector4f b, float t) => a + (b - a) * t;

    public static Vector4f operator +(Vector4f a, Vector4f b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z, a.W + b.W);
    public static Vector4f operator -(Vector4f a, Vector4f b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z, a.W - b.W);
    public static Vector4f operator -(Vector4f a) => new(-a.X, -a.Y, -a.Z, -a.W);
    public static Vector4f operator *(Vector4f a, float s) => new(a.X * s, a.Y * s, a.Z * s, a.W * s);
    public static Vector4f operator *(float s, Vector4f a) => a * s;
    /// <summary>
    /// Float division does not throw: a zero s yields infinities, or NaN for zero components.
    /// </summary>
    public static Vector4f operator /(Vector4f a, float s) => new(a.X / s, a.Y / s, a.Z / s, a.W / s);

    public Vector4 ToNumerics() => new(X, Y, Z, W);
}
