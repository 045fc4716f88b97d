/*
 * Covers the map helpers: line segments and their bucket index by x, layer numbers, clip sizes,
 * the list-based dictionary and the polygon triangulator. Most tests build small values by hand
 * and compare with results that can be worked out on paper; the layer and clip tests build scene
 * objects in an engine with a manual clock. Segment ids come from a static counter, so they are
 * compared with each other and not with fixed numbers. Printed output is read back through a log
 * capture that lives as long as one test.
 */
using Game.Tests.Boot;
using Ostra.Map;
using Ostra.Utility;
using Platform.Engine;
using Platform.Rendering;

namespace Game.Tests.ScriptLib;

/// <summary>Map segments, their index by x, layers, clip sizes, the list dictionary and the triangulator.</summary>
[Collection(BootStatics.Name)]
public sealed class MapGeometryTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so the capture holds the lines of one
    /// test only and Dispose ends it.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void ASegmentKnowsItsSlopeInterceptAngleAndBounds()
    {
        // From (1, 0) to (2, 1): the slope a is 1 and the intercept _b is 0 - 1 * 1 = -1. That
        // gives y = 3 - 1 = 2 at x = 3, and x = 2 + 1 = 3 at y = 2. The weight of 3 for the point
        // (3, 5) is its height above the line, 5 - 2.
        var line = new Line(1, 0, 2, 1);
        var next = new Line(0, 0, 1, 1);
        Assert.Equal(line.id + 1, next.id);
        Assert.Equal(next.id, Line._id);
        Assert.Equal(1f, line.a);
        Assert.Equal(-1f, line._b);
        Assert.Equal(45f, line.angle, 1e-4f);
        Assert.Equal(2f, line.GetY(3));
        Assert.Equal(3f, line.GetX(2));
        Assert.Equal(3f, line.GetWeight(3, 5));
        Assert.Equal((1f, 2f, 0f, 1f), (line.minX, line.maxX, line.minY, line.maxY));
        Assert.True(line.ContainsX(1) && line.ContainsX(2) && !line.ContainsX(2.01f));
        Assert.True(line.ContainsY(0) && line.ContainsY(1) && !line.ContainsY(-0.01f));
        // A falling segment has the same angle as a rising one: the sign of the slope is lost.
        Assert.Equal(45f, new Line(0, 0, 1, -1).angle, 1e-4f);
    }

    [Fact]
    public void NeighboursAreSetOnceExceptByLinkAndFlagsBothAtOnce()
    {
        var line = new Line(0, 0, 1, 0);
        var left = new Line(-1, 0, 0, 0);
        var right = new Line(1, 0, 2, 0);
        line.SetLeft(left);
        line.SetRight(right);
        // The refused second call must leave the first neighbour in place. SetLink below is the
        // one way shown to replace both, and it does so without an error.
        Assert.Equal("left error", Assert.Throws<InvalidOperationException>(() => line.SetLeft(right)).Message);
        Assert.Equal("right error", Assert.Throws<InvalidOperationException>(() => line.SetRight(left)).Message);
        Assert.Same(left, line.left);
        Assert.Same(right, line.right);
        line.SetLink(right, left);
        Assert.Same(right, line.left);
        Assert.Same(left, line.right);
        line.SetEdgeInMap(true, false);
        Assert.True(line.isLeftEdgeInMap);
        Assert.False(line.isRightEdgeInMap);
    }

    [Fact]
    public void SegmentsAreIndexedInBucketsOfWidthTwo()
    {
        var lines = new Lines();
        // An empty index starts with its bounds inverted, so the first segment added sets both of
        // them.
        Assert.Equal((100000f, -100000f), (lines.minX, lines.maxX));
        // From -0.5 to 4.2 the segment touches the buckets -2 to 0, 0 to 2, 2 to 4 and 4 to 6. A
        // lookup at 5.9 therefore finds it although it ends at 4.2: getLines gives candidates by
        // bucket, and the caller still has to check ContainsX.
        var wide = new Line(-0.5f, 0, 4.2f, 1);
        lines.AddLine(wide);
        Assert.Equal((-0.5f, 4.2f), (lines.minX, lines.maxX));
        foreach (float x in new[] { -1.5f, 0.5f, 3f, 5.9f }) Assert.Contains(wide, lines.getLines(x)!);
        Assert.Null(lines.getLines(-2.5f));
        Assert.Null(lines.getLines(6.1f));

        var index = new Lines();
        var near = new Line(0, 0, 1.9f, 1);
        index.AddLine(near);
        var bucket = index.getLines(0.1f);
        Assert.Same(bucket, index.getLines(1.9f));
        // The remembered bucket is the live list: a segment added later shows in it; a null result is not remembered.
        index.AddLine(new Line(1, 1, 1.5f, 2));
        Assert.Equal(2, bucket!.Count);
        Assert.Null(index.getLines(2.1f));
        index.AddLine(new Line(2.2f, 0, 3, 0));
        Assert.Single(index.getLines(2.1f)!);
        // Adding a segment again is not filtered out, so the bucket goes from two entries to
        // three.
        index.AddLine(near);
        Assert.Equal(3, index.getLines(0)!.Count);
    }

    [Fact]
    public void A_segment_beyond_the_last_bucket_goes_into_that_bucket_once()
    {
        var lines = new Lines();
        // At 5e9 the bucket number would be 2.5e9, beyond the range of an int, and 6e9 lies
        // further out still; both must end in the last bucket. Floats of this size are 512 apart,
        // so adding 1024 does move the end point.
        var far = new Line(5e9f, 0, 5e9f + 1024, 1);
        lines.AddLine(far);
        Assert.Same(far, Assert.Single(lines.getLines(6e9f)!));
    }

    [Fact]
    public void PrintLogsEveryBucketInOneLineCultureInvariant()
    {
        var lines = new Lines();
        lines.AddLine(new Line(2.5f, 1, 3.25f, -0.5f));
        lines.AddLine(new Line(0, 0, 1, 1));
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // French writes a decimal comma, so output that followed the current culture would read
        // 2,5 in place of 2.5.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try
        {
            lines.Print();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
        // Buckets appear in the order they were first filled, not sorted by key: x = 2.5 falls
        // into key 1 and was added first. Each segment is written as minX, maxX, minY, maxY.
        Assert.Contains("key: 1\n2.5,3.25,-0.5,1\n=======\nkey: 0\n0,1,0,1\n=======\n", _log.Lines(LogKind.Info));
    }

    [Fact]
    public void ListDictionaryKeepsItsTwoListsParallel()
    {
        var d = new MyDictionary<string>();
        d.Add("a", "1");
        d["b"] = "2";
        // Adding an existing key replaces its value and keeps its place, so the keys stay a, b.
        d.Add("a", "3");
        Assert.Equal(["a", "b"], d.GetKeys());
        Assert.Equal("3", d["a"]);
        Assert.Null(d["missing"]);
        Assert.True(d.ContainsKey("b"));
        Assert.False(d.ContainsKey("B"));
        // This is the live key list, not a snapshot: the later addition of "c" and the removal of
        // "a" both show in it.
        var keys = d.GetKeys();
        d["c"] = "4";
        Assert.Equal("3", d.Remove("a"));
        Assert.Null(d.Remove("a"));
        Assert.Equal(["b", "c"], keys);
        Assert.Equal(["2", "4"], d._values);
        var colours = new Color4Dictionary();
        colours["sea"] = new Color4(RgbaColor.Blue, RgbaColor.White, RgbaColor.Black, RgbaColor.Green);
        // The count stays 0 even though four colours were given, so it does not tell how many are
        // set; color1 is the second constructor argument.
        Assert.Equal(0, colours["sea"]!.count);
        Assert.Equal(RgbaColor.White, colours["sea"]!.color1);
        Assert.Empty(new MapItemColor().colors.GetKeys());
    }

    [Fact]
    public void LayersAreFoundByNameAndSetOnAWholeSubtree()
    {
        // Despite their names these are layer numbers, not bit masks: SetLayer below writes
        // SkillMask, 14, straight into Layer.
        Assert.Equal(12, MapLayer.RoleMask);
        Assert.Equal(15, MapLayer.GuideMask);
        Assert.Equal(5, MapLayer.UILayerMask);
        Assert.Equal(11, MapLayer.MapCloseShotMask);
        Assert.Equal(new Vector3f(0, 0.52f, 0), MapLayer.CameraOffset);
        var engine = new EngineLoop(new ManualClock());
        var root = new SceneObject(engine, "root");
        var child = new SceneObject(engine, "child", root.Transform);
        var grandchild = new SceneObject(engine, "grandchild", child.Transform);
        MapLayer.SetLayer(child.Transform, MapLayer.SkillMask);
        // Only the given transform and what lies below it change; the root above keeps layer 0.
        Assert.Equal((0, 14, 14), (root.Layer, child.Layer, grandchild.Layer));
    }

    [Fact]
    public void TheClipSizeIsTheLockedMeshScaledByItsParent()
    {
        var engine = new EngineLoop(new ManualClock());
        var item = new SceneObject(engine, "item");
        item.Transform.LocalScale = new Vector3f(2, 3, 1);
        // The size is zero at each stage that lacks something: first no child called ItemLocked,
        // then such a child without a mesh.
        Assert.Equal(Vector2f.Zero, MapClip.GetClipSize(item.Transform));
        var locked = new SceneObject(engine, "ItemLocked", item.Transform);
        Assert.Equal(Vector2f.Zero, MapClip.GetClipSize(item.Transform));
        var mesh = locked.AddComponent<MeshFilter>().Mesh;
        mesh.Vertices = [new(0, 0, 0), new(4, 1, 0)];
        mesh.RecalculateBounds();
        // The mesh measures 4 by 1 and the parent's scale is 2 by 3, which gives 8 by 3.
        Assert.Equal(new Vector2f(8, 3), MapClip.GetClipSize(item.Transform));
        // Without a parent the scale counts as 1.
        var orphan = new SceneObject(engine, "orphan");
        orphan.AddComponent<MeshFilter>().Mesh = mesh;
        Assert.Equal(new Vector2f(4, 1), MapClip.GetClipSize1(orphan.Transform));
        Assert.Equal(Vector2f.Zero, MapClip.GetClipSize(null));
    }

    /// <summary>
    /// Both windings of the square are included, as the result may not depend on the direction of
    /// the points. The concave shapes have corners where a triangle between neighbours would lie
    /// outside the polygon.
    /// </summary>
    public static TheoryData<string, Vector2f[]> Polygons => new()
    {
        { "square counter-clockwise", [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] },
        { "square clockwise", [new(0, 0), new(0, 1), new(1, 1), new(1, 0)] },
        { "concave L", [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)] },
        { "concave arrow", [new(0, 0), new(4, 2), new(0, 4), new(1, 2)] },
        { "star", [new(0, 3), new(1, 1), new(3, 1), new(1.5f, -0.5f), new(2, -3), new(0, -1.5f), new(-2, -3), new(-1.5f, -0.5f), new(-3, 1), new(-1, 1)] },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void ASimplePolygonIsCutIntoNMinusTwoTrianglesThatKeepItsArea(string name, Vector2f[] points)
    {
        int[] indices = Triangulator.Triangulate(points);
        // A simple polygon of n points gives n - 2 triangles of three indices each: the L with 6
        // points gives 4 triangles and 12 indices.
        Assert.Equal(3 * (points.Length - 2), indices.Length);
        Assert.All(indices, i => Assert.InRange(i, 0, points.Length - 1));
        float area = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            var (a, b, c) = (points[indices[t]], points[indices[t + 1]], points[indices[t + 2]]);
            // The cross product of two edges is twice the signed area; the sign depends on the
            // winding, hence the absolute value in the sum.
            float twice = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(MathF.Abs(twice) > 0, $"{name}: triangle {t / 3} is degenerate");
            area += MathF.Abs(twice) / 2;
        }
        // With no degenerate triangle, an equal total area rules out a cut that only covers part
        // of the polygon.
        Assert.Equal(MathF.Abs(ShoelaceArea(points)), area, 1e-4f);
    }

    [Fact]
    public void FewerThanThreePointsGiveNoTrianglesAndASelfCrossingPolygonEndsWithWhatWasFound()
    {
        Assert.Empty(Triangulator.Triangulate([new(0, 0), new(1, 1)]));
        Assert.Empty(Triangulator.Triangulate([]));
        Vector2f[] bowtie = [new(0, 0), new(2, 2), new(2, 0), new(0, 2)];
        // A bow tie has one ear; then the tries run out and the one triangle found is the result.
        Assert.Equal([3, 2, 1], Triangulator.Triangulate(bowtie));
        // Two ears of a crossed pentagon, in the order found (not reversed as a finished cut is).
        Vector2f[] crossed = [new(0, 0), new(4, 0), new(0, 3), new(4, 3), new(2, 6)];
        Assert.Equal([4, 0, 1, 2, 3, 4], Triangulator.Triangulate(crossed));
    }

    /// <summary>
    /// Sums the cross products of neighbouring points, with j one behind i and starting at the last
    /// point, which closes the outline. The sign follows the winding, so the caller takes the
    /// absolute value. The counter-clockwise unit square sums to 2 and gives 1.
    /// </summary>
    private static float ShoelaceArea(Vector2f[] p)
    {
        float sum = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) sum += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return sum / 2;
    }
}
