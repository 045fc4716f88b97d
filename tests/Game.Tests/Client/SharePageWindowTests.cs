using Game.Bridges;
using Game.Tests.Boot;
using Platform.Rendering;
using Platform.Services;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Client;

/// <summary>The sample game's share page in a real window: a screenshot shared through the sharing SDK stand-in.</summary>
[Collection(BootStatics.Name)]
public sealed class SharePageWindowTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        ShareFunc.Reset();
    }

    private static bool Near(Color c, int r, int g, int b) => Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12;

    [WindowFact]
    public void Sharing_a_screenshot_keeps_the_frame_as_drawn_and_shows_it_in_the_panel()
    {
        using var sample = new SampleClient();
        sample.OpenPage("Share");
        SharingSdk sdk = Assert.IsType<SharingSdk>(ShareFunc.ssdk);
        Assert.Same(sample.App.Engine.Find("Main")!.GetComponent<SharingSdk>(), sdk);
        string shotFile = Game.Boot.PathSelect.Environment.WritablePath + "/DrevantShare.png";
        File.WriteAllText(shotFile, "an older screenshot");

        sample.Click("Content/Share/Sharing/Screenshot");
        Assert.True(sample.FramesUntil(() => sample.Label("Content/Share/Sharing/Status").Text == "share: status 1 (success)"),
            sample.Label("Content/Share/Sharing/Status").Text);
        Assert.Contains("分享成功", _log.Lines(Platform.Engine.LogKind.Info));
        SharedItem item = sdk.LastShared!;
        Assert.Equal(("Sample Game", SharingContent.TypeWebPage, shotFile), (item.Content.Title, item.Content.ContentType, item.Content.ImagePath));
        Assert.StartsWith("title: Sample Game", sample.Label("Content/Share/LastShared/Title").Text);

        // The kept image is the frame of the click: the active Share tab is in it, the older file is not.
        TextureAsset kept = TextureAsset.Decode(item.ImageBytes!, "kept");
        Assert.Equal((sample.App.Window.Width, sample.App.Window.Height), (kept.Width, kept.Height));
        var tab = sample.App.Engine.Find("Home/Tabs/Share")!.GetComponent<SpriteWidget>()!;
        var tabBox = sample.ScreenBox(tab);
        var (r, g, b, _) = kept.GetPixel(tabBox.X + 6, tabBox.Y + tabBox.Height / 2).ToBytes();
        Assert.True(Math.Abs(r - 51) <= 12 && Math.Abs(g - 115) <= 12 && Math.Abs(b - 204) <= 12, $"tab pixel {r},{g},{b}");

        // The thumbnail shows it: the tab's blue appears inside the thumbnail's box.
        var thumb = sample.App.Engine.Find("Home/Content/Share/LastShared/Thumbnail")!.GetComponent<TextureWidget>()!;
        Assert.True(thumb.Width > 100 && thumb.Height > 50, $"thumbnail {thumb.Width}x{thumb.Height}");
        Image shot = sample.Screenshot();
        try
        {
            int blue = SampleClient.CountPixels(shot, sample.ScreenBox(thumb), c => Near(c, 51, 115, 204));
            Assert.True(blue > 20, $"blue pixels in the thumbnail: {blue}");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }

        // A second share replaces the thumbnail and lets the first one's texture go.
        TextureBase first = thumb.MainTexture!;
        sample.Click("Content/Share/Sharing/Screenshot");
        Assert.True(sample.FramesUntil(() => !ReferenceEquals(thumb.MainTexture, first)));
        Assert.Equal(2, sdk.Shared.Count);
        Assert.True(first.IsDestroyed);
        Assert.Empty(_log.Errors());
    }
}
