/*
 * Drives the sample game's audio page through clicks and frames and reads back what a player would
 * see or hear. The headless test compares the labels with the playbacks the middleware holds and
 * checks that sound was mixed; the window test counts light pixels in a screenshot. Both open the
 * page before they click on it, and both end by requiring a log without errors, so a failure that
 * leaves the labels intact still fails the test.
 */
using Game.Tests.Boot;
using Game.Tests.Client;
using Platform.Audio;
using Platform.Engine;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Bridges;

/// <summary>The sample game's audio page, composed as the client composes it, clicked through headless.</summary>
[Collection(BootStatics.Name)]
public sealed class AudioPageTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private static string Text(SampleClient sample, string path) => sample.Label("Content/Audio/" + path).Text;

    [Fact]
    public void The_audio_page_plays_streamed_music_click_sounds_and_lists_a_sheets_cues()
    {
        using var sample = new SampleClient(headless: true);
        sample.OpenPage("Audio");
        // IsType wants this exact class, so a headless sample that opened another output would
        // fail here; the cast also gives access to Peak.
        var output = Assert.IsType<SilentAudioOutput>(AudioMiddleware.Output);
        sample.Frames(20);

        Assert.StartsWith("Town: Playing", Text(sample, "MusicPanel/MusicStatus"));
        Assert.True(output.Peak > 0.05f, "the town music is mixed");
        Assert.Equal("volume 80%", Text(sample, "MusicPanel/Volume"));
        Assert.Equal("(press Show cues)", Text(sample, "SoundPanel/AudioLab"));

        sample.Click("Content/Audio/SoundPanel/ShowCues");
        Assert.Equal("|Click|Confirm|Cancel|Notice", Text(sample, "SoundPanel/AudioLab"));
        Assert.True(_log.Has("cueNameList:|Click|Confirm|Cancel|Notice"));

        sample.Click("Content/Audio/MusicPanel/Battle");
        sample.Frames(5);
        Assert.StartsWith("Battle: Playing", Text(sample, "MusicPanel/MusicStatus"));
        // Copied after the five frames so that both checks read one moment: Battle has to replace
        // Town, not be mixed over it.
        var playing = AudioMiddleware.Playbacks.Select(p => p.CueName).ToArray();
        Assert.Contains("Battle", playing);
        Assert.DoesNotContain("Town", playing);

        sample.Click("Content/Audio/MusicPanel/Pause");
        Assert.StartsWith("Battle: Paused", Text(sample, "MusicPanel/MusicStatus"));
        sample.Click("Content/Audio/MusicPanel/Quieter");
        Assert.Equal("volume 60%", Text(sample, "MusicPanel/Volume"));
        // Pitch has to come before Notice: the Notice playback started afterwards is expected to
        // use the wave labelled Low.
        sample.Click("Content/Audio/SoundPanel/Pitch");
        sample.Click("Content/Audio/SoundPanel/Notice");
        Assert.Contains(AudioMiddleware.Playbacks, p => p.CueName == "Notice" && p.WaveLabels.SequenceEqual(["Low"]));

        // Leaving the page must stop its music; two frames are given for that before the playbacks
        // are read.
        sample.Click("Tabs/Start");
        sample.Frames(2);
        Assert.DoesNotContain(AudioMiddleware.Playbacks, p => p.CueName is "Battle" or "Town");
        List<string> errors = _log.Errors();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [WindowFact]
    public void In_a_window_the_cue_list_is_drawn_on_the_AudioLab_label_and_the_music_plays_without_a_device()
    {
        using var sample = new SampleClient();
        sample.OpenPage("Audio");
        sample.Click("Content/Audio/SoundPanel/ShowCues");
        sample.Frames(3);
        Assert.Equal("|Click|Confirm|Cancel|Notice", Text(sample, "SoundPanel/AudioLab"));
        Assert.StartsWith("Town: Playing", Text(sample, "MusicPanel/MusicStatus"));

        Image shot = sample.Screenshot();
        var label = sample.App.Engine.Find("Home/Content/Audio/SoundPanel/AudioLab")!.GetComponent<LabelWidget>()!;
        // The label's pivot is its left middle; its text spans its printed width.
        var topLeft = sample.App.Window.UiToScreen(new Vector2f(label.Transform.Position.X, label.Transform.Position.Y + label.Height / 2f));
        try
        {
            int light = 0;
            for (int y = (int)topLeft.Y; y < (int)topLeft.Y + label.Height; y++)
            for (int x = (int)topLeft.X; x < (int)(topLeft.X + label.PrintedSize.X); x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // All three channels must pass 180, so white or pale grey text counts while a
                // strong colour such as (255, 40, 40) does not.
                if (c.R > 180 && c.G > 180 && c.B > 180) light++;
            }
            Assert.True(light > 100, $"light text pixels in the cue list: {light}");
        }
        finally
        {
            // The image's pixels are not garbage collected, so they are freed here even when the
            // assertion throws.
            Raylib.UnloadImage(shot);
        }
        List<string> errors = _log.Errors();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
