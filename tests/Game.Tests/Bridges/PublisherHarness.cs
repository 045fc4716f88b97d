using Game.Boot;
using Game.Bridges;
using Game.Tests.Boot;
using OrbexSDK.Parent;
using Platform.Engine;
using Platform.Scripting;
using Platform.Services;

namespace Game.Tests.Bridges;

/// <summary>
/// An engine, the publisher SDK stand-in with the given settings, the bridge and facade back at the start of the
/// process, and a script state with <see cref="OrbexSDKFunc"/> registered; what the events raise is recorded.
/// </summary>
public sealed class PublisherHarness : IDisposable
{
    public const string GameId = "4321";

    public PublisherHarness(PublisherSdkSettings? settings = null)
    {
        MainThread.Capture();
        OrbexSDKEngine.Reset();
        OrbexSDKFunc.Reset(GameId);
        PublisherSdk.Install(settings ?? new PublisherSdkSettings { PlatformId = 55, AnswerDelayMilliseconds = 0 });
        Engine = new EngineLoop(new ManualClock());
        Engine.MakeCurrent();
        Lua = NewState();
    }

    public EngineLoop Engine { get; }

    public ScriptState Lua { get; private set; }

    public LogCapture Log { get; } = new();

    /// <summary>A fresh script state with the facade registered and an empty global list "log".</summary>
    public static ScriptState NewState()
    {
        var state = new ScriptState();
        ScriptBinding.For(typeof(OrbexSDKFunc), "OrbexSDKFunc")(state);
        state.Run("log = {}\nfunction add(line) log[#log + 1] = line end\n", "=harness");
        return state;
    }

    /// <summary>Disposes the script state, as a restart does, and makes the next one.</summary>
    public ScriptState Restart()
    {
        Lua.Dispose();
        Lua = NewState();
        return Lua;
    }

    public void Run(string chunk) => Lua.Run(chunk, "=test");

    /// <summary>The lines the scripts added to "log".</summary>
    public List<string> ScriptLog()
    {
        ScriptValue[] joined = Lua.Run("return table.concat(log, '\\n')", "=read log");
        string text = joined[0].AsString();
        return text.Length == 0 ? new List<string>() : text.Split('\n').ToList();
    }

    /// <summary>Steps frames, letting the stand-in's thread answer, until the condition holds; bounded to ten seconds.</summary>
    public void FramesUntil(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("the stand-in's answers never arrived");
            Thread.Sleep(1);
            Engine.Step(1.0 / 60);
        }
    }

    /// <summary>Steps frames until every answer the stand-in sent so far has been delivered.</summary>
    public void DeliverAnswers(int expectedAnswers)
    {
        FramesUntil(() => PublisherSdk.AnswersSent >= expectedAnswers);
        Engine.Step(1.0 / 60);
    }

    public IEnumerable<string> CallsTo(string entry) => PublisherSdk.Calls.Where(c => c.Entry == entry).Select(Describe);

    public static string Describe(PublisherSdkCall call) =>
        string.Join(" ", call.Arguments.Select(a => a is null ? "(null)" : a.ToString()));

    public void Dispose()
    {
        Lua.Dispose();
        Log.Dispose();
        OrbexSDKEngine.Reset();
        OrbexSDKFunc.Reset(GameId);
        PublisherSdk.Install(new PublisherSdkSettings { PlatformId = BootHarness.PublisherPlatformId, AnswerDelayMilliseconds = 0 });
        BootStatics.Reset();
    }
}
