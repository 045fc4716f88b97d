using Client;
using ContentBuild;
using Game.Tests.Boot;
using Game.Tests.Client;
using Ostra.PaymentPlatform;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Game.Tests.Bridges;

/// <summary>The sample game's shop page, composed as the client composes it.</summary>
[Collection(BootStatics.Name)]
public sealed class ShopPageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shop-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        GooglePay.pay?.Dispose();
        BootStatics.Reset();
        BootHarness.ResetServices();
        _log.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }

    private ClientApp StartSample(bool headless)
    {
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"))
            .With(new Dictionary<string, string> { ["store.answer_delay_ms"] = "5" });
        ContentPackager.Build(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
        MainThread.Capture();
        var options = new ClientOptions
        {
            Content = Path.Combine(_root, "packaged", "android"), DataDir = Path.Combine(_root, "data"), Headless = headless,
        };
        return ClientApp.Start(options, settings, AppContext.BaseDirectory);
    }

    private static string Text(ClientApp client, string path) =>
        client.Engine.Find("Home/Content/Shop/" + path)?.GetComponent<LabelWidget>()?.Text
        ?? throw new InvalidOperationException("no label at " + path);

    private static void FramesUntil(ClientApp client, Func<bool> condition, Func<string> what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException(what());
            client.Window.RunFrame();
        }
    }

    private static void Click(ClientApp client, string path)
    {
        var target = client.Engine.Find("Home/" + path) ?? throw new InvalidOperationException("nothing at Home/" + path);
        var at = new Vector2f(target.Transform.Position.X, target.Transform.Position.Y);
        client.Window.Input.PointerDown(at);
        client.Window.Input.PointerUp(at);
        client.Window.RunFrame();
    }

    private ClientApp OpenShop(bool headless)
    {
        ClientApp client = StartSample(headless);
        FramesUntil(client, () => client.Engine.Find("Home/Tabs/Shop") is not null, () => "no shop tab");
        Click(client, "Tabs/Shop");
        FramesUntil(client, () => client.Engine.Find("Home/Content/Shop/Store/Status") is not null &&
                                  Text(client, "Store/Status") == "connected to the store", () => Text(client, "Store/Status"));
        return client;
    }

    [Fact]
    public void The_shop_queries_buys_and_consumes_and_lists_the_store_answers()
    {
        using ClientApp client = OpenShop(headless: true);
        Assert.Equal("gems_60 (not queried)", Text(client, "Store/Product1"));
        Click(client, "Content/Shop/Store/Query");
        FramesUntil(client, () => Text(client, "Store/Product1") == "60 Gems · 0.99 USD", () => Text(client, "Store/Product1"));
        Click(client, "Content/Shop/Store/Buy1");
        FramesUntil(client, () => Text(client, "Store/Product1").EndsWith("· owned"), () => Text(client, "Store/Results"));
        Assert.StartsWith("bought gems_60 · order SIM.", Text(client, "Store/Results"));
        Click(client, "Content/Shop/Store/Consume1");
        FramesUntil(client, () => Text(client, "Store/Results").StartsWith("consumed gems_60"), () => Text(client, "Store/Results"));
        Assert.Equal("60 Gems · 0.99 USD", Text(client, "Store/Product1"));

        Assert.StartsWith("time zone: ", Text(client, "Device/TimeZone"));
        Assert.DoesNotContain("unknown", Text(client, "Device/TimeZone"));
        Click(client, "Content/Shop/Device/Paste");
        Assert.Equal("(the clipboard is empty)", Text(client, "Device/Pasted"));
        Click(client, "Content/Shop/Device/Notify");
        Assert.StartsWith("notification 1 due at ", Text(client, "Device/Notified"));
        Assert.Equal([1], client.JavaClasses.Notifications.Pending);
        Assert.Empty(_log.Errors());
    }

    [WindowFact]
    public void In_the_window_the_paste_button_shows_the_desktop_clipboard()
    {
        using ClientApp client = OpenShop(headless: false);
        client.Window.ClipboardText = "copied on the desktop 桌面";
        Click(client, "Content/Shop/Device/Paste");
        Assert.Equal("pasted: copied on the desktop 桌面", Text(client, "Device/Pasted"));
        Assert.Empty(_log.Errors());
    }
}
