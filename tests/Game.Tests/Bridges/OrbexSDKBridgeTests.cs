/*
 * Checks the publisher SDK bridge in both directions. An answer is a text of the form
 * what=..&code=..&msg=.. sent to the OrbexSDKListener method of a scene object, which reads it and
 * raises an OrbexSDKEngine event; the handlers added in the constructor write each event into
 * _raised. Calls the other way, through IOrbexSDK or OrbexSDKFunc, end in a simulated native
 * library that records them with their arguments. The scene object is made on first access, so
 * tests touch Component before they deliver a text.
 */
using System.Reflection;
using Game.Bridges;
using Game.Tests.Boot;
using OrbexSDK.Parent;
using Platform.Engine;
using Platform.Services;
using NativeLibrary = Platform.Services.NativeLibrary;

namespace Game.Tests.Bridges;

[Collection(BootStatics.Name)]
public sealed class OrbexSDKBridgeTests : IDisposable
{
    private readonly PublisherHarness _sdk = new();
    private readonly List<string> _raised = new();

    /// <summary>
    /// Each entry holds the event's kind and code, with the payload in brackets so that an empty
    /// one shows as [] and cannot be mistaken for a missing one.
    /// </summary>
    public OrbexSDKBridgeTests()
    {
        OrbexSDKEngine.OnInitComplete += code => _raised.Add($"init {code}");
        OrbexSDKEngine.OnLoginComplete += (code, json) => _raised.Add($"login {code} [{json}]");
        OrbexSDKEngine.OnPayComplete += (code, json) => _raised.Add($"pay {code} [{json}]");
        OrbexSDKEngine.OnLogoutComplete += code => _raised.Add($"logout {code}");
        OrbexSDKEngine.OnQuitGameButtonComplete += code => _raised.Add($"quit {code}");
        OrbexSDKEngine.OnOfflineLoginComplete += (code, json) => _raised.Add($"offline {code} [{json}]");
    }

    public void Dispose() => _sdk.Dispose();

    /// <summary>
    /// Reading this has a side effect: it makes the scene object and its component when they do not
    /// exist, and makes the component again after it was destroyed.
    /// </summary>
    private OrbexSDK.Parent.OrbexSDK Component => OrbexSDKSingletonHost<OrbexSDK.Parent.OrbexSDK>.Instance;

    /// <summary>Hands a text to the component the way the engine delivers the library's answers.</summary>
    private void Deliver(string text)
    {
        // The receiver is found by object name and method name, so renaming either one breaks
        // delivery.
        _sdk.Engine.SendMessage(OrbexSDKSingletonHost<OrbexSDK.Parent.OrbexSDK>.SceneObjectName, "OrbexSDKListener", text);
        // One frame is stepped so that the text has been handled by the time this method returns
        // and callers can assert at once.
        _sdk.Engine.Step(1.0 / 60);
    }

    /// <summary>
    /// Kinds 1, 25, 33 and 34 all raise the login event. Quit and logout pass on the kind and not
    /// the code, so what=4 with code=1 gives "quit 4". Text before the first marker is skipped,
    /// spaces and a plus sign around the numbers are accepted, and the message keeps its line
    /// breaks and &amp; signs. A second &amp;msg= counts as payload when it follows a line break.
    /// </summary>
    [Theory]
    [InlineData("what=8&code=0&msg=", "init 0")]
    [InlineData("what=1&code=-3&msg=first line\nsecond line", "login -3 [first line\nsecond line]")]
    [InlineData("what=3&code=0&msg={\"orderId\":\"A&B\"}", "pay 0 [{\"orderId\":\"A&B\"}]")]
    [InlineData("what=4&code=1&msg=", "quit 4")]
    [InlineData("what=7&code=0&msg=bye", "logout 7")]
    [InlineData("what=25&code=0&msg=scan", "login 0 [scan]")]
    [InlineData("what=32&code=2&msg=offline", "offline 2 [offline]")]
    [InlineData("what=33&code=0&msg=bind", "login 0 [bind]")]
    [InlineData("what=34&code=0&msg=real", "login 0 [real]")]
    [InlineData("noise before it what=1&code=0&msg=user", "login 0 [user]")]
    [InlineData("what= 3 &code= +5 &msg=spaced", "pay 5 [spaced]")]
    [InlineData("what=1&code=0&msg=a\nb&msg=c", "login 0 [a\nb&msg=c]")]
    [InlineData("what=1&code=0&msg=", "login 0 []")]
    public void Answers_raise_the_event_of_their_kind(string answer, string raised)
    {
        _ = Component;
        Deliver(answer);
        Assert.Equal(new[] { raised }, _raised);
        Assert.Empty(_sdk.Log.Lines(LogKind.Warning));
    }

    /// <summary>
    /// These answers are well formed, but their kinds have no event, so they pass without a handler
    /// call or an error.
    /// </summary>
    [Theory]
    [InlineData("what=2&code=0&msg=")]
    [InlineData("what=5&code=0&msg=")]
    [InlineData("what=6&code=0&msg=")]
    [InlineData("what=26&code=0&msg=")]
    [InlineData("what=35&code=0&msg=")]
    public void Answers_of_unlisted_kinds_raise_nothing(string answer)
    {
        _ = Component;
        Deliver(answer);
        Assert.Empty(_raised);
        Assert.Empty(_sdk.Log.Errors());
    }

    /// <summary>
    /// The cases are a second &amp;msg= on the same line, a kind that is no number, an empty code,
    /// a code beyond the 32-bit limit of 2147483647, a missing code marker, plain text and empty
    /// text. The payload may hold account data, so the warning must not repeat it.
    /// </summary>
    [Theory]
    [InlineData("what=1&code=0&msg=secret-a&msg=b")]
    [InlineData("what=x&code=0&msg=secret-a")]
    [InlineData("what=8&code=&msg=secret-a")]
    [InlineData("what=8&code=99999999999&msg=secret-a")]
    [InlineData("what=8&result=0&msg=secret-a")]
    [InlineData("secret-a")]
    [InlineData("")]
    public void Unreadable_answers_are_dropped_with_a_warning_that_leaves_out_the_payload(string answer)
    {
        _ = Component;
        Deliver(answer);
        Assert.Empty(_raised);
        Assert.Empty(_sdk.Log.Errors());
        string warning = Assert.Single(_sdk.Log.Lines(LogKind.Warning));
        Assert.StartsWith("publisher SDK: an answer", warning);
        Assert.DoesNotContain("secret-a", warning);
    }

    [Fact]
    public void A_long_line_of_markers_is_dropped_instead_of_stalling_the_frame_loop()
    {
        _ = Component;
        // Without a bound on the match this line keeps the main thread backtracking for many seconds.
        Deliver("secret-a " + string.Concat(Enumerable.Repeat("what=1&code=0", 4000)));
        // The line is about 52,000 characters of repeated markers without any &msg=, so no reading
        // of it can succeed and the time limit has to end the attempt.
        Assert.Empty(_raised);
        string warning = Assert.Single(_sdk.Log.Lines(LogKind.Warning));
        Assert.Equal("publisher SDK: an answer that could not be read in time was dropped", warning);

        // A normal answer afterwards shows that the dropped one left the listener working.
        Deliver("what=8&code=0&msg=");
        Assert.Equal(new[] { "init 0" }, _raised);
    }

    [Fact]
    public void An_absent_answer_text_is_dropped()
    {
        // The listener is not public, so the test finds it by reflection. The argument is an array
        // holding one null; passing null itself would mean no arguments and fail the call.
        MethodInfo listener = typeof(OrbexSDK.Parent.OrbexSDK).GetMethod("OrbexSDKListener", BindingFlags.Instance | BindingFlags.NonPublic)!;
        listener.Invoke(Component, [null]);
        Assert.Empty(_raised);
        Assert.Empty(OrbexSDKUtil.stringToDictionary(null));
        Assert.Single(_sdk.Log.Lines(LogKind.Warning));
    }

    [Fact]
    public void A_handler_subscribed_twice_runs_twice_and_a_failing_handler_does_not_stop_the_rest()
    {
        _ = Component;
        // The delegate is kept in a variable because removing it later needs an equal one, and a
        // second lambda with the same body would not match.
        OrbexSDKEngine.InitCompleteHandler twice = code => _raised.Add($"twice {code}");
        OrbexSDKEngine.OnInitComplete += twice;
        OrbexSDKEngine.OnInitComplete += code => throw new InvalidOperationException("handler broke");
        OrbexSDKEngine.OnInitComplete += twice;
        Deliver("what=8&code=0&msg=");
        // The failing handler stands between the two subscriptions of the same delegate, so the
        // second "twice 0" proves that the rest of the list still ran.
        Assert.Equal(new[] { "init 0", "twice 0", "twice 0" }, _raised);
        Assert.Contains(_sdk.Log.Errors(), e => e.Contains("handler broke"));

        _raised.Clear();
        // One removal takes away one of the two subscriptions, so the next answer is heard once by
        // this handler.
        OrbexSDKEngine.OnInitComplete -= twice;
        Deliver("what=8&code=1&msg=");
        Assert.Equal(new[] { "init 1", "twice 1" }, _raised);
    }

    [Fact]
    public void The_scene_object_is_made_once_at_the_root_and_kept_across_scene_loads()
    {
        IOrbexSDK first = OrbexSDKEngine.Instance;
        Assert.Same(first, OrbexSDKEngine.Instance);
        SceneObject host = Component.SceneObject;
        Assert.Equal("__OrbexSDK(Singleton)", host.Name);
        Assert.Null(host.Transform.Parent);
        // Making the scene object alone must not reach the native library; only explicit calls do.
        Assert.Empty(PublisherSdk.Calls);

        // An ordinary root object would go away with its scene, so surviving this load shows that
        // the host was marked to be kept.
        _sdk.Engine.LoadScene("Next");
        _sdk.Engine.Step(1.0 / 60);
        Assert.False(host.IsDestroyed);
        Assert.Same(first, Component);
        Assert.Single(_sdk.Engine.Roots, r => r.Name == "__OrbexSDK(Singleton)");

        // A destroyed component is made again on its object by the host; the access point keeps what it holds.
        _sdk.Engine.DestroyNow(Component);
        var remade = Component;
        Assert.NotSame(first, remade);
        Assert.Same(host, remade.SceneObject);
        Assert.Same(first, OrbexSDKEngine.Instance);
    }

    /// <summary>
    /// The array alternates keys and values, and the result joins them as key=value with &amp;.
    /// Nothing is escaped, so a value of "x&amp;y=z" goes through as it is, and a null value is
    /// written as empty text.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a", "1", "b", "2" }, "a=1&b=2")]
    [InlineData(new[] { "a", "x&y=z" }, "a=x&y=z")]
    [InlineData(new[] { "", "", "b", "t" }, "=&b=t")]
    [InlineData(new[] { "k", null }, "k=")]
    public void Dictionaries_become_the_extra_text(string?[] pairs, string expected)
    {
        var maps = new Dictionary<string, string?>();
        for (int i = 0; i < pairs.Length; i += 2) maps.Add(pairs[i]!, pairs[i + 1]);
        Assert.Equal(expected, OrbexSDKUtil.dictionaryToString(maps));
        Assert.Equal("", OrbexSDKUtil.dictionaryToString(null));
    }

    [Fact]
    public void Texts_cross_as_copies_freed_once_and_null_as_a_null_pointer()
    {
        // The counters are per thread and keep running, so the test compares differences and not
        // totals.
        long borrowed = NativeText.BorrowedOnThisThread, released = NativeText.ReleasedOnThisThread;
        OrbexSDKFunc.Pay("zone-1", null, "金币 100", 600, 10, "extra=1&b");
        OrbexSDKFunc.OnOXEvent("level", null, 2, true);
        // Pay takes four texts, one of them null, and so borrows three. OnOXEvent borrows two: the
        // event name and the game id 4321 that the facade adds. A null text borrows nothing.
        Assert.Equal(3 + 2, NativeText.BorrowedOnThisThread - borrowed);
        Assert.Equal(NativeText.BorrowedOnThisThread - borrowed, NativeText.ReleasedOnThisThread - released);

        Assert.Equal(new[] { "zone-1 (null) 金币 100 600 10 extra=1&b" }, _sdk.CallsTo("OrbexSDK_nativePay"));
        Assert.Equal(new[] { "4321 level (null) 2 1" }, _sdk.CallsTo("OrbexSDK_nativeOnEvent"));
    }

    [Fact]
    public void A_user_info_text_is_copied_and_a_null_pointer_gives_null()
    {
        IOrbexSDK sdk = OrbexSDKEngine.Instance;
        // No user is logged in yet, so the library returns a null pointer, which must become null
        // and not an empty text.
        Assert.Null(sdk.GetUserInfo());
        sdk.InitOXSDK("1111", "game", true);
        sdk.Login(false);
        // Two answers are due, one for the initialisation and one for the login.
        _sdk.DeliverAnswers(2);
        Assert.Equal("init 0", _raised[0]);
        string info = OrbexSDKFunc.GetUserInfo()!;
        Assert.Contains("\"userId\":\"10001\"", info);
        // A second read gives the same text, so copying it the first time did not use it up.
        Assert.Equal(info, OrbexSDKFunc.GetUserInfo());
    }

    [Fact]
    public void Each_InitOXSDK_registers_the_listener_then_initialises()
    {
        IOrbexSDK sdk = OrbexSDKEngine.Instance;
        sdk.InitOXSDK("1111", "名字", true);
        sdk.InitOXSDK("1111", null, false);
        // Registration comes first because it tells the library which object and method receive
        // the answers, including the answer to the initialisation itself. At this level a repeated
        // call sends both again.
        Assert.Equal(
            new[] { "OrbexSDK_nativeRegister", "OrbexSDK_nativeInit", "OrbexSDK_nativeRegister", "OrbexSDK_nativeInit" },
            PublisherSdk.Calls.Select(c => c.Entry));
        Assert.Equal(new[] { "__OrbexSDK(Singleton) OrbexSDKListener", "__OrbexSDK(Singleton) OrbexSDKListener" },
            _sdk.CallsTo("OrbexSDK_nativeRegister"));
        // Flags cross as 1 and 0, and a null name arrives as a null pointer, not as empty text.
        Assert.Equal(new[] { "1111 名字 1", "1111 (null) 0" }, _sdk.CallsTo("OrbexSDK_nativeInit"));
        _sdk.DeliverAnswers(2);
        Assert.Equal(new[] { "init 0", "init 0" }, _raised);
    }

    [Fact]
    public void A_missing_library_fails_naming_library_and_entry_and_a_later_call_resolves_it()
    {
        PublisherSdk.Uninstall();
        var missing = Assert.Throws<NativeLibraryException>(() => OrbexSDKFunc.GetPlatformId());
        Assert.Contains("\"OrbexSDKProtocol\"", missing.Message);
        Assert.Contains("OrbexSDK_nativeGetPlatformId", missing.Message);

        // The failed lookup must not be remembered: once the library is installed, the same call
        // finds its entry.
        PublisherSdk.Install(new PublisherSdkSettings { PlatformId = 9001 });
        Assert.Equal(9001, OrbexSDKFunc.GetPlatformId());
    }

    [Fact]
    public void A_missing_entry_fails_naming_it_and_a_failed_registration_stops_the_initialisation()
    {
        // An empty entry table makes the library present but without functions, which is a
        // different failure from a missing library.
        NativeLibrary.RegisterStandIn(OrbexSDKUtil.ORBEXSDK_PLATFORM, new Dictionary<string, IntPtr>());
        var missing = Assert.Throws<NativeLibraryException>(() => OrbexSDKFunc.InitOXSDK("g", false));
        Assert.Contains("\"OrbexSDK_nativeRegister\"", missing.Message);
        Assert.Contains("\"OrbexSDKProtocol\"", missing.Message);

        PublisherSdk.Install(new PublisherSdkSettings { AnswerDelayMilliseconds = 0 });
        OrbexSDKFunc.InitOXSDK("g", false);
        // These are the only calls on record, so the failed attempt above never got as far as the
        // initialisation.
        Assert.Equal(new[] { "OrbexSDK_nativeRegister", "OrbexSDK_nativeInit" }, PublisherSdk.Calls.Select(c => c.Entry));
    }

    [Fact]
    public void The_stand_ins_malformed_and_silent_answers_reach_no_handler()
    {
        PublisherSdk.Install(new PublisherSdkSettings { AnswerDelayMilliseconds = 0, AnswerForm = PublisherAnswerForm.Malformed });
        OrbexSDKFunc.InitOXSDK("g", false);
        _sdk.DeliverAnswers(1);
        Assert.Empty(_raised);
        // A malformed answer does arrive, and the one warning shows that it was read and dropped.
        Assert.Single(_sdk.Log.Lines(LogKind.Warning));

        PublisherSdk.Install(new PublisherSdkSettings { AnswerDelayMilliseconds = 0, AnswerForm = PublisherAnswerForm.Silent });
        OrbexSDKFunc.InitOXSDK("g", false);
        _sdk.Engine.Step(1.0 / 60);
        // The pause and the second step give a late answer the chance to arrive, so that silence
        // is really tested.
        Thread.Sleep(50);
        _sdk.Engine.Step(1.0 / 60);
        Assert.Empty(_raised);
        Assert.Equal(0, PublisherSdk.AnswersSent);
        // Neither a malformed nor a missing answer may count as a successful initialisation.
        Assert.False(OrbexSDKFunc.isInited);
    }
}
