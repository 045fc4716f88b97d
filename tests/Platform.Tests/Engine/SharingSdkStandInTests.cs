using Platform.Engine;
using Platform.Services;

namespace Platform.Tests.Engine;

public sealed class SharingSdkStandInTests
{
    private readonly EngineLoop _engine = new(new ManualClock());
    private readonly SharingSdk _sdk;
    private readonly List<string> _answers = new();

    public SharingSdkStandInTests()
    {
        _sdk = new SceneObject(_engine, "Main").AddComponent<SharingSdk>();
        // A line reads id, state, platform number, then key=value pairs joined by commas, such as
        // "1 0 22 platform=22,title=hi".
        _sdk.ShareResultHandler = (id, state, platform, result) =>
            _answers.Add($"{id} {state} {(int)platform} {string.Join(",", result.Select(p => p.Key + "=" + p.Value))}");
    }

    [Fact]
    public void A_share_is_taken_at_once_and_answered_frames_later_on_the_main_thread()
    {
        _sdk.Settings = new SharingSdkSettings { States = [0, 1], DelayFrames = 2 };
        int first = _sdk.ShareContent(SharePlatformType.WeChat, new SharingContent { Title = "hi", ContentType = SharingContent.TypeWebPage });
        // A platform given as a bare number must come back as the same number in the answer.
        int second = _sdk.ShareContent((SharePlatformType)77, new SharingContent { Title = "again" });
        Assert.Equal((1, 2), (first, second));
        Assert.Equal("hi", _sdk.Shared[0].Content.Title);

        // With DelayFrames = 2 the first step brings nothing. The second gives state 0 for both
        // shares in the order they were made, and the third gives state 1 for both, four answers
        // in all.
        _engine.Step(0.1);
        Assert.Empty(_answers);
        _engine.Step(0.1);
        Assert.Equal(new[] { "1 0 22 platform=22,title=hi", "2 0 77 platform=77,title=again" }, _answers);
        _engine.Step(0.1);
        Assert.Equal(4, _answers.Count);
        Assert.Equal("2 1 77 platform=77,title=again", _answers[3]);
    }

    [Fact]
    public void The_content_is_kept_as_it_was_when_shared()
    {
        var content = new SharingContent { Title = "before" };
        _sdk.ShareContent(SharePlatformType.QQ, content);
        // Changing the caller's object afterwards must not reach the recorded share, so the
        // content has to be copied when it is taken.
        content.Title = "after";
        Assert.Equal("before", _sdk.LastShared!.Content.Title);
    }

    [Fact]
    public void The_platform_menu_shares_to_the_configured_choice()
    {
        // MenuChoice is a zero-based index into the platforms passed to the menu, so 2 picks
        // Facebook, the third.
        _sdk.Settings = new SharingSdkSettings { MenuChoice = 2 };
        _sdk.ShowPlatformMenu([SharePlatformType.QQ, SharePlatformType.QZone, SharePlatformType.Facebook], new SharingContent(), 5, 6);
        Assert.Equal(SharePlatformType.Facebook, _sdk.LastShared!.Platform);
        Assert.Equal((5, 6), (_sdk.LastMenu!.Value.X, _sdk.LastMenu.Value.Y));
        // An empty menu offers nothing to choose, and is refused with an exception.
        Assert.Throws<ArgumentException>(() => _sdk.ShowPlatformMenu([], new SharingContent(), 0, 0));
    }

    [Fact]
    public void A_share_of_an_awaited_image_waits_for_the_capture_and_fails_when_it_is_not_written()
    {
        string path = Path.Combine(Path.GetTempPath(), "share-" + Guid.NewGuid().ToString("N") + ".png");
        // The path has to be announced before the share; that is what makes the share wait for the
        // capture instead of being answered after its usual delay.
        _sdk.AwaitImage(path);
        _sdk.ShareContent(SharePlatformType.QQ, new SharingContent { ImagePath = path });
        _engine.Step(0.1);
        _engine.Step(0.1);
        Assert.Empty(_answers);

        // Reporting the capture as not written releases the waiting share, which ends on the next
        // step with state 2 and an error, and without image bytes.
        _sdk.ImageCaptured(path, written: false);
        _engine.Step(0.1);
        Assert.Equal(new[] { "1 2 24 error=the screenshot was not written" }, _answers);
        Assert.Null(_sdk.LastShared!.ImageBytes);
    }

    [Fact]
    public void Without_a_handler_an_answer_is_dropped_with_a_warning()
    {
        using var log = new LogCapture();
        // The constructor set a handler, so it must be removed to reach the case where nobody
        // listens.
        _sdk.ShareResultHandler = null;
        _sdk.ShareContent(SharePlatformType.QQ, new SharingContent());
        _engine.Step(0.1);
        Assert.Contains(log.Lines(LogKind.Warning), w => w.Contains("no result handler"));
    }

    [Theory]
    [InlineData("0, 1,3", new[] { 0, 1, 3 })]
    [InlineData("", new[] { 1 })]
    [InlineData("x,2", new[] { 2 })]
    public void Settings_name_the_states(string states, int[] expected)
    {
        // Pieces are split at commas and may carry spaces, as in "0, 1,3"; one that isn't a number
        // is skipped, so "x,2" leaves only 2.
        var settings = SharingSdkSettings.From(new AppSettings(new Dictionary<string, string> { ["sharing.standin.states"] = states }));
        Assert.Equal(expected, settings.States);
    }
}
