/*
 * Runs ShareFunc's script calls inside a booted sample and checks both what reaches the SharingSdk
 * component and what comes back to the Lua callbacks. A test sets Sdk.Settings when it needs
 * particular answers, runs a chunk that calls SetConfigInfo before the share, then steps frames,
 * because answers arrive on later frames. The callbacks append to the Lua list log, which
 * ScriptLog reads back. ShareFunc holds static state, so both classes reset it and sit in one
 * xUnit collection, which stops them running in parallel. The second class boots without the
 * component.
 */
using Game.Boot;
using Game.Bridges;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;
using Platform.Services;

namespace Game.Tests.Bridges;

/// <summary>Sharing through the booted sample's script state, with the sharing SDK on the boot object.</summary>
[Collection(BootStatics.Name)]
public sealed class ShareFuncTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture already listens while the
    /// sample boots.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly BootHarness _boot;
    private readonly SharingSdk? _sdk;
    private readonly GameWindow _window;
    private readonly MainStart _main;

    /// <summary>
    /// xUnit builds a new instance for each test and each InlineData row, so every case boots its
    /// own sample.
    /// </summary>
    public ShareFuncTests() : this(withSdk: true)
    {
    }

    private ShareFuncTests(bool withSdk)
    {
        HookRecorder.Clear();
        ShareFunc.Reset();
        _boot = new BootHarness(scripts: HookRecord.Scripts());
        if (withSdk) _sdk = _boot.BootObject.AddComponent<SharingSdk>();
        // A headless window writes the screenshots the shares ask for.
        _window = new GameWindow(_boot.Engine, new WindowOptions("test", 64, 48, 60, Headless: true));
        _main = _boot.Start();
        // Has to follow Start, because Lua reads _main. The two callbacks write different
        // prefixes, so a test can tell which one an answer reached.
        Lua.Run("log = {}\nfunction add(line) log[#log + 1] = tostring(line) end\n" +
                "function cb1(status) add('first ' .. status) end\nfunction cb2(status) add('second ' .. status) end\n", "=share test");
    }

    /// <summary>
    /// Tears down in reverse: the window goes before the harness whose engine it was built on, and
    /// the log capture stays until both are gone.
    /// </summary>
    public void Dispose()
    {
        _window.Dispose();
        _boot.Dispose();
        _log.Dispose();
        ShareFunc.Reset();
    }

    /// <summary>
    /// Looked up on each use because a restart disposes the state; a test that needs the old state
    /// must keep it in a local first.
    /// </summary>
    private ScriptState Lua => _main.svr!.State;

    private SharingSdk Sdk => _sdk ?? throw new InvalidOperationException("this test's boot object has no sharing SDK");

    private void Run(string chunk) => Lua.Run(chunk, "=share test");

    /// <summary>
    /// Reads the whole list as one joined string. Splitting an empty string would give one empty
    /// entry, so an empty log is handled apart.
    /// </summary>
    private List<string> ScriptLog()
    {
        string text = Lua.Run("return table.concat(log, '\\n')", "=read log")[0].AsString();
        return text.Length == 0 ? new List<string>() : text.Split('\n').ToList();
    }

    /// <summary>
    /// Steps frames without moving the harness clock; the SDK's answers are counted in frames.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) _window.RunFrame();
    }

    private string Screenshot => _boot.App.WritablePath + "/DrevantShare.png";

    /// <summary>
    /// A null field prints as nothing, so unset and empty look alike in the expected text. The cast
    /// prints the platform's number.
    /// </summary>
    private static string Describe(SharedItem item)
    {
        var c = item.Content;
        return $"{(int)item.Platform} type={c.ContentType} title={c.Title} text={c.Text} imageUrl={c.ImageUrl} imagePath={c.ImagePath} " +
               $"titleUrl={c.TitleUrl} url={c.Url} siteUrl={c.SiteUrl} comment={c.Comment}";
    }

    /// <summary>
    /// Attribute arguments must be constants, so {shot} stands for the path that is known only
    /// after boot. Calls that carry text and links give type 4, image-only calls type 2.
    /// </summary>
    [Theory]
    [InlineData("ShareFunc.ShareContent(22, cb1, 'T', 'TU', 'X', 'IU', 'U', 'SU', 'C')",
        "22 type=4 title=T text=X imageUrl=IU imagePath= titleUrl=TU url=U siteUrl=SU comment=C")]
    [InlineData("ShareFunc.ShareImageUrl(10, cb1, 'http://img.example/a.png')",
        "10 type=2 title= text= imageUrl=http://img.example/a.png imagePath= titleUrl= url= siteUrl= comment=")]
    [InlineData("ShareFunc.ShareImagePath(24, cb1, '/no/such/file.png')",
        "24 type=2 title= text= imageUrl= imagePath=/no/such/file.png titleUrl= url= siteUrl= comment=")]
    [InlineData("ShareFunc.ShareScreenIamge(23, cb1, 'T', 'TU', 'X', 'U', 'SU', 'C')",
        "23 type=4 title=T text=X imageUrl= imagePath={shot} titleUrl=TU url=U siteUrl=SU comment=C")]
    [InlineData("ShareFunc.ShareOnlyScreenIamge(6, cb1)",
        "6 type=2 title= text= imageUrl= imagePath={shot} titleUrl= url= siteUrl= comment=")]
    [InlineData("ShareFunc.ShareOnlyScreenIamge(99, cb1)",
        "99 type=2 title= text= imageUrl= imagePath={shot} titleUrl= url= siteUrl= comment=")]
    public void Each_form_fills_its_content_fields_and_type(string share, string expected)
    {
        Run("ShareFunc.SetConfigInfo(MainStart.mainStart)\n" + share);
        // The item is there before any frame has run, so the share reaches the SDK within the
        // script call itself. Three more frames must not add a second one.
        Assert.Equal(expected.Replace("{shot}", Screenshot), Describe(Assert.Single(Sdk.Shared)));
        Frames(3);
        Assert.Single(Sdk.Shared);
    }

    /// <summary>
    /// SDK states and script statuses are numbered differently: state 2 is a failure and reaches
    /// the script as 3, state 3 is a cancel and arrives as 2. States 0 and 4 give neither a
    /// callback nor a log line.
    /// </summary>
    [Theory]
    [InlineData(0, null, null)]
    [InlineData(1, "first 1", "分享成功")]
    [InlineData(2, "first 3", "分享失败")]
    [InlineData(3, "first 2", "分享取消")]
    [InlineData(4, null, null)]
    public void Each_response_state_gives_its_status_and_log_line(int state, string? callback, string? line)
    {
        Sdk.Settings = new SharingSdkSettings { States = [state] };
        Run("ShareFunc.SetConfigInfo(MainStart.mainStart)\nShareFunc.ShareImageUrl(22, cb1, 'http://img.example/a.png')");
        Frames(3);
        Assert.Equal(callback is null ? [] : new[] { callback }, ScriptLog());
        // Only these three texts are compared, so other info lines, such as those from booting,
        // cannot upset the check.
        string[] shareLines = ["分享成功", "分享失败", "分享取消"];
        Assert.Equal(line is null ? [] : new[] { line }, _log.Lines(LogKind.Info).Where(shareLines.Contains));
    }

    [Fact]
    public void A_begin_then_success_calls_back_once_and_the_callback_stays_for_later_answers()
    {
        // One state is answered per frame: 0 stays silent, 1 gives "first 1", and 3 gives "first
        // 2" through the same callback, so a success must not drop it.
        Sdk.Settings = new SharingSdkSettings { States = [0, 1, 3] };
        Run("ShareFunc.SetConfigInfo(MainStart.mainStart)\nShareFunc.ShareImageUrl(22, cb1, 'u')");
        Frames(1);
        Assert.Empty(ScriptLog());
        Frames(1);
        Assert.Equal(new[] { "first 1" }, ScriptLog());
        Frames(1);
        Assert.Equal(new[] { "first 1", "first 2" }, ScriptLog());
    }

    [Fact]
    public void Two_shares_in_a_row_each_answer_their_own_callback()
    {
        // With a delay of three frames the first share answers on frames 3 and 4. The second, made
        // after frame 1, answers on frames 4 and 5, so the two overlap on frame 4.
        Sdk.Settings = new SharingSdkSettings { States = [1, 2], DelayFrames = 3 };
        Run("ShareFunc.SetConfigInfo(MainStart.mainStart)\nShareFunc.ShareImageUrl(22, cb1, 'a')");
        Frames(1);
        Run("ShareFunc.ShareImageUrl(24, cb2, 'b')");
        Frames(3);
        // The first request's second answer comes after the second request was made, and still reaches its own callback.
        Assert.Equal(new[] { "first 1", "first 3", "second 1" }, ScriptLog());
        Frames(3);
        Assert.Equal(new[] { "first 1", "first 3", "second 1", "second 3" }, ScriptLog());
    }

    [Fact]
    public void A_share_before_SetConfigInfo_fails_to_the_script()
    {
        // pcall turns the failure into false plus a message, and the plain-text find checks that
        // the message names the missing call.
        Run("""
            local ok, err = pcall(ShareFunc.ShareImageUrl, 22, cb1, 'u')
            add(tostring(ok) .. " " .. tostring(string.find(err, "SetConfigInfo", 1, true) ~= nil))
            """);
        Assert.Equal(new[] { "false true" }, ScriptLog());
        Assert.Empty(Sdk.Shared);
    }

    [Fact]
    public void A_screenshot_share_reads_the_new_file_only_after_the_capture_wrote_it()
    {
        // A file left under the same name would be shared by mistake if the SDK read it too early.
        // The share call removes it, and the bytes are loaded only once the next frame has written
        // the capture.
        File.WriteAllText(Screenshot, "an older screenshot");
        Run("ShareFunc.SetConfigInfo(MainStart.mainStart)\nShareFunc.ShareOnlyScreenIamge(22, cb1)");
        SharedItem item = Assert.Single(Sdk.Shared);
        Assert.Null(item.ImageBytes);
        Assert.False(File.Exists(Screenshot));

        Frames(1);
        Assert.NotNull(item.ImageBytes);
        Assert.Equal(File.ReadAllBytes(Screenshot), item.ImageBytes);
        // These four bytes open every PNG file, so the content is an image and not the older text.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, item.ImageBytes![..4]);
        Frames(2);
        Assert.Equal(new[] { "first 1" }, ScriptLog());
    }

    [Fact]
    public void An_image_file_that_cannot_be_read_is_answered_as_a_failure()
    {
        // No States are set, and the default answer elsewhere is 1, so the 3 comes from the
        // unreadable file.
        Run("ShareFunc.SetConfigInfo(MainStart.mainStart)\nShareFunc.ShareImagePath(22, cb1, '/no/such/file.png')");
        Frames(2);
        Assert.Equal(new[] { "first 3" }, ScriptLog());
        Assert.Contains("cannot be read", Sdk.LastShared!.ImageError);
    }

    [Fact]
    public void The_platform_list_offers_five_platforms_at_100_100_and_answers_the_callback()
    {
        Run("ShareFunc.SetConfigInfo(MainStart.mainStart)");
        // ShowPlatformList is called from C# here, so the Lua function is fetched as a value
        // first.
        ScriptFunction callback = Lua.Run("return cb2", "=cb")[0].AsFunction();
        ShareFunc.ShowPlatformList(callback, new SharingContent { Title = "menu" }, SharingContent.TypeWebPage);
        var (platforms, x, y) = Sdk.LastMenu!.Value;
        Assert.Equal(new[] { 24, 6, 22, 23, 10 }, platforms.Select(p => (int)p));
        Assert.Equal((100, 100), (x, y));
        // The share goes to 24, the first platform in the list, with the type taken from the third
        // argument.
        Assert.Equal("24 type=4 title=menu text= imageUrl= imagePath= titleUrl= url= siteUrl= comment=", Describe(Sdk.LastShared!));
        Frames(2);
        Assert.Equal(new[] { "second 1" }, ScriptLog());
    }

    [Fact]
    public void A_callback_of_a_state_that_a_restart_disposed_is_a_logged_no_op()
    {
        // The answer is due on frame 30, after the restart has disposed the state that owns cb1;
        // the loop of 40 frames runs past it.
        Sdk.Settings = new SharingSdkSettings { States = [1], DelayFrames = 30 };
        Run("ShareFunc.SetConfigInfo(MainStart.mainStart)\nShareFunc.ShareImageUrl(22, cb1, 'u')");
        ScriptState before = Lua;
        _main.Restart();
        for (int i = 0; i < 40; i++)
        {
            _boot.Clock.Advance(0.1);
            _window.RunFrame();
        }
        Assert.True(before.IsDisposed);
        Assert.Contains(_log.Lines(LogKind.Warning), w => w.Contains("after its script state was closed"));
        // The C# side still logs the success; only the call into the closed state is skipped, with
        // a warning and no error.
        Assert.Contains("分享成功", _log.Lines(LogKind.Info));
        Assert.Empty(_log.Errors());
    }
}

/// <summary>A boot object without the sharing SDK.</summary>
[Collection(BootStatics.Name)]
public sealed class ShareFuncWithoutSdkTests : IDisposable
{
    private readonly BootHarness _boot = new(scripts: HookRecord.Scripts());

    public ShareFuncWithoutSdkTests()
    {
        ShareFunc.Reset();
    }

    public void Dispose()
    {
        _boot.Dispose();
        ShareFunc.Reset();
    }

    [Fact]
    public void SetConfigInfo_leaves_ssdk_nil_and_a_share_fails()
    {
        MainStart main = _boot.Start();
        // The share fails even after SetConfigInfo, since there was no SDK to find. The last three
        // values pin the status numbers scripts compare against: success 1, cancel 2, fail 3.
        ScriptValue[] result = main.svr!.State.Run("""
            ShareFunc.SetConfigInfo(MainStart.mainStart)
            local ok = pcall(ShareFunc.ShareContent, 22, function() end, 't', 'tu', 'x', 'iu', 'u', 'su', 'c')
            return ShareFunc.ssdk == nil, ok, ShareFunc.ShareStatus.Success, ShareFunc.ShareStatus.Cancel, ShareFunc.ShareStatus.Fail
            """, "=no sdk");
        Assert.Equal(new[] { "true", "false", "1", "2", "3" }, result.Select(v => v.Kind == ScriptValueKind.Boolean ? (v.AsBoolean() ? "true" : "false") : v.AsInt64().ToString()));
    }
}
