using Platform.Engine;
using Platform.Services;
using NativeLibrary = Platform.Services.NativeLibrary;

namespace Platform.Tests.Engine;

/// <summary>The publisher SDK stand-in reached as its native library: entry points by name, answers as engine messages.</summary>
[Collection(nameof(PublisherSdkStandInTests))]
[CollectionDefinition(nameof(PublisherSdkStandInTests), DisableParallelization = true)]
public sealed unsafe class PublisherSdkStandInTests : IDisposable
{
    private readonly EngineLoop _engine = new(new ManualClock());
    private readonly Answers _answers;

    public PublisherSdkStandInTests()
    {
        // Makes this test's engine the current one, so that messages addressed to "SdkObject" find
        // the object created on the next line.
        _engine.MakeCurrent();
        _answers = new SceneObject(_engine, "SdkObject").AddComponent<Answers>();
    }

    public void Dispose() => PublisherSdk.Uninstall();

    /// <summary>
    /// Looks the library up on each call instead of caching a pointer, so a test that installs
    /// again reaches the new installation.
    /// </summary>
    private static IntPtr Entry(string name) => NativeLibrary.Load(PublisherSdk.LibraryName).GetEntry(name);

    /// <summary>
    /// The cast is unchecked: the convention, parameters and return type written here must agree
    /// with the entry point, or the call corrupts the stack.
    /// </summary>
    private static void CallVoid(string name) => ((delegate* unmanaged[Cdecl]<void>)Entry(name))();

    private static int CallInt(string name) => ((delegate* unmanaged[Cdecl]<int>)Entry(name))();

    private static void Register()
    {
        // The borrowed texts are released when this method returns, while answers arrive later, so
        // the pointers are good only during the call.
        using var texts = NativeText.BorrowAll("SdkObject", "OnAnswer");
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)Entry("OrbexSDK_nativeRegister"))(texts[0], texts[1]);
    }

    private static void Init()
    {
        using var texts = NativeText.BorrowAll("1234", "Sample");
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)Entry("OrbexSDK_nativeInit"))(texts[0], texts[1], 1);
    }

    private static void Login() => ((delegate* unmanaged[Cdecl]<int, void>)Entry("OrbexSDK_nativeLogin"))(0);

    private void StepUntilAnswers(int count)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (_answers.Received.Count < count)
        {
            Assert.True(DateTime.UtcNow < limit, "the stand-in's answers never arrived");
            Thread.Sleep(1);
            _engine.Step(1.0 / 60);
        }
    }

    [Fact]
    public void Requests_are_answered_later_through_engine_messages_to_the_registered_method()
    {
        PublisherSdk.Install(new PublisherSdkSettings { AnswerDelayMilliseconds = 20, UserId = "u-7" });
        Register();
        // Logging in before Init is deliberate: it is refused with an error code, and that refusal
        // arrives ahead of Init's own answer.
        Login();
        Init();
        // No answer may arrive from inside the request itself; delivery needs an engine step.
        Assert.Empty(_answers.Received);
        StepUntilAnswers(2);
        Assert.Equal($"what=1&code={PublisherSdk.NotInitialisedCode}&msg=the SDK is not initialised", _answers.Received[0]);
        Assert.Equal("what=8&code=0&msg=", _answers.Received[1]);

        Assert.Equal(0, CallInt("OrbexSDK_nativeIsLogined"));
        // Before a successful login there is no user to describe, so the returned text is null.
        Assert.Null(NativeText.TakeReturned(((delegate* unmanaged[Cdecl]<IntPtr>)Entry("OrbexSDK_nativeGetUserInfo"))()));
        Login();
        StepUntilAnswers(3);
        Assert.StartsWith("what=1&code=0&msg={\"userId\":\"u-7\"", _answers.Received[2]);
        Assert.Equal(1, CallInt("OrbexSDK_nativeIsLogined"));
        Assert.Contains("u-7", NativeText.TakeReturned(((delegate* unmanaged[Cdecl]<IntPtr>)Entry("OrbexSDK_nativeGetUserInfo"))()));

        CallVoid("OrbexSDK_nativeSwitchUser");
        CallVoid("OrbexSDK_nativeQuitGameBtn");
        StepUntilAnswers(5);
        // The first three answers were checked above; the remaining two keep the order of the
        // requests.
        Assert.Equal(new[] { "what=7&code=0&msg=", "what=4&code=0&msg=" }, _answers.Received.Skip(3));
        Assert.Equal(0, CallInt("OrbexSDK_nativeIsLogined"));
    }

    [Fact]
    public void Configured_failures_and_malformed_answers_come_back_as_set()
    {
        PublisherSdk.Install(new PublisherSdkSettings { AnswerDelayMilliseconds = 0, InitCode = 5 });
        Register();
        Init();
        Login();
        StepUntilAnswers(2);
        Assert.Equal(new[] { "what=8&code=5&msg=", $"what=1&code={PublisherSdk.NotInitialisedCode}&msg=the SDK is not initialised" },
            _answers.Received);

        // The second installation answers to the same component, which still holds the first two
        // answers, so the malformed one is at index 2. Register and Init are repeated for the new
        // installation.
        PublisherSdk.Install(new PublisherSdkSettings { AnswerDelayMilliseconds = 0, AnswerForm = PublisherAnswerForm.Malformed });
        Register();
        Init();
        StepUntilAnswers(3);
        Assert.DoesNotContain("&code=", _answers.Received[2]);
    }

    [Fact]
    public void Answers_on_their_way_are_dropped_when_the_library_is_installed_again()
    {
        PublisherSdk.Install(new PublisherSdkSettings { AnswerDelayMilliseconds = 200 });
        Register();
        Init();
        PublisherSdk.Install(new PublisherSdkSettings());
        // Outlasts the 200 ms delay, so an answer left over from the first installation would be
        // due by the step below.
        Thread.Sleep(300);
        _engine.Step(1.0 / 60);
        Assert.Empty(_answers.Received);
        Assert.Empty(PublisherSdk.Calls);
    }

    [Fact]
    public void Settings_come_from_the_publisher_keys()
    {
        var settings = PublisherSdkSettings.From(new AppSettings(new Dictionary<string, string>
        {
            ["publisher.platform_id"] = "1001",
            ["publisher.standin.pay_code"] = "-4",
            ["publisher.standin.answer_form"] = "silent",
            ["publisher.standin.has_offline_login"] = "yes",
        }));
        // InitCode has no key in the dictionary and falls back to 0, while "yes" is read as true.
        Assert.Equal((1001, -4, PublisherAnswerForm.Silent, true, 0), (settings.PlatformId, settings.PayCode, settings.AnswerForm,
            settings.HasOfflineLogin, settings.InitCode));
        PublisherSdk.Install(settings);
        Assert.Equal(1001, CallInt("OrbexSDK_nativeGetPlatformId"));
        Assert.Equal(1, CallInt("OrbexSDK_nativeHasOffelineLogin"));
    }

    private sealed class Answers : SceneComponent
    {
        public List<string> Received { get; } = new();

        /// <summary>
        /// Private and reached by its name, as given in Register; renaming it without changing that
        /// text would stop the answers.
        /// </summary>
        private void OnAnswer(string text) => Received.Add(text);
    }
}
