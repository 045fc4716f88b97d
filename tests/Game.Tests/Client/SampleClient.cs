using Client;
using ContentBuild;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Client;

/// <summary>A test that opens a real window; skipped when there is no display (test.sh starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowOptions.HasDisplay()) Skip = "no display to open a window on";
    }
}

/// <summary>
/// The packaged sample game composed as the client composes it, in a window or headless, driven frame by frame,
/// with a temporary folder. The sample is packaged from content/, or from a copy of it with some files replaced.
/// </summary>
public sealed class SampleClient : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sample-" + Guid.NewGuid().ToString("N"));

    /// <param name="settingOverrides">Settings that replace the ones of the test settings file.</param>
    /// <param name="headless">Run the frames without a window.</param>
    /// <param name="contentFiles">Files (paths relative to content/) whose text replaces the sample's own in a copy.</param>
    public SampleClient(IReadOnlyDictionary<string, string>? settingOverrides = null, bool headless = false,
        IReadOnlyDictionary<string, string>? contentFiles = null)
    {
        Settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"))
            .With(settingOverrides ?? new Dictionary<string, string>());
        string content = Path.Combine(HeadlessClientTests.RepositoryRoot(), "content");
        if (contentFiles is not null)
        {
            string copy = Path.Combine(_root, "content");
            CopyTree(content, copy);
            foreach (var (relative, text) in contentFiles) File.WriteAllText(Path.Combine(copy, relative), text);
            content = copy;
        }
        ContentPackager.Build(content, Path.Combine(_root, "packaged"),
            Settings.Get("script.key", ""), Settings.Get("script.encrypted", "true") == "true");
        MainThread.Capture();
        var options = new ClientOptions
        {
            Content = Path.Combine(_root, "packaged", "android"), DataDir = Path.Combine(_root, "data"), Headless = headless,
        };
        App = ClientApp.Start(options, Settings, AppContext.BaseDirectory);
    }

    public ClientApp App { get; }

    /// <summary>The settings the client was started with.</summary>
    public AppSettings Settings { get; }

    public LabelWidget Label(string path) =>
        App.Engine.Find("Home/" + path)?.GetComponent<LabelWidget>() ?? throw new InvalidOperationException("no label at Home/" + path);

    /// <summary>Runs frames until the condition holds; false when it did not within the time limit.</summary>
    public bool FramesUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            App.Window.RunFrame();
        }
        return true;
    }

    /// <summary>Runs frames until the condition holds; fails the test with what <paramref name="failure"/> says when it did not in time.</summary>
    public void FramesUntil(Func<bool> condition, Func<string> failure, double seconds = 15)
    {
        if (!FramesUntil(condition, seconds)) Assert.Fail(failure());
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) App.Window.RunFrame();
    }

    /// <summary>Runs frames for a while of real time.</summary>
    public void FramesFor(double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds)) App.Window.RunFrame();
    }

    /// <summary>Waits for the page's tab on the home screen and clicks it.</summary>
    public void OpenPage(string name, double seconds = 10)
    {
        FramesUntil(() => App.Engine.Find("Home/Tabs/" + name) is not null, () => "no tab for the page " + name, seconds);
        Click("Tabs/" + name);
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
    public Image Screenshot() => Screenshot(App.Window, _root);

    /// <summary>The window's next frame as an image, written to a file in <paramref name="folder"/>; the caller unloads it.</summary>
    public static Image Screenshot(GameWindow window, string folder)
    {
        string file = Path.Combine(folder, "shot-" + Guid.NewGuid().ToString("N") + ".png");
        bool? written = null;
        ScreenCapture.CaptureScreenshot(file, (_, ok) => written = ok);
        window.RunFrame();
        Assert.True(written);
        return Raylib.LoadImage(file);
    }

    /// <summary>The widget's rectangle on the screen: top-left corner and size.</summary>
    public (int X, int Y, int Width, int Height) ScreenBox(Widget widget) => ScreenBox(App.Window, widget);

    public static (int X, int Y, int Width, int Height) ScreenBox(GameWindow window, Widget widget)
    {
        Vector2f pivot = widget.PivotOffset;
        float left = widget.Transform.Position.X - pivot.X * widget.Width;
        float top = widget.Transform.Position.Y + (1f - pivot.Y) * widget.Height;
        var topLeft = window.UiToScreen(new Vector2f(left, top));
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

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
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
