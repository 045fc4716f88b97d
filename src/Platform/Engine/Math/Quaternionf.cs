namespace Platform.Engine;

/// <summary>
/// A rotation as a unit quaternion. Euler angles are in degrees and apply about the fixed axes in the order
/// z, then x, then y (so q = qy * qx * qz); positive angles turn counter-clockwise looking down the axis.
/// </summary>
public readonly record struct Quaternionf(float X, float Y, float Z, float W)
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Z}, {W})");

    public static Quaternionf Identity => new(0, 0, 0, 1);

    public static Quaternionf AngleAxis(float degrees, Vector3f axis)
    {
        Vector3f n = axis.Normalized;
        float half = degrees * DegToRad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternionf(n.X * s, n.Y * s, n.Z * s, MathF.Cos(half));
    }

    public static Quaternionf Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3f.Up) * AngleAxis(x, Vector3f.Right) * AngleAxis(z, Vector3f.Forward);

    public static Quaternionf Euler(Vector3f degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public Quaternionf Normalized
    {
        get
        {
            float length = MathF.Sqrt(X * X + Y * Y + Z * Z + W * W);
            return length > 1e-12f ? new Quaternionf(X / length, Y / length, Z / length, W / length) : Identity;
        }
    }

    /// <summary>The opposite rotation (the conjugate, as the quaternion is a unit one).</summary>
    public Quaternionf Inverse => new(-X, -Y, -Z, W);

    /// <summary>The Euler angles of this rotation, each in [0, 360).</summary>
    public Vector3f EulerAngles
    {
        get
        {
            var (m00, _, m02, m10, m11, m12, m20, _, m22) = RotationMatrix();
            float sinX = Math.Clamp(-m12, -1f, 1f);
            float x = MathF.Asin(sinX);
            float y, z;
            if (MathF.Abs(sinX) < 0.99999f)
            {
                y = MathF.Atan2(m02, m22);
                z = MathF.Atan2(m10, m11);
            }
            else
            {
                // Looking straight up or down: y and z turn about the same axis, so z is folded into y.
                y = MathF.Atan2(-m20, m00);
                z = 0;
            }
            return new Vector3f(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
        }
    }

    /// <summary>The rotation as a 3x3 matrix acting on column vectors, row by row.</summary>
    public (float M00, float M01, float M02, float M10, float M11, float M12, float M20, float M21, float M22) RotationMatrix()
    {
        float xx = X * X, yy = Y * Y, zz = Z * Z;
        float xy = X * Y, xz = X * Z, yz = Y * Z, wx = W * X, wy = W * Y, wz = W * Z;
        return (1 - 2 * (yy + zz), 2 * (xy - wz), 2 * (xz + wy),
                2 * (xy + wz), 1 - 2 * (xx + zz), 2 * (yz - wx),
                2 * (xz - wy), 2 * (yz + wx), 1 - 2 * (xx + yy));
    }

    public static Quaternionf operator *(Quaternionf a, Quaternionf b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public static Vector3f operator *(Quaternionf q, Vector3f v)
    {
        var (m00, m01, m02, m10, m11, m12, m20, m21, m22) = q.RotationMatrix();
        return new Vector3f(m00 * v.X + m01 * v.Y + m02 * v.Z, m10 * v.X + m11 * v.Y + m12 * v.Z,
            m20 * v.X + m21 * v.Y + m22 * v.Z);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternionf a, Quaternionf b)
    {
        float dot = MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W);
        return dot >= 1f ? 0f : 2f * MathF.Acos(dot) * RadToDeg;
    }

    private static float Wrap(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0) wrapped += 360f;
        // Rounding can give 360 for a tiny negative angle; that is 0.
        return wrapped >= 360f - 1e-4f ? 0f : wrapped;
    }
}
