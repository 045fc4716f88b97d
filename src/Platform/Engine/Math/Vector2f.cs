/*
 * Pairs two floats, as InputState does for the pointer position, with the arithmetic to combine
 * them. Operations return new values and leave their operands unchanged. Distance and Normalized
 * rest on Length and the operators, so a change there reaches them too.
 */
namespace Platform.Engine;

/// <summary>A plain two-component float vector; crosses to the scripts as a value.</summary>
public readonly record struct Vector2f(float X, float Y)
{
    public override string ToString() => FormattableString.Invariant($"({X}, {Y})");

    public static Vector2f Zero => new(0, 0);
    public static Vector2f One => new(1, 1);

    public float Length => MathF.Sqrt(X * X + Y * Y);
    public float LengthSquared => X * X + Y * Y;

    /// <summary>This vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public Vector2f Normalized
    {
        get
        {
            float length = Length;
            // The threshold keeps a near-zero length out of the division: (3, 4) gives (0.6, 0.8),
            // while (0, 0) gives Zero instead of NaN.
            return length > 1e-5f ? this / length : Zero;
        }
    }

    public static float Dot(Vector2f a, Vector2f b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vector2f a, Vector2f b) => (a - b).Length;
    /// <summary>
    /// t is not clamped: between x = 0 and x = 10, t = 1.5 gives 15.
    /// </summary>
    public static Vector2f Lerp(Vector2f a, Vector2f b, float t) => a + (b - a) * t;

    public static Vector2f operator +(Vector2f a, Vector2f b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2f operator -(Vector2f a, Vector2f b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2f operator -(Vector2f a) => new(-a.X, -a.Y);
    public static Vector2f operator *(Vector2f a, float s) => new(a.X * s, a.Y * s);
    public static Vector2f operator *(float s, Vector2f a) => new(a.X * s, a.Y * s);
    public static Vector2f operator /(Vector2f a, float s) => new(a.X / s, a.Y / s);

    /// <summary>
    /// Widening puts the point on the z = 0 plane, so a Vector2f can stand wherever a Vector3f is
    /// expected.
    /// </summary>
    public static implicit operator Vector3f(Vector2f v) => new(v.X, v.Y, 0);
}
