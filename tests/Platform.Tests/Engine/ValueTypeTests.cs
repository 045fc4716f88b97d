/*
 * Pins down the value types of the engine: how vectors, colours and bounds print and compare, and
 * what their arithmetic gives. The tests build their inputs from literals and share no state, so
 * they can run alone or in any order. Rotation results are compared with a tolerance, while
 * bounds, colours and directions must match by value.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public class ValueTypeTests
{
    [Fact]
    public void Values_print_their_components_and_compare_by_value()
    {
        Assert.Equal("(1, 2.5, -3)", new Vector3f(1, 2.5f, -3).ToString());
        Assert.Equal("(0, 0)", Vector2f.Zero.ToString());
        Assert.Equal("(1, 2, 3, 4)", new Vector4f(1, 2, 3, 4).ToString());
        Assert.Equal("RGBA(1, 0, 0, 0.5)", RgbaColor.Red.WithAlpha(0.5f).ToString());
        Assert.Equal(new Vector3f(1, 2, 3), new Vector3f(1, 2, 3));
        Assert.Contains("center (0, 0, 0)", new BoundsF(Vector3f.Zero, Vector3f.One).ToString());
    }

    [Theory]
    [InlineData(3f, 4f, 5f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -2f, 2f, 0f, -1f)]
    public void Length_and_direction(float x, float y, float length, float nx, float ny)
    {
        var v = new Vector2f(x, y);
        // Squares and roots may round, so the length is compared to 5 decimals. The zero row also
        // requires a zero direction where plain division by the length would give NaN.
        Assert.Equal(length, v.Length, 5);
        Assert.Equal(new Vector2f(nx, ny), v.Normalized);
    }

    [Fact]
    public void Bounds_contain_intersect_and_grow()
    {
        var box = BoundsF.FromMinMax(new Vector3f(-1, -1, -1), new Vector3f(1, 2, 3));
        Assert.Equal(new Vector3f(0, 0.5f, 1), box.Center);
        // The maximum corner itself counts as inside.
        Assert.True(box.Contains(new Vector3f(1, 2, 3)));
        Assert.False(box.Contains(new Vector3f(1.01f, 0, 0)));
        Assert.True(box.Intersects(new BoundsF(new Vector3f(1.5f, 0, 0), Vector3f.One)));
        Assert.False(box.Intersects(new BoundsF(new Vector3f(3, 0, 0), Vector3f.One)));
        // Each axis grows on its own: x reaches up to 5, y down to -4, and z stays because 0
        // already lies in -1..3.
        var grown = box.Encapsulate(new Vector3f(5, -4, 0));
        Assert.Equal(new Vector3f(-1, -4, -1), grown.Min);
        Assert.Equal(new Vector3f(5, 2, 3), grown.Max);
    }

    [Fact]
    public void Colours_clamp_to_bytes_and_multiply_per_channel()
    {
        // 0.5 * 255 is 127.5 and must give 128, so the conversion rounds instead of truncating.
        Assert.Equal(((byte)255, (byte)0, (byte)128, (byte)255), new RgbaColor(2f, -1f, 0.5f).ToBytes());
        Assert.Equal(new RgbaColor(0.5f, 0, 0, 0.25f), new RgbaColor(1, 1, 0, 0.5f) * new RgbaColor(0.5f, 0, 1, 0.5f));
        Assert.Equal(RgbaColor.White, RgbaColor.FromBytes(255, 255, 255));
    }

    [Fact]
    public void Rotations_turn_vectors_and_invert()
    {
        var q = Quaternionf.AngleAxis(90, Vector3f.Forward);
        Assert.True((q * Vector3f.Right).ApproximatelyEquals(Vector3f.Up));
        Assert.True((q.Inverse * (q * new Vector3f(1, 2, 3))).ApproximatelyEquals(new Vector3f(1, 2, 3)));
        Assert.Equal(90f, Quaternionf.Angle(Quaternionf.Identity, q), 3);
    }
}
