/*
 * Works the sample client's Shop page through its buttons and labels: query, buy and consume a
 * product, then paste and schedule a notification. OpenShop returns once the store label reports a
 * connection. Store answers arrive on later frames, so each store click is followed by FramesUntil
 * on a label, while the device buttons are checked straight after the click.
 */
using Game.Tests.Boot;
using Game.Tests.Client;
using Ostra.PaymentPlatform;

namespace Game.Tests.Bridges;

/// <summary>The sample game's shop page, composed as the client composes it.</summary>
[Collection(BootStatics.Name)]
public sealed class ShopPageTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // The payment object is held in a static, so it would outlast the test; it may be null if
        // the page never created it.
        GooglePay.pay?.Dispose();
        _log.Dispose();
    }

    private static string Text(SampleClient sample, string path) => sample.Label("Content/Shop/" + path).Text;

    private static SampleClient OpenShop(bool headless)
    {
        var sample = new SampleClient(new Dictionary<string, string> { ["store.answer_delay_ms"] = "5" }, headless);
        // If opening fails, the caller never receives the client and its using cannot dispose it,
        // so it is disposed here before rethrowing.
        try
        {
            sample.OpenPage("Shop", seconds: 15);
            // The label's existence is tested first because Text can only read it once the page
            // has built it.
            sample.FramesUntil(() => sample.App.Engine.Find("Home/Content/Shop/Store/Status") is not null &&
                                     Text(sample, "Store/Status") == "connected to the store", () => Text(sample, "Store/Status"));
            return sample;
        }
        catch
        {
            sample.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_shop_queries_buys_and_consumes_and_lists_the_store_answers()
    {
        using var sample = OpenShop(headless: true);
        Assert.Equal("gems_60 (not queried)", Text(sample, "Store/Product1"));
        sample.Click("Content/Shop/Store/Query");
        sample.FramesUntil(() => Text(sample, "Store/Product1") == "60 Gems · 0.99 USD", () => Text(sample, "Store/Product1"));
        sample.Click("Content/Shop/Store/Buy1");
        sample.FramesUntil(() => Text(sample, "Store/Product1").EndsWith("· owned"), () => Text(sample, "Store/Results"));
        Assert.StartsWith("bought gems_60 · order SIM.", Text(sample, "Store/Results"));
        sample.Click("Content/Shop/Store/Consume1");
        sample.FramesUntil(() => Text(sample, "Store/Results").StartsWith("consumed gems_60"), () => Text(sample, "Store/Results"));
        // Consuming takes away the "· owned" ending, so the label is back to what the query
        // showed.
        Assert.Equal("60 Gems · 0.99 USD", Text(sample, "Store/Product1"));

        Assert.StartsWith("time zone: ", Text(sample, "Device/TimeZone"));
        Assert.DoesNotContain("unknown", Text(sample, "Device/TimeZone"));
        sample.Click("Content/Shop/Device/Paste");
        Assert.Equal("(the clipboard is empty)", Text(sample, "Device/Pasted"));
        sample.Click("Content/Shop/Device/Notify");
        Assert.StartsWith("notification 1 due at ", Text(sample, "Device/Notified"));
        Assert.Equal([1], sample.App.JavaClasses.Notifications.Pending);
        Assert.Empty(_log.Errors());
    }

    [WindowFact]
    public void In_the_window_the_paste_button_shows_the_desktop_clipboard()
    {
        using var sample = OpenShop(headless: false);
        sample.App.Window.ClipboardText = "copied on the desktop 桌面";
        sample.Click("Content/Shop/Device/Paste");
        Assert.Equal("pasted: copied on the desktop 桌面", Text(sample, "Device/Pasted"));
        Assert.Empty(_log.Errors());
    }
}
