using Client;
using ContentBuild;
using Game.Tests.Boot;
using Game.Tests.Client;
using Platform.Audio;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.Bridges;

/// <summary>The sample game's audio page, composed as the client composes it, clicked through headless.</summary>
[Collection(BootStatics.Name)]
public sealed class AudioPageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "audio-page-" + Guid.NewGuid().ToString("N"));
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

    private ClientApp StartSample(bool headless = true)
    {
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"));
        ContentPackager.Build(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
        MainThread.Capture();
        var options = new ClientOptions
        {
            Content = Path.Combine(_root, "packaged", "android"), DataDir = Path.Combine(_root, "data"), Headless = headless,
        };
        return ClientApp.Start(options, settings, AppContext.BaseDirectory);
    }

    private static void Frames(ClientApp client, int count)
    {
        for (int i = 0; i < count; i++) client.Window.RunFrame();
    }

    private static bool FramesUntil(ClientApp client, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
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

    private static string Text(ClientApp client, string path) =>
        client.Engine.Find("Home/Content/Audio/" + path)?.GetComponent<LabelWidget>()?.Text
        ?? throw new InvalidOperationException("no label at " + path);

    [Fact]
    public void The_audio_page_plays_streamed_music_click_sounds_and_lists_a_sheets_cues()
    {
        using ClientApp client = StartSample();
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Audio") is not null));
        Click(client, "Tabs/Audio");
        var output = Assert.IsType<SilentAudioOutput>(AudioMiddleware.Output);
        Frames(client, 20);

        Assert.StartsWith("Town: Playing", Text(client, "MusicPanel/MusicStatus"));
        Assert.True(output.Peak > 0.05f, "the town music is mixed");
        Assert.Equal("volume 80%", Text(client, "MusicPanel/Volume"));
        Assert.Equal("(press Show cues)", Text(client, "SoundPanel/AudioLab"));

        Click(client, "Content/Audio/SoundPanel/ShowCues");
        Assert.Equal("|Click|Confirm|Cancel|Notice", Text(client, "SoundPanel/AudioLab"));
        Assert.True(_log.Has("cueNameList:|Click|Confirm|Cancel|Notice"));

        Click(client, "Content/Audio/MusicPanel/Battle");
        Frames(client, 5);
        Assert.StartsWith("Battle: Playing", Text(client, "MusicPanel/MusicStatus"));
        var playing = AudioMiddleware.Playbacks.Select(p => p.CueName).ToArray();
        Assert.Contains("Battle", playing);
        Assert.DoesNotContain("Town", playing);

        Click(client, "Content/Audio/MusicPanel/Pause");
        Assert.StartsWith("Battle: Paused", Text(client, "MusicPanel/MusicStatus"));
        Click(client, "Content/Audio/MusicPanel/Quieter");
        Assert.Equal("volume 60%", Text(client, "MusicPanel/Volume"));
        Click(client, "Content/Audio/SoundPanel/Pitch");
        Click(client, "Content/Audio/SoundPanel/Notice");
        Assert.Contains(AudioMiddleware.Playbacks, p => p.CueName == "Notice" && p.WaveLabels.SequenceEqual(["Low"]));

        Click(client, "Tabs/Start");
        Frames(client, 2);
        Assert.DoesNotContain(AudioMiddleware.Playbacks, p => p.CueName is "Battle" or "Town");
        List<string> errors = _log.Errors();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [WindowFact]
    public void In_a_window_the_cue_list_is_drawn_on_the_AudioLab_label_and_the_music_plays_without_a_device()
    {
        using ClientApp client = StartSample(headless: false);
        Assert.True(FramesUntil(client, () => client.Engine.Find("Home/Tabs/Audio") is not null));
        Click(client, "Tabs/Audio");
        Click(client, "Content/Audio/SoundPanel/ShowCues");
        Frames(client, 3);
        Assert.Equal("|Click|Confirm|Cancel|Notice", Text(client, "SoundPanel/AudioLab"));
        Assert.StartsWith("Town: Playing", Text(client, "MusicPanel/MusicStatus"));

        string shotFile = Path.Combine(_root, "audio.png");
        bool? written = null;
        ScreenCapture.CaptureScreenshot(shotFile, (_, ok) => written = ok);
        client.Window.RunFrame();
        Assert.True(written);
        var label = client.Engine.Find("Home/Content/Audio/SoundPanel/AudioLab")!.GetComponent<LabelWidget>()!;
        // The label's pivot is its left middle; its text spans its printed width.
        var topLeft = client.Window.UiToScreen(new Vector2f(label.Transform.Position.X, label.Transform.Position.Y + label.Height / 2f));
        Image shot = Raylib.LoadImage(shotFile);
        try
        {
            int light = 0;
            for (int y = (int)topLeft.Y; y < (int)topLeft.Y + label.Height; y++)
            for (int x = (int)topLeft.X; x < (int)(topLeft.X + label.PrintedSize.X); x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                if (c.R > 180 && c.G > 180 && c.B > 180) light++;
            }
            Assert.True(light > 100, $"light text pixels in the cue list: {light}");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
        List<string> errors = _log.Errors();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
