using Client;
using ContentBuild;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Client;

/// <summary>The packaged sample game composed as the client composes it, driven frame by frame, with a temporary folder.</summary>
public sealed class SampleClient : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sample-" + Guid.NewGuid().ToString("N"));

    public SampleClient(IReadOnlyDictionary<string, string>? settingOverrides = null)
    {
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"))
            .With(settingOverrides ?? new Dictionary<string, string>());
        ContentPackager.Build(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
        MainThread.Capture();
        var options = new ClientOptions { Content = Path.Combine(_root, "packaged", "android"), DataDir = Path.Combine(_root, "data") };
        App = ClientApp.Start(options, settings, AppContext.BaseDirectory);
    }

    public ClientApp App { get; }

    public LabelWidget Label(string path) =>
        App.Engine.Find("Home/" + path)?.GetComponent<LabelWidget>() ?? throw new InvalidOperationException("no label at Home/" + path);

    public bool FramesUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            App.Window.RunFrame();
        }
        return true;
    }

    /// <summary>A click at the centre of the object at Home/<paramref name="path"/>, then one frame.</summary>
    public void Click(string path)
    {
        var target = App.Engine.Find("Home/" + path) ?? throw new InvalidOperationException("nothing at Home/" + path);
        var at = new Vector2f(target.Transform.Position.X, target.Transform.Position.Y);
        App.Window.Input.PointerDown(at);
        App.Window.Input.PointerUp(at);
        App.Window.RunFrame();
    }

    /// <summary>The window's next frame as an image; the caller unloads it.</summary>
    public Image Screenshot()
    {
        string file = Path.Combine(_root, "shot-" + Guid.NewGuid().ToString("N") + ".png");
        bool? written = null;
        ScreenCapture.CaptureScreenshot(file, (_, ok) => written = ok);
        App.Window.RunFrame();
        Assert.True(written);
        return Raylib.LoadImage(file);
    }

    /// <summary>The widget's rectangle on the screen: top-left corner and size.</summary>
    public (int X, int Y, int Width, int Height) ScreenBox(Widget widget)
    {
        Vector2f pivot = widget.PivotOffset;
        float left = widget.Transform.Position.X - pivot.X * widget.Width;
        float top = widget.Transform.Position.Y + (1f - pivot.Y) * widget.Height;
        var topLeft = App.Window.UiToScreen(new Vector2f(left, top));
        return ((int)topLeft.X, (int)topLeft.Y, widget.Width, widget.Height);
    }

    /// <summary>Pixels inside the box whose colour passes the test.</summary>
    public static int CountPixels(Image image, (int X, int Y, int Width, int Height) box, Func<Color, bool> test)
    {
        int count = 0;
        for (int y = Math.Max(0, box.Y); y < Math.Min(image.Height, box.Y + box.Height); y++)
        for (int x = Math.Max(0, box.X); x < Math.Min(image.Width, box.X + box.Width); x++)
            if (test(Raylib.GetImageColor(image, x, y))) count++;
        return count;
    }

    public void Dispose()
    {
        App.Dispose();
        BootStatics.Reset();
        BootHarness.ResetServices();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }
}
