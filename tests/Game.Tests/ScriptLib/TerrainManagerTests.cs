/*
 * Checks the mesh that TerrainManager builds from a height map: vertex layout, heights, triangle
 * order, rebuilding, and the limits on grid size. A test makes a manager on a manually stepped
 * engine and either lets the first step build the default terrain or calls SetTerrain with its own
 * sizes. Results are read from the manager's arrays, from the root objects named "plane" and from
 * captured warnings. The two comparers at the end absorb float rounding.
 */
using Game.ScriptLib;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Rendering;

namespace Game.Tests.ScriptLib;

/// <summary>The height-map terrain; alone in its collection so the warning counts are its own.</summary>
[Collection(BootStatics.Name)]
public sealed class TerrainManagerTests : IDisposable
{
    private const string NoMaterial = "No material,Create diffuse!!";
    private const string NoHeightMap = "No heightMap!!!";

    /// <summary>
    /// The test framework makes a new instance of the class per test, so objects and warnings do
    /// not carry over from one test to the next.
    /// </summary>
    private readonly EngineLoop _engine = new(new ManualClock());
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private TerrainManager Manager(TextureAsset? heightMap = null)
    {
        // The height map is assigned after the component is added but before any engine step, so
        // the build in the first step already sees it.
        var manager = new SceneObject(_engine, "terrain maker").AddComponent<TerrainManager>();
        manager.heightMap = heightMap;
        return manager;
    }

    private int Warnings(string line) => _log.Lines(LogKind.Warning).Count(l => l == line);

    /// <summary>
    /// Searches the engine's roots, so a plane left behind by an earlier build would be counted
    /// too.
    /// </summary>
    private List<SceneObject> Planes() => _engine.Roots.Where(r => r.Name == "plane").ToList();

    private static TextureAsset Grey(byte left, byte right, TextureWrapMode mode = TextureWrapMode.Repeat)
    {
        // Two RGBA pixels side by side, four bytes each, with equal red, green and blue and full
        // alpha.
        var texture = TextureAsset.FromPixels(2, 1, [left, left, left, 255, right, right, right, 255]);
        texture.WrapMode = mode;
        return texture;
    }

    [Fact]
    public void TheDefaultTerrainIsBuiltBeforeTheFirstFrame()
    {
        var manager = Manager(Grey(0, 255));
        _engine.Step(0.02);
        // 50 x 50 cells need 51 x 51 = 2601 vertices and 50 x 50 x 6 = 15000 triangle indices.
        Assert.Equal(2601, manager.vertives!.Length);
        Assert.Equal(15000, manager.triangles!.Length);
        Assert.Equal(2601, manager.uvs!.Length);
        Assert.Equal(new Vector2f(50, 50), manager.segment);
        Assert.Equal(new Vector2f(100, 100), manager.size);
        Assert.Equal(20, manager.unitH);
        Assert.Equal(-10, manager.minHeight);
        var v = manager.vertives;
        // Vertices run along x first, then z, so index 51 starts the second row. The spacing is
        // 100 / 50 = 2 units, and one cell is 1 / 50 = 0.02 in texture coordinates.
        Assert.Equal((0f, 0f), (v[0].X, v[0].Z));
        Assert.Equal((2f, 0f), (v[1].X, v[1].Z));
        Assert.Equal((0f, 2f), (v[51].X, v[51].Z));
        Assert.Equal((100f, 100f), (v[2600].X, v[2600].Z), new NearPair());
        Assert.Equal(0.02f, manager.uvs[1].X, 1e-6f);
        Assert.Equal(0.02f, manager.uvs[51].Y, 1e-6f);
        // Black on the left half, white on the right: heights span 0 to unitH, minHeight is not added.
        Assert.Equal(0f, v.Min(p => p.Y));
        Assert.Equal(20f, v.Max(p => p.Y), 1e-4f);
        // Vertex 24 samples at 24 / 50 of a two-pixel image, which is 0.96 and falls in the black
        // pixel; vertex 25 samples at exactly 1, the white one.
        Assert.Equal(0f, v[24].Y);
        Assert.Equal(20f, v[25].Y, 1e-4f);

        var plane = Assert.Single(Planes());
        Assert.Same(plane, manager.terrain);
        Assert.Null(plane.Transform.Parent);
        var mesh = plane.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(manager.vertives, mesh.Vertices);
        Assert.Same(manager.triangles, mesh.Triangles);
        Assert.Equal(2601, mesh.Normals.Length);
        // Row 10, column 10 lies well inside the black half, so its neighbours have the same
        // height.
        Assert.True(mesh.Normals[10 * 51 + 10].Y > 0.99f, "a flat stretch faces up");
        Assert.True(mesh.Normals[25].X < -0.5f, "the step up from black to white faces back along x");
        Assert.Equal(new Vector3f(100, 20, 100), mesh.Bounds.Size, new NearVector());
        var renderer = plane.GetComponent<MeshRenderer>()!;
        Assert.Same(manager.diffuseMap, renderer.SharedMaterial);
        Assert.True(manager.diffuseMap!.Shader!.IsLit);
    }

    /// <summary>
    /// The height is grey / 255 times (max - min), without adding min: white with 5 and 8 gives 3,
    /// not 8.
    /// </summary>
    [Theory]
    [InlineData(255, -10, 10, 20f)]
    [InlineData(255, 5, 8, 3f)]
    [InlineData(0, -10, 10, 0f)]
    public void AUniformMapPutsEveryVertexAtItsGreyTimesTheHeightRange(byte grey, int min, int max, float expected)
    {
        var manager = Manager(Grey(grey, grey));
        manager.SetTerrain(10, 20, 4, 3, min, max);
        // 4 x 3 cells give 5 x 4 = 20 vertices.
        Assert.Equal(20, manager.vertives!.Length);
        Assert.All(manager.vertives, v => Assert.Equal(expected, v.Y, 1e-4f));
        Assert.Equal(0, Warnings(NoHeightMap));
    }

    /// <summary>
    /// Three vertices across sample the two-pixel image at pixels 0, 1 and 2. Pixel 2 is past the
    /// end: Repeat wraps it to the black pixel and gives 0, Clamp holds it at the white one and
    /// gives 20.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 0f)]
    [InlineData(TextureWrapMode.Clamp, 20f)]
    public void TheFarEdgeReadsOnePastTheImageByItsWrapMode(TextureWrapMode mode, float farEdge)
    {
        var manager = Manager(Grey(0, 255, mode));
        manager.SetTerrain(2, 2, 2, 1, -10, 10);
        var v = manager.vertives!;
        Assert.Equal([0f, 20f, farEdge], v.Take(3).Select(p => MathF.Round(p.Y, 3)));
    }

    [Theory]
    [InlineData(50u, 50u)]
    [InlineData(3u, 2u)]
    [InlineData(1u, 1u)]
    [InlineData(7u, 1u)]
    public void TheFirstCellGivesItsTwoTrianglesInOrder(uint sx, uint sy)
    {
        var manager = Manager();
        manager.SetTerrain(10, 10, sx, sy, 0, 1);
        int w = (int)sx + 1;
        // With w vertices per row, the first cell's corners are 0, 1, w and w + 1. For 3 x 2 cells
        // w is 4 and the indices are 0, 5, 1, 0, 4, 5; changing the order within a triangle could
        // flip the side it faces.
        Assert.Equal([0, w + 1, 1, 0, w, w + 1], manager.triangles!.Take(6));
        Assert.Equal(6 * sx * sy, (uint)manager.triangles!.Length);
        // The last cell closes the grid at the last vertex.
        Assert.Equal(manager.vertives!.Length - 1, manager.triangles[^1]);
    }

    /// <summary>
    /// Zero cells on a side still leave one line of vertices there: 0 x 5 gives 1 x 6 = 6. Dividing
    /// an index by the cell count would be 0 / 0 in this case, hence the checks for finite values.
    /// </summary>
    [Theory]
    [InlineData(0u, 5u)]
    [InlineData(5u, 0u)]
    [InlineData(0u, 0u)]
    public void ASideWithoutCellsGivesNoTrianglesAndNoUndefinedPositions(uint sx, uint sy)
    {
        var manager = Manager(Grey(255, 255));
        manager.SetTerrain(10, 10, sx, sy, 0, 4);
        Assert.Empty(manager.triangles!);
        Assert.Equal((sx + 1) * (sy + 1), (uint)manager.vertives!.Length);
        Assert.All(manager.vertives, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), v.ToString()));
        Assert.All(manager.uvs!, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y)));
    }

    [Fact]
    public void TwoBuildsLeaveOnePlaneTheSecondAndWarnAsOftenAsTheyShould()
    {
        var manager = Manager();
        _engine.Step(0.02);
        manager.SetTerrain();
        var first = manager.terrain;
        manager.SetTerrain(10, 10, 2, 2, 0, 1);
        _engine.Step(0.02);
        var plane = Assert.Single(Planes());
        Assert.Same(manager.terrain, plane);
        Assert.NotSame(first, plane);
        Assert.False(EngineObject.Exists(first));
        // The made material is kept, so it is announced once; the missing map at every build, the first frame's too.
        Assert.Equal(1, Warnings(NoMaterial));
        // The three builds are the one in the first step, the call without arguments and the 2 x 2
        // call.
        Assert.Equal(3, Warnings(NoHeightMap));
        Assert.Equal(9, plane.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
    }

    [Fact]
    public void SetPosAfterTheTerrainWasDestroyedBuildsTheDefaultOneAndMovesIt()
    {
        var manager = Manager();
        manager.SetTerrain(4, 4, 1, 1, 0, 1);
        // Removes the plane behind the manager's back, so SetPos has no terrain to move and has to
        // build one first.
        _engine.DestroyNow(manager.terrain);
        manager.SetPos(new Vector3f(1, 2, 3));
        Assert.Equal(2601, manager.vertives!.Length);
        Assert.Equal(new Vector3f(1, 2, 3), manager.terrain!.Transform.Position);
        manager.SetPos(new Vector3f(-5, 0, 0));
        Assert.Equal(new Vector3f(-5, 0, 0), manager.terrain!.Transform.Position);
        Assert.Equal(2601, manager.vertives!.Length);
    }

    [Fact]
    public void CountsOfAHugeGridAreExactWithoutBuildingIt()
    {
        // 4097 x 4097 vertices and 4096 x 4096 x 6 indices.
        Assert.Equal(16_785_409L, TerrainManager.VertexCount(4096, 4096));
        Assert.Equal(100_663_296L, TerrainManager.TriangleIndexCount(4096, 4096));
        Assert.Equal(2601L, TerrainManager.VertexCount(50, 50));
        Assert.Equal(15000L, TerrainManager.TriangleIndexCount(50, 50));
        // Counts beyond 64 bits stop at the largest one rather than wrapping round to a small number.
        Assert.Equal(long.MaxValue, TerrainManager.VertexCount(uint.MaxValue, uint.MaxValue));
        Assert.Equal(long.MaxValue, TerrainManager.TriangleIndexCount(uint.MaxValue, uint.MaxValue));
        // One long side alone still fits in 64 bits, so this result must be exact and not capped.
        Assert.Equal(6L * uint.MaxValue, TerrainManager.TriangleIndexCount(uint.MaxValue, 1));
    }

    [Fact]
    public void AGridTooLargeForItsArraysIsRefusedAndTheOldTerrainStays()
    {
        var manager = Manager();
        manager.SetTerrain(4, 4, 2, 2, 0, 1);
        var plane = manager.terrain;
        // 100001 x 100001 vertices exceed what an int can index. The refusal has to come before
        // any state changes, which the old plane and the nine old vertices show.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => manager.SetTerrain(10, 10, 100_000, 100_000, 0, 1));
        Assert.Contains("100000 x 100000", error.Message);
        Assert.Same(plane, manager.terrain);
        Assert.Equal(9, manager.vertives!.Length);
    }

    [Fact]
    public void PathDataPropertiesReadAndWriteTheirFields()
    {
        var path = new PathLevePointClass { CameraPathObj = new SceneObject(_engine, "path"), Level = [], PointPosition = [new(1, 2, 3)] };
        // Both spellings of each member must reach the same stored object, so a value set through
        // one is read through the other.
        Assert.Same(path.CameraPathObj, path.cameraPathObj);
        Assert.Same(path.Level, path.level);
        Assert.Equal(new Vector3f(1, 2, 3), path.pointPostion![0]);
        var points = new SceneObject(_engine, "points").AddComponent<PathLevelPoint>();
        Assert.Equal((0, 0f), (points.startPath, points.startPercentage));
        Assert.Null(points.pathLevelPointClass);
    }

    private sealed class NearPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;

        /// <summary>
        /// Nearly equal values must not get different hashes, and a constant is the simple way to
        /// guarantee that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    private sealed class NearVector : IEqualityComparer<Vector3f>
    {
        public bool Equals(Vector3f a, Vector3f b) => (a - b).Length < 1e-3f;

        public int GetHashCode(Vector3f obj) => 0;
    }
}
