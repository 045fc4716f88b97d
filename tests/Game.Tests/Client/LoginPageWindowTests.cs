using Client;
using ContentBuild;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Client;

/// <summary>The sample game's login page in a real window: init, log in and pay through the publisher SDK stand-in.</summary>
[Collection(BootStatics.Name)]
public sealed class LoginPageWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "login-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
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

    private ClientApp StartSample()
    {
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"))
            .With(new Dictionary<string, string> { ["publisher.standin.answer_delay_ms"] = "50" });
        ContentPackager.Build(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
        MainThread.Capture();
        var options = new ClientOptions { Content = Path.Combine(_root, "packaged", "android"), DataDir = Path.Combine(_root, "data") };
        return ClientApp.Start(options, settings, AppContext.BaseDirectory);
    }

    private static LabelWidget Label(ClientApp client, string path) =>
        client.Engine.Find("Home/Content/Login/" + path)?.GetComponent<LabelWidget>()
        ?? throw new InvalidOperationException("no label at " + path);

    private static bool FramesUntil(ClientApp client, Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            client.Window.RunFrame();
        }
        return true;
    }

    private static void Click(ClientApp client, string path)
    {
        var target = client.Engine.Find("Home/" + path) ?? throw new InvalidOperationException("nothing at Home/" + path);
        var at = new Vector2f(target.Transform.Position.X, target.Transform.Position.Y);
        client.Window.Input.PointerDown(at);
        client.Window.Input.PointerUp(at);
        client.Window.RunFrame();
    }

    /// <summary>Pixels of the status colour for success inside the label's box on a screenshot.</summary>
    private int SuccessPixels(ClientApp client, LabelWidget label)
    {
        string shotFile = Path.Combine(_root, "login.png");
        bool? written = null;
        ScreenCapture.CaptureScreenshot(shotFile, (_, ok) => written = ok);
        client.Window.RunFrame();
        Assert.True(written);
        Image shot = Raylib.LoadImage(shotFile);
        try
        {
            var topLeft = client.Window.UiToScreen(new Vector2f(label.Transform.Position.X, label.Transform.Position.Y + label.Height / 2f));
            int count = 0;
            for (int y = (int)topLeft.Y; y < (int)(topLeft.Y + label.Height); y++)
            for (int x = (int)topLeft.X; x < (int)(topLeft.X + label.Width); x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                if (c.G > 150 && c.R < 150 && c.B < 170 && c.G - c.R > 50) count++;
            }
            return count;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [WindowFact]
    public void The_login_page_initialises_logs_in_and_pays_and_shows_each_result()
    {
        using ClientApp client = StartSample();
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Login") is not null));
        Click(client, "Tabs/Login");
        Assert.Equal("SDK: not initialised · logged out", Label(client, "Account/State").Text);

        // A login before the initialisation only initialises.
        Click(client, "Content/Login/Account/LogIn");
        Assert.True(FramesUntil(client, () => Label(client, "Account/InitCode").Text == "init: code 0"), Label(client, "Account/InitCode").Text);
        Assert.Equal("login: no result yet", Label(client, "Account/LoginCode").Text);

        Click(client, "Content/Login/Account/LogIn");
        Assert.True(FramesUntil(client, () => Label(client, "Account/LoginCode").Text == "login: code 0"));
        Assert.Contains("\"userName\":\"SamplePlayer\"", Label(client, "Account/LoginMsg").Text);
        Assert.Equal("SDK: initialised · logged in", Label(client, "Account/State").Text);

        Click(client, "Content/Login/Payment/Pay");
        Assert.True(FramesUntil(client, () => Label(client, "Payment/PayResultCode").Text == "pay: code 0"));
        Assert.Contains("\"orderId\":\"ORD-000001\"", Label(client, "Payment/PayResultMsg").Text);
        Assert.True(SuccessPixels(client, Label(client, "Payment/PayResultCode")) > 30);

        Click(client, "Content/Login/Account/Switch");
        Assert.True(FramesUntil(client, () => Label(client, "Account/LoginCode").Text == "logout: code 0"));
        Assert.Equal("SDK: initialised · logged out", Label(client, "Account/State").Text);
        Assert.Empty(_log.Errors());
    }
}
