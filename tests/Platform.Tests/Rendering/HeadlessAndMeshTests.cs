/*
 * Covers what works without a visible window: headless frames and screenshots, the quit sequence,
 * mesh checks and the queue of immediate lines. The window tests drive an EngineLoop through
 * GameWindow, while the mesh and line tests call their types directly. Screenshot requests and
 * lines wait in static queues, so tests empty them with TakeAll to keep leftovers from reaching
 * one another.
 */
using Platform.Engine;
using Platform.Rendering;
using Raylib_cs;
using Mesh = Platform.Rendering.Mesh;
using Material = Platform.Rendering.Material;
using Camera = Platform.Rendering.Camera;

namespace Platform.Tests.Rendering;

public class HeadlessAndMeshTests
{
    [Fact]
    public void HeadlessLoopStepsTheEngineAndWritesABackgroundScreenshot()
    {
        var engine = new EngineLoop(new ManualClock());
        using var window = new GameWindow(engine, new WindowOptions("t", 64, 48, 60, Headless: true))
        {
            BackgroundColor = new RgbaColor(0, 0, 1),
        };
        Assert.True(window.IsHeadless);
        string file = Path.Combine(Path.GetTempPath(), $"headless-{Guid.NewGuid():N}");
        string? writtenPath = null;
        window.RunFrame();
        ScreenCapture.CaptureScreenshot(file, (path, ok) => writtenPath = ok ? path : null);
        // The request is only queued here; the next frame writes the file and runs the callback.
        Assert.Null(writtenPath);
        window.RunFrame();
        // The path was given without an extension, so .png is added.
        Assert.Equal(file + ".png", writtenPath);
        Assert.Equal(2, engine.FrameCount);
        Image image = Raylib.LoadImage(writtenPath!);
        try
        {
            Assert.Equal((64, 48), (image.Width, image.Height));
            Assert.Equal(255, Raylib.GetImageColor(image, 10, 10).B);
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(writtenPath!);
        }
    }

    [Fact]
    public void ANewRequestRemovesTheOldFileSoNoStaleShotIsRead()
    {
        string file = Path.Combine(Path.GetTempPath(), $"stale-{Guid.NewGuid():N}.png");
        File.WriteAllText(file, "old");
        ScreenCapture.CaptureScreenshot(file);
        // The old file goes at the moment of the request, before any frame has run.
        Assert.False(File.Exists(file));
        // Drops the pending request, which a later test's window would otherwise carry out.
        ScreenCapture.TakeAll();
    }

    [Fact]
    public void ClosingRunsTheQuitMomentThenTheLoopEnds()
    {
        var engine = new EngineLoop(new ManualClock());
        var probe = new SceneObject(engine, "probe").AddComponent<QuitProbe>();
        using var window = new GameWindow(engine, new WindowOptions("t", 64, 48, 1000, Headless: true));
        int frames = 0;
        window.Run(() =>
        {
            if (++frames == 3) engine.RequestQuit();
            // The limit of 100 only ends the loop if the quit request is ignored. The expected
            // count of 3 shows that the request ended it.
            return frames < 100;
        });
        Assert.Equal(["quit", "disable", "destroy"], probe.Moments);
        Assert.True(engine.HasQuit);
        Assert.Equal(3, frames);
    }

    [Fact]
    public void MeshChecksItsTrianglesAndComputesBoundsAndNormals()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0), new(2, 2, 1)] };
        // With four vertices the valid indices are 0 to 3, so 4 is out of range. The vertices must
        // be set first, because the check counts them.
        Assert.Throws<ArgumentOutOfRangeException>(() => { mesh.Triangles = [0, 1, 4]; });
        Assert.Throws<ArgumentException>(() => { mesh.Triangles = [0, 1]; });
        mesh.Triangles = [0, 2, 1];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        Assert.Equal(new Vector3f(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3f(2, 2, 1), mesh.Bounds.Max);
        // The edges (0, 2, 0) and (2, 0, 0) have the cross product (0, 0, -4), which gives (0, 0,
        // -1) at unit length.
        Assert.Equal(new Vector3f(0, 0, -1), mesh.Normals[0]);
        // No triangle uses vertex 3, so its normal stays zero. It still counts for the bounds,
        // whose maximum z of 1 comes from it.
        Assert.Equal(Vector3f.Zero, mesh.Normals[3]);
    }

    [Fact]
    public void ImmediateLinesAreQueuedPairwiseForOneFrame()
    {
        ImmediateLines.TakeAll();
        ImmediateLines.Begin();
        ImmediateLines.Color(RgbaColor.Red);
        ImmediateLines.Vertex(new Vector3f(0, 0, 0));
        ImmediateLines.Vertex(new Vector3f(1, 0, 0));
        // A third vertex has no partner and makes no line, so the total is one pair plus the line
        // from Draw.
        ImmediateLines.Vertex(new Vector3f(2, 0, 0));
        ImmediateLines.End();
        ImmediateLines.Draw(Vector3f.Zero, Vector3f.One, RgbaColor.Green);
        var lines = ImmediateLines.TakeAll();
        Assert.Equal(2, lines.Count);
        Assert.Equal(new ImmediateLines.Line(Vector3f.Zero, new Vector3f(1, 0, 0), RgbaColor.Red), lines[0]);
        Assert.Empty(ImmediateLines.Pending);
        Assert.Throws<InvalidOperationException>(() => ImmediateLines.Vertex(Vector3f.Zero));
    }

    private sealed class QuitProbe : SceneComponent
    {
        public List<string> Moments { get; } = new();

        protected override void OnQuit() => Moments.Add("quit");

        protected override void OnDisable() => Moments.Add("disable");

        protected override void OnDestroy() => Moments.Add("destroy");
    }
}
