/*
 * Clicks through the Helpers and Avatar tabs of the sample client in a real window and checks both
 * label texts and drawn pixels. One client serves both pages, so the steps depend on their order.
 * After each tab opens, FramesUntil runs frames until the page's objects exist, and only then are
 * widgets looked up or the screen captured. Each screenshot is released as soon as its pixels are
 * counted.
 */
using Game.Tests.Boot;
using Game.Tests.Client;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.ScriptLib;

/// <summary>The Helpers and Avatar pages of the sample game, opened by a click on their tabs in a real window.</summary>
[Collection(BootStatics.Name)]
public sealed class PagesWindowTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Allows a difference of up to 14 in each colour channel and ignores alpha: an expected 100
    /// accepts 86 to 114.
    /// </summary>
    private static bool Near(Color c, RgbaColor expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(c.R - r) <= 14 && Math.Abs(c.G - g) <= 14 && Math.Abs(c.B - b) <= 14;
    }

    [WindowFact]
    public void The_helpers_page_shows_its_measured_label_and_dice_and_the_avatar_page_draws_the_role_that_runs_on_click()
    {
        using var sample = new SampleClient();
        sample.OpenPage("Helpers");
        Assert.True(sample.FramesUntil(() => sample.App.Engine.Find("Home/Content/Helpers/Dice") is not null));
        sample.Click("Content/Helpers/Roll");
        Assert.Matches("^dice: [1-6]$", sample.Label("Content/Helpers/Dice").Text);
        var back = sample.App.Engine.Find("Home/Content/Helpers/MeasuredBack")!.GetComponent<SpriteWidget>()!;
        Image helpers = sample.Screenshot();
        try
        {
            // Counts pixels of the backing's own colour inside its box; the text covers part of
            // it, so a minimum is asked for and not the full area.
            int backing = SampleClient.CountPixels(helpers, sample.ScreenBox(back), c => Near(c, back.Color));
            Assert.True(backing > 200, $"backing pixels: {backing}");
        }
        finally
        {
            Raylib.UnloadImage(helpers);
        }

        sample.Click("Tabs/Avatar");
        Assert.True(sample.FramesUntil(() => sample.App.Engine.Find("Home/Content/Avatar/Hero/Model") is not null));
        // Half a second of frames lets the role be drawn before the capture.
        sample.FramesFor(0.5);
        var torso = sample.App.Engine.Find("Home/Content/Avatar/Hero/Model/Body/Torso")!.GetComponent<SpriteWidget>()!;
        Image avatar = sample.Screenshot();
        try
        {
            var box = sample.ScreenBox(torso);
            // Samples a patch of 30 by 60 pixels, four in from the torso's corner, which keeps the
            // edge out. Of its 1800 pixels more than 600, a third, must have the cloth colour.
            int cloth = SampleClient.CountPixels(avatar, (box.X + 4, box.Y + 4, 30, 60), c => Near(c, torso.Color));
            Assert.True(cloth > 600, $"torso pixels: {cloth}");
        }
        finally
        {
            Raylib.UnloadImage(avatar);
        }
        Assert.Equal("clip: Idle", sample.Label("Content/Avatar/Clip").Text);
        // The press lasts for one frame; the clip label may change some frames later, so the next
        // check waits for it.
        sample.App.Engine.Input.FeedButton(0, true);
        sample.App.Window.RunFrame();
        sample.App.Engine.Input.FeedButton(0, false);
        Assert.True(sample.FramesUntil(() => sample.Label("Content/Avatar/Clip").Text == "clip: Run"));
        Assert.True(sample.FramesUntil(() => sample.Label("Content/Avatar/Event").Text.StartsWith("event: step", StringComparison.Ordinal)),
            sample.Label("Content/Avatar/Event").Text);
        Assert.Empty(_log.Errors());
    }
}
