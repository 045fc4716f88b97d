namespace Platform.Engine;

/// <summary>A colour with float channels, normally 0 to 1; crosses to the scripts as a value.</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A = 1f)
{
    public override string ToString() => FormattableString.Invariant($"RGBA({R}, {G}, {B}, {A})");

    public static RgbaColor White => new(1, 1, 1, 1);
    public static RgbaColor Black => new(0, 0, 0, 1);
    public static RgbaColor Clear => new(0, 0, 0, 0);
    public static RgbaColor Red => new(1, 0, 0, 1);
    public static RgbaColor Green => new(0, 1, 0, 1);
    public static RgbaColor Blue => new(0, 0, 1, 1);

    public RgbaColor WithAlpha(float alpha) => this with { A = alpha };

    public static RgbaColor Lerp(RgbaColor a, RgbaColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Channel-wise product, as when a tint multiplies a colour.</summary>
    public static RgbaColor operator *(RgbaColor a, RgbaColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static RgbaColor operator *(RgbaColor a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static RgbaColor operator +(RgbaColor a, RgbaColor b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>The channels clamped to 0..1 and scaled to bytes (rounded), for drawing.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static RgbaColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
