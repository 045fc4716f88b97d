/*
 * Tests which cameras see which renderers, what listeners are told about it, and how asset bundles
 * are loaded from disk. The camera tests build a small scene without a window, move or switch
 * things between calls to Step, and read the messages a Watcher has collected. The bundle tests
 * write real zip files into a temporary folder and check results together with captured error
 * lines. In both groups the order of steps matters, because each assertion covers what happened
 * since the previous one.
 */
using System.IO.Compression;
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class CameraPassTests
{
    /// <summary>
    /// Keeps every callback in one list, so a test can check the order across different callbacks
    /// as well as their number.
    /// </summary>
    private sealed class Watcher : SceneComponent, IVisibilityListener, IWillRenderObject
    {
        public List<string> Heard { get; } = new();

        public void OnBecameVisible() => Heard.Add("visible");

        public void OnBecameInvisible() => Heard.Add("invisible");

        public void OnWillRenderObject(Camera camera) => Heard.Add("will render " + camera.Name);
    }

    /// <summary>
    /// The camera stands at z = -10 and looks along +z, so an object at the origin is 10 units in
    /// front of it. The aspect is set to 1 to make the view equally wide and high.
    /// </summary>
    private static (EngineLoop Engine, Camera Camera) Scene()
    {
        var engine = new EngineLoop(new ManualClock());
        var eye = new SceneObject(engine, "eye");
        eye.Transform.LocalPosition = new Vector3f(0, 0, -10);
        var camera = eye.AddComponent<Camera>();
        camera.Aspect = 1;
        return (engine, camera);
    }

    [Fact]
    public void Headless_frames_tell_each_seeing_camera_and_report_visibility_changes_once()
    {
        var (engine, _) = Scene();
        var side = new SceneObject(engine, "side");
        side.Transform.LocalPosition = new Vector3f(0, 0, -10);
        // Turned a quarter about y, this camera looks along +x from the same spot, so the origin
        // is outside its view.
        side.Transform.LocalEulerAngles = new Vector3f(0, 90, 0);
        side.AddComponent<Camera>().Depth = 1;
        var thing = new SceneObject(engine, "thing");
        thing.AddComponent<SpriteRenderer>();
        var watcher = thing.AddComponent<Watcher>();

        engine.Step(0.1);
        // The camera call comes before the visibility change, and the side camera is missing
        // because it does not see the object.
        Assert.Equal(["will render eye", "visible"], watcher.Heard);
        Assert.True(thing.GetComponent<SpriteRenderer>()!.IsVisible);
        watcher.Heard.Clear();

        // Now 30 units straight ahead of the side camera and level with the first one. Some camera
        // sees the object before and after the move, so no visibility message is due.
        thing.Transform.LocalPosition = new Vector3f(30, 0, -10);
        engine.Step(0.1);
        Assert.Equal(["will render side"], watcher.Heard);
        watcher.Heard.Clear();

        // This is 30 units behind the first camera and at depth 0 for the side camera, so neither
        // sees it. The second step shows that the change is reported once, not per frame.
        thing.Transform.LocalPosition = new Vector3f(0, 0, -40);
        engine.Step(0.1);
        engine.Step(0.1);
        Assert.Equal(["invisible"], watcher.Heard);
        Assert.False(thing.GetComponent<SpriteRenderer>()!.IsVisible);
    }

    [Fact]
    public void A_renderer_switched_off_becomes_invisible_and_one_without_a_camera_never_becomes_visible()
    {
        var (engine, camera) = Scene();
        var thing = new SceneObject(engine, "thing");
        var renderer = thing.AddComponent<SpriteRenderer>();
        var watcher = thing.AddComponent<Watcher>();
        engine.Step(0.1);
        renderer.Enabled = false;
        engine.Step(0.1);
        Assert.Equal(["will render eye", "visible", "invisible"], watcher.Heard);

        renderer.Enabled = true;
        camera.Enabled = false;
        engine.Step(0.1);
        // The count stays at the three earlier messages: an enabled renderer with no enabled
        // camera hears nothing.
        Assert.Equal(3, watcher.Heard.Count);
    }

    /// <summary>
    /// Depth is z + 10. The row with z = -10.5 is half a unit behind the camera, z = 990 has depth
    /// 1000 and is still seen, and z = 1100 has depth 1110 and is not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(0, 0, -10.5, false)]
    [InlineData(4.5, 0, 0, true)]
    [InlineData(6.5, 0, 0, false)]
    [InlineData(0, -6.5, 0, false)]
    [InlineData(0, 0, 990, true)]
    [InlineData(0, 0, 1100, false)]
    public void A_camera_sees_boxes_inside_its_view_volume(float x, float y, float z, bool seen)
    {
        var (_, camera) = Scene();
        camera.FieldOfView = 60;
        // At depth 10 a 60° view with aspect 1 spans about ±5.77 either way.
        Assert.Equal(seen, camera.Sees(new BoundsF(new Vector3f(x, y, z), new Vector3f(0.2f, 0.2f, 0.2f))));
    }

    [Fact]
    public void The_camera_space_matrix_puts_points_in_front_at_negative_z_and_follows_the_cameras_turn()
    {
        var (_, camera) = Scene();
        Assert.Equal(new Vector3f(1, 2, -10), camera.WorldToCameraPoint(new Vector3f(1, 2, 0)));
        camera.Transform.LocalEulerAngles = new Vector3f(0, 90, 0);
        camera.Transform.LocalScale = new Vector3f(3, 3, 3);
        // The point is 5 units along the camera's new view direction. The expected -5 shows that
        // the camera's scale of 3 is left out of the matrix; otherwise the distance would change
        // with it.
        var p = camera.WorldToCameraPoint(new Vector3f(5, 0, -10));
        Assert.Equal(0, p.X, 4);
        Assert.Equal(0, p.Y, 4);
        Assert.Equal(-5, p.Z, 4);
    }
}

public class AssetBundleTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so the random name gives each one its own folder,
    /// created in the constructor and removed in Dispose.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public AssetBundleTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Bundle(string name, params (string Name, string Text)[] assets)
    {
        string path = Path.Combine(_folder, name);
        // The zip directory is written when the archive is disposed, which happens on return, so
        // the file is complete before the caller opens it.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, text) in assets)
        {
            // Disposed in each round, since an archive being created allows only one open entry at
            // a time.
            using var writer = new StreamWriter(archive.CreateEntry(entry).Open());
            writer.Write(text);
        }
        return path;
    }

    [Fact]
    public void A_bundle_loads_its_named_assets_once_at_a_time_and_again_after_unloading()
    {
        string path = Bundle("probe", ("icon.txt", "pixels"), ("sub/readme", "hi"));
        var bundle = AssetBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        Assert.Equal("probe (AssetBundle, 2 assets)", bundle.ToString());
        Assert.Equal("pixels", System.Text.Encoding.UTF8.GetString(bundle.LoadAsset("icon.txt")!));
        Assert.Null(bundle.LoadAsset("missing"));

        // A path that is still loaded is refused with null and an error line. Unloading frees the
        // path, which is why the later load succeeds.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(_log.Errors(), e => e.Contains("it is loaded already"));

        bundle.Unload();
        Assert.Null(bundle.LoadAsset("icon.txt"));
        var again = AssetBundle.LoadFromFile(path);
        Assert.NotNull(again);
        again.Unload();
    }

    [Fact]
    public void A_missing_or_broken_file_gives_null_with_an_error_line()
    {
        string broken = Path.Combine(_folder, "broken");
        File.WriteAllBytes(broken, [1, 2, 3, 4, 5]);
        Assert.Null(AssetBundle.LoadFromFile(broken));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_folder, "absent")));
        Assert.Null(AssetBundle.LoadFromFile(""));
        // Five stray bytes, an absent file and an empty path must each log exactly one matching
        // line and must not throw.
        Assert.Equal(3, _log.Errors().Count(e => e.Contains("asset bundle")));
    }
}
