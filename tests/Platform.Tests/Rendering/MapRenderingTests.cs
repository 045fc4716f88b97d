/*
 * Checks map drawing at two levels. The plain tests look at data only: render passes, queued
 * lines, pixel reads, mesh ownership and the splitting of large meshes. The window tests build a
 * scene with Grid or Quad, let SecondFrame render it to an image file, and judge single pixels by
 * colour ranges. ImmediateLines keeps its matrix, pass and queue in static state, so tests that
 * use it directly reset it, and the shared xunit collection keeps its tests from running side by
 * side.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Rendering;
using Raylib_cs;
using Mesh = Platform.Rendering.Mesh;
using Material = Platform.Rendering.Material;
using Camera = Platform.Rendering.Camera;

namespace Platform.Tests.Rendering;

/// <summary>Mesh filters, built-in shaders and passes, the drawing matrix of immediate lines, texture wrap modes.</summary>
[Collection("Window")]
public class MapRenderingTests
{
    /// <summary>
    /// Size of the window and of the image read back. The pixel probes are offsets from its centre
    /// (160, 120), so a change here moves what they hit.
    /// </summary>
    private const int Width = 320;
    private const int Height = 240;

    [Fact]
    public void BuiltInShadersAreFoundByNameAndMaterialsSetTheirPass()
    {
        Assert.True(MaterialShader.Find(MaterialShader.DiffuseName)!.IsLit);
        Assert.False(MaterialShader.Find(MaterialShader.VertexColorName)!.IsLit);
        // Unknown names and null give null instead of throwing.
        Assert.Null(MaterialShader.Find("Standard"));
        Assert.Null(MaterialShader.Find(null));
        Assert.Equal(RenderPass.Default, MaterialShader.PassOf(new Material()));

        var lines = new Material { Shader = MaterialShader.Find(MaterialShader.VertexColorName) };
        // Material settings are floats, so the enum values are stored as numbers and PassOf turns
        // them back. A ZWrite of 0 becomes a depth write of false.
        lines.SetFloat(MaterialShader.SrcBlend, (float)BlendFactor.One);
        lines.SetFloat(MaterialShader.DstBlend, (float)BlendFactor.Zero);
        lines.SetFloat(MaterialShader.Cull, (float)CullMode.Front);
        lines.SetFloat(MaterialShader.ZWrite, 0);
        Assert.Equal(new RenderPass(BlendFactor.One, BlendFactor.Zero, CullMode.Front, false), MaterialShader.PassOf(lines));
        // A number that names no factor keeps the default; a copy keeps the shader.
        lines.SetFloat(MaterialShader.SrcBlend, 77);
        Assert.Equal(BlendFactor.SrcAlpha, MaterialShader.PassOf(lines).Source);
        Assert.Same(lines.Shader, new Material(lines).Shader);

        ImmediateLines.ResetState();
        // Only pass 0 is accepted here. Setting it makes the material's pass the current one for
        // the lines that follow.
        Assert.False(lines.SetPass(1));
        Assert.True(lines.SetPass(0));
        ImmediateLines.Begin();
        ImmediateLines.Vertex(Vector3f.Zero);
        ImmediateLines.Vertex(Vector3f.One);
        ImmediateLines.End();
        ImmediateLines.ResetState();
        // The line keeps the pass that was current when it was queued, so the ResetState just
        // before does not take it away.
        Assert.False(ImmediateLines.TakeAll().Single().Pass!.DepthWrite);
    }

    [Fact]
    public void LineVerticesGoThroughTheDrawingMatrixUntilItIsRestored()
    {
        // Clears the matrix and pass, then the queue, so that the counts and positions below come
        // from this test alone.
        ImmediateLines.ResetState();
        ImmediateLines.TakeAll();
        ImmediateLines.PushMatrix();
        ImmediateLines.MultMatrix(Matrix4x4.CreateTranslation(10, 0, 0));
        ImmediateLines.PushMatrix();
        // Vertices are turned a quarter about z first, then moved.
        ImmediateLines.MultMatrix(Matrix4x4.CreateRotationZ(MathF.PI / 2));
        ImmediateLines.Begin();
        ImmediateLines.Vertex(Vector3f.Zero);
        ImmediateLines.Vertex(new Vector3f(1, 0, 0));
        // The matrix may change between Begin and End. It is applied as each vertex is given, so
        // the first two vertices keep the turn and the next two are only moved.
        ImmediateLines.PopMatrix();
        ImmediateLines.Vertex(Vector3f.Zero);
        ImmediateLines.Vertex(new Vector3f(1, 0, 0));
        ImmediateLines.PopMatrix();
        ImmediateLines.Vertex(Vector3f.Zero);
        ImmediateLines.Vertex(new Vector3f(1, 0, 0));
        ImmediateLines.End();
        // One restore too many gives the identity, not an error.
        ImmediateLines.PopMatrix();
        Assert.Equal(Matrix4x4.Identity, ImmediateLines.CurrentMatrix);
        var lines = ImmediateLines.TakeAll();
        Assert.Equal(3, lines.Count);
        AssertNear(new Vector3f(10, 0, 0), lines[0].From);
        // The quarter turn takes (1, 0, 0) to (0, 1, 0), and the move then gives (10, 1, 0). In
        // the other order the result would be (0, 11, 0). The comparison is approximate because
        // the sine and cosine of a float π/2 are not exact.
        AssertNear(new Vector3f(10, 1, 0), lines[0].To);
        AssertNear(new Vector3f(11, 0, 0), lines[1].To);
        AssertNear(new Vector3f(1, 0, 0), lines[2].To);
        // No SetPass followed the reset, so the lines carry no pass.
        Assert.All(lines, l => Assert.Null(l.Pass));
    }

    /// <summary>
    /// Repeat takes the remainder and keeps it non-negative: (4, -3) becomes column 0, row 1 from
    /// the bottom, which is the red pixel at top left, and x = -1 becomes column 1. Clamp moves to
    /// the nearest edge: (-4, 9) becomes column 0, row 1, red again.
    /// </summary>
    [Theory]
    // 2 x 2 image: top row red, green; bottom row blue, white. Reads count rows from the bottom.
    [InlineData(TextureWrapMode.Repeat, 0, 0, "blue")]
    [InlineData(TextureWrapMode.Repeat, 1, 1, "green")]
    [InlineData(TextureWrapMode.Repeat, 2, 0, "blue")]
    [InlineData(TextureWrapMode.Repeat, 2, 2, "blue")]
    [InlineData(TextureWrapMode.Repeat, -1, 0, "white")]
    [InlineData(TextureWrapMode.Repeat, 4, -3, "red")]
    [InlineData(TextureWrapMode.Clamp, 2, 0, "white")]
    [InlineData(TextureWrapMode.Clamp, 2, 2, "green")]
    [InlineData(TextureWrapMode.Clamp, -4, 9, "red")]
    public void PixelReadsCountRowsFromTheBottomAndResolveTheEdgeByTheWrapMode(TextureWrapMode mode, int x, int y, string expected)
    {
        // Four bytes per pixel in RGBA order, top row first.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var texture = TextureAsset.FromPixels(2, 2, pixels);
        texture.WrapMode = mode;
        var colours = new Dictionary<string, RgbaColor>
        {
            ["red"] = RgbaColor.Red, ["green"] = RgbaColor.Green, ["blue"] = RgbaColor.Blue, ["white"] = RgbaColor.White,
        };
        Assert.Equal(colours[expected], texture.ReadPixel(x, y));
        // GetPixel counts rows from the top, so (0, 0) is red here while ReadPixel gives blue for
        // the same numbers. Mixing up the two flips the image.
        Assert.Equal(RgbaColor.Red, texture.GetPixel(0, 0));
    }

    [Fact]
    public void PixelsThatDoNotFillTheImageAreRefused()
    {
        // 2 x 2 pixels need 16 bytes, so 15 is one short. In the next case the empty array would
        // match a width of 0, so the size itself must be refused.
        Assert.Throws<ArgumentException>(() => TextureAsset.FromPixels(2, 2, new byte[15]));
        Assert.Throws<ArgumentException>(() => TextureAsset.FromPixels(0, 2, []));
    }

    [Fact]
    public void AFilterMakesItsMeshOnFirstReadAndARendererDrawsItUnlessItHasItsOwn()
    {
        var engine = new EngineLoop(new ManualClock());
        var obj = new SceneObject(engine, "filtered");
        var filter = obj.AddComponent<MeshFilter>();
        var renderer = obj.AddComponent<MeshRenderer>();
        // Reading SharedMesh creates nothing, and neither does MeshOf. Only reading Mesh makes
        // one, so these checks must come before the first read of it.
        Assert.Null(filter.SharedMesh);
        Assert.Null(MeshFilter.MeshOf(renderer));
        var made = filter.Mesh;
        Assert.Same(made, filter.Mesh);
        Assert.Same(made, MeshFilter.MeshOf(renderer));
        var own = new Mesh();
        renderer.Mesh = own;
        // A mesh set on the renderer itself wins over the filter's.
        Assert.Same(own, MeshFilter.MeshOf(renderer));
        engine.DestroyNow(own);
        // Once the renderer's own mesh is destroyed, the filter's mesh is used again.
        Assert.Same(made, MeshFilter.MeshOf(renderer));
        engine.DestroyNow(made);
        // A destroyed mesh is not handed out again; the next read makes a new one.
        Assert.NotSame(made, filter.Mesh);
    }

    [Fact]
    public void TheLayerTableNamesTheMapLayers()
    {
        // The order matters: the position in the array plus 8 is the layer number, from 8 for
        // MapLongShot to 15 for Guide.
        string[] names = ["MapLongShot", "MapMidShot", "MapGround", "MapCloseShot", "Role", "MyUI", "Skill", "Guide"];
        for (int i = 0; i < names.Length; i++) Assert.Equal(8 + i, Layers.NameToLayer(names[i]));
        Assert.Equal(5, Layers.NameToLayer("UI"));
    }

    /// <summary>
    /// The grids have 9, 301 * 301 = 90601 and 1001 * 71 = 71071 vertices. At 65535 vertices a
    /// chunk, the first fits in one and the others need at least two.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(300, 300)]
    [InlineData(1000, 70)]
    public void LargeMeshesSplitIntoChunksOfAtMost65535VerticesKeepingEveryTriangle(int cellsX, int cellsY)
    {
        int w = cellsX + 1, vertexCount = w * (cellsY + 1);
        var triangles = new List<int>();
        for (int r = 0; r < cellsY; r++)
        for (int c = 0; c < cellsX; c++)
        {
            // The cell's first corner; v + w is the same column in the next row. With 2 cells
            // across, w is 3, and the cell at row 1, column 0 gives the triangles (3, 7, 4) and
            // (3, 6, 7).
            int v = r * w + c;
            triangles.AddRange([v, v + w + 1, v + 1, v, v + w, v + w + 1]);
        }
        var chunks = GpuMeshes.Split(vertexCount, triangles.ToArray());
        var rebuilt = new List<int>();
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.Vertices.Length, 1, GpuMeshes.ChunkVertices);
            // Within a chunk each source vertex appears once; triangles share it through their
            // indices.
            Assert.Equal(chunk.Vertices.Length, chunk.Vertices.Distinct().Count());
            // A chunk's vertex list maps its local indices to the source indices, so looking them
            // up undoes the split.
            rebuilt.AddRange(chunk.Indices.Select(i => chunk.Vertices[i]));
        }
        // Compared as sequences, so the triangles must keep their order and their winding, not
        // just be present.
        Assert.Equal(triangles, rebuilt);
        // Division rounded up: 90601 vertices give 2.
        long needed = (vertexCount + GpuMeshes.ChunkVertices - 1) / GpuMeshes.ChunkVertices;
        // Shared edges repeat a row per chunk, so at most one chunk more than the vertices alone need.
        Assert.InRange(chunks.Count, needed, needed + 1);
    }

    [Fact]
    public void AChunkThatIsFullStartsTheNextAtTheTriangleThatDoesNotFit()
    {
        // With a limit of 4, the first chunk holds 0, 1, 2. The next triangle would add 3 and 4
        // and make five, so it opens a new chunk, and the same happens at each later triangle.
        // Vertices 0, 2 and 4 are therefore repeated across chunks, and the local indices start
        // again at 0.
        var chunks = GpuMeshes.Split(7, [0, 1, 2, 2, 3, 4, 4, 5, 6, 0, 2, 4], limit: 4);
        Assert.Equal([[0, 1, 2], [2, 3, 4], [4, 5, 6], [0, 2, 4]], chunks.Select(c => c.Vertices));
        Assert.All(chunks, c => Assert.Equal(new ushort[] { 0, 1, 2 }, c.Indices));
    }

    [WindowFact]
    public void LargeMeshesAreUploadedInChunksAndDrawnWhereSmallOnesAre()
    {
        var engine = new EngineLoop();
        var cameraObj = new SceneObject(engine, "camera");
        cameraObj.Transform.LocalPosition = new Vector3f(0, 0, -10);
        cameraObj.AddComponent<Camera>().BackgroundColor = RgbaColor.Black;
        // The green of 0.5 lets the test tell that the tint is applied: the lit face must show
        // strong red with about half as much green.
        var lit = new Material { Shader = MaterialShader.Find(MaterialShader.DiffuseName), Color = new RgbaColor(1, 0.5f, 1) };
        // 300 x 300 cells: two chunks; 150 x 150: one; both above the immediate limit.
        var up = Grid(engine, "up", -3, lit, new Vector3f(0, 1, 0), 300);
        Grid(engine, "down", 3, lit, new Vector3f(0, -1, 0), 150);
        // Guards the test's purpose: if the chunk limit grew past this mesh, nothing here would be
        // split.
        Assert.True(up.VertexCount > GpuMeshes.ChunkVertices);

        Image shot = SecondFrame(engine, "chunk test");
        try
        {
            var towardLight = Raylib.GetImageColor(shot, Width / 2 + 60, Height / 2);
            var awayFromLight = Raylib.GetImageColor(shot, Width / 2 - 60, Height / 2);
            Assert.True(towardLight.R > 180 && towardLight.G is > 70 and < 140, $"lit face with its tint {towardLight}");
            // The lower limit separates a dim face from one that is not drawn, since the
            // background must stay below 20.
            Assert.True(awayFromLight.R is > 40 and < 120, $"face away from the light {awayFromLight}");
            // Both halves of the two-chunk grid are drawn: its top and bottom rows.
            Assert.True(Raylib.GetImageColor(shot, Width / 2 + 60, Height / 2 - 40).R > 180, "upper half");
            // Grid numbers its vertices from the bottom row up, so the low rows fill the first
            // chunk and the top rows land in the second. Probing both ends notices a chunk that
            // was dropped.
            Assert.True(Raylib.GetImageColor(shot, Width / 2 + 60, Height / 2 + 40).R > 180, "lower half");
            Assert.True(Raylib.GetImageColor(shot, Width / 2, Height / 2).R < 20, "the gap between the grids");
            Assert.True(Raylib.GetImageColor(shot, 5, 5).R < 20, "background");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>The second frame of the engine in a window of the test's size, as an image; the caller unloads it.</summary>
    private static Image SecondFrame(EngineLoop engine, string title)
    {
        string file = Path.Combine(Path.GetTempPath(), $"frame-{Guid.NewGuid():N}.png");
        // The screenshot is requested after the first frame and written during the second. The
        // inner block closes the window before the file is read, and the file is deleted even if
        // loading fails.
        using (var window = new GameWindow(engine, new WindowOptions(title, Width, Height, 60, Headless: false)))
        {
            window.RunFrame();
            ScreenCapture.CaptureScreenshot(file);
            window.RunFrame();
        }
        try
        {
            return Raylib.LoadImage(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A 4 x 4 square of <paramref name="cells"/> x <paramref name="cells"/> cells at x, all normals the same.</summary>
    private static Mesh Grid(EngineLoop engine, string name, float x, Material material, Vector3f normal, int cells)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.LocalPosition = new Vector3f(x, 0, 0);
        int w = cells + 1;
        var vertices = new Vector3f[w * w];
        // Vertex (i, j) is stored at j * w + i, row by row from the corner (-2, -2). The 4f forces
        // float division; with integers the steps would be cut to whole numbers.
        for (int j = 0; j < w; j++)
        for (int i = 0; i < w; i++)
            vertices[j * w + i] = new Vector3f(-2 + 4f * i / cells, -2 + 4f * j / cells, 0);
        // Two triangles a cell make six indices, so 300 cells a side give 540000.
        var triangles = new int[6 * cells * cells];
        int k = 0;
        for (int r = 0; r < cells; r++)
        for (int c = 0; c < cells; c++)
        {
            int v = r * w + c;
            triangles[k++] = v;
            triangles[k++] = v + w + 1;
            triangles[k++] = v + 1;
            triangles[k++] = v;
            triangles[k++] = v + w;
            triangles[k++] = v + w + 1;
        }
        // Reading Mesh on the new filter creates the mesh. The vertices are assigned before the
        // triangles, because the triangle check needs their count.
        var mesh = obj.AddComponent<MeshFilter>().Mesh;
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        // Set by hand and not computed from the flat square, so the caller alone decides how the
        // face stands to the light.
        mesh.Normals = Enumerable.Repeat(normal, vertices.Length).ToArray();
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return mesh;
    }

    [WindowFact]
    public void LitFilterMeshesAreShadedByTheirNormalsAndAfterRenderLinesFollowTheirObject()
    {
        var engine = new EngineLoop();
        var cameraObj = new SceneObject(engine, "camera");
        cameraObj.Transform.LocalPosition = new Vector3f(0, 0, -10);
        cameraObj.AddComponent<Camera>().BackgroundColor = RgbaColor.Black;
        var lit = new Material { Shader = MaterialShader.Find(MaterialShader.DiffuseName) };
        // Left quad faces up (towards the light), right quad faces down (away from it): the same white material.
        Quad(engine, "up", -3, lit, new Vector3f(0, 1, 0));
        Quad(engine, "down", 3, lit, new Vector3f(0, -1, 0));
        var fan = new SceneObject(engine, "fan");
        // The line runs from -1 to 1 in local y, so in the world it covers -4.5 to -2.5, just
        // below the quads, which end at -2.
        fan.Transform.LocalPosition = new Vector3f(0, -3.5f, 0);
        fan.AddComponent<BlueLine>();

        Image shot = SecondFrame(engine, "lit test");
        try
        {
            // The camera looks along +z, so world x grows to the left on screen.
            var towardLight = Raylib.GetImageColor(shot, Width / 2 + 60, Height / 2);
            var awayFromLight = Raylib.GetImageColor(shot, Width / 2 - 60, Height / 2);
            Assert.True(towardLight.G > 180, $"lit face {towardLight}");
            Assert.True(awayFromLight.G is > 40 and < 120, $"face away from the light keeps the ambient light {awayFromLight}");
            int blue = 0;
            // Searches a strip seven pixels wide from 40 rows below the centre to the bottom edge,
            // because rounding can shift a thin line by a column. One clearly blue pixel is
            // enough.
            for (int y = Height / 2 + 40; y < Height; y++)
            {
                for (int x = Width / 2 - 3; x <= Width / 2 + 3; x++)
                {
                    var c = Raylib.GetImageColor(shot, x, y);
                    if (c.B > 150 && c.R < 80) blue++;
                }
            }
            Assert.True(blue > 0, "the after-render line below the quads");
            var above = Raylib.GetImageColor(shot, Width / 2, 10);
            Assert.True(above.B < 50, $"nothing above {above}");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>
    /// Both quads have the same shape and material and differ only in place and normal, so a
    /// difference in brightness can only come from the lighting.
    /// </summary>
    private static void Quad(EngineLoop engine, string name, float x, Material material, Vector3f normal)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.LocalPosition = new Vector3f(x, 0, 0);
        var mesh = obj.AddComponent<MeshFilter>().Mesh;
        mesh.Vertices = [new(-2, -2, 0), new(2, -2, 0), new(2, 2, 0), new(-2, 2, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.Normals = [normal, normal, normal, normal];
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// Compares by distance, since the results of matrix products are seldom exact; a NaN also
    /// fails the test.
    /// </summary>
    private static void AssertNear(Vector3f expected, Vector3f actual) =>
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>A short vertical blue line at its object, given in the object's local space.</summary>
    private sealed class BlueLine : SceneComponent, IRenderObject
    {
        public void OnRenderObject(Camera camera)
        {
            ImmediateLines.PushMatrix();
            // Without this matrix the line would be drawn around the world origin, between the
            // quads, and not at its object.
            ImmediateLines.MultMatrix(Transform.LocalToWorldMatrix);
            ImmediateLines.Begin();
            ImmediateLines.Color(RgbaColor.Blue);
            ImmediateLines.Vertex(new Vector3f(0, -1, 0));
            ImmediateLines.Vertex(new Vector3f(0, 1, 0));
            ImmediateLines.End();
            // Left pushed on purpose: the renderer resets the matrix after the call.
        }
    }
}
