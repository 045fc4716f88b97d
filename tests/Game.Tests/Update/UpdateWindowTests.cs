/*
 * Starts the client in a real window and counts green pixels in screenshots to confirm that the
 * downloaded text is really drawn, not merely set on the label. GreenPixels splits the count by
 * the rectangle of the "Content" label, and the test takes it once before the restart and once
 * after. The label must exist before a count, so the test waits for its text first.
 */
using Game.Tests.Boot;
using Game.Tests.Client;
using Platform.Engine;
using Raylib_cs;

namespace Game.Tests.Update;

/// <summary>The update panel of the boot screen in a real window, before and after the restart onto the update.</summary>
[Collection(BootStatics.Name)]
public sealed class UpdateWindowTests : IDisposable
{
    private readonly UpdateRoad _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>Pixels of the downloaded content's green inside and outside the panel's content line.</summary>
    private (int Inside, int Outside) GreenPixels(Launch launch)
    {
        Image shot = SampleClient.Screenshot(launch.Window, _road.Root);
        var label = launch.PanelLabel("Content")!;
        // The label's position is used as the middle of its left edge, so half the height is added
        // to reach the top in UI coordinates before converting to the screen.
        var topLeft = launch.Window.UiToScreen(new Vector2f(label.Transform.Position.X, label.Transform.Position.Y + label.Height / 2f));
        try
        {
            int inside = 0, outside = 0;
            // Samples every second pixel both ways, about a quarter of the image, so the counts
            // are samples and not areas.
            for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // Skips whatever is not strongly green; white text, for instance, fails on its red
                // and blue.
                if (c.G < 215 || c.R > 140 || c.B > 160) continue;
                bool inLine = x >= topLeft.X - 2 && x <= topLeft.X + label.Width + 2 && y >= topLeft.Y - 2 && y <= topLeft.Y + label.Height + 2;
                if (inLine) inside++;
                else outside++;
            }
            return (inside, outside);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            Raylib.UnloadImage(shot);
        }
    }

    [WindowFact]
    public void The_panel_shows_the_downloaded_content_after_the_restart()
    {
        _road.Build();
        using var launch = _road.Start(headless: false);

        Assert.True(launch.FramesUntil(() => launch.Panel("Content") is not null), "the scripts never started");
        Assert.Equal(UpdateRoad.PackagedText, launch.Panel("Content"));
        // The baseline: with the packaged text showing, the line holds no such green, so what is
        // counted later comes from the update.
        Assert.Equal(0, GreenPixels(launch).Inside);

        Assert.True(launch.FramesUntil(() => launch.Panel("Content") == UpdateRoad.DownloadedText), launch.Panel("Status"));
        Assert.True(launch.FramesUntil(() => launch.Panel("Status") == "the content is up to date"), launch.Panel("Status"));
        var (inside, outside) = GreenPixels(launch);
        Assert.True(inside > 50, $"green pixels of the content line: {inside}");
        // Comparing with the rest of the window guards against green that is spread everywhere and
        // not tied to the line.
        Assert.True(outside < inside, $"green pixels elsewhere: {outside}");
    }
}
