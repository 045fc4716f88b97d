/*
 * Checks how an animation event travels from a clip through WarAniEvent to the script function
 * eventFun, and what happens when no boot component exists. Hero builds the scene in whichever
 * engine it is given and Boot supplies the script side, so the second test can leave the scripts
 * out. The boot statics outlive a test, so they are reset both before and after each one.
 */
using Game.Boot;
using Game.ScriptLib.Avatar;
using Game.Tests.Boot;
using Platform.Engine;

namespace Game.Tests.ScriptLib;

/// <summary>Animation events reach the scripts' eventFun through the boot component, so these share its statics.</summary>
[Collection(BootStatics.Name)]
public sealed class WarAniEventTests : IDisposable
{
    private readonly LogCapture _log = new();

    public WarAniEventTests()
    {
        BootStatics.Reset();
        BootHarness.ResetServices();
        HookRecorder.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        BootStatics.Reset();
    }

    /// <summary>
    /// The script joins the hero name through tostring, so a null name is recorded as "nil" instead
    /// of failing the concatenation.
    /// </summary>
    private static BootHarness Boot() => new(scripts: new Dictionary<string, string>
    {
        ["MainStart.lua"] = """
            function init() end
            function eventFun(text, hero) HookRecorder.Add("event " .. text .. " " .. tostring(hero)) end
            """,
    });

    /// <summary>
    /// WarAniEvent sits on the child "model", so the name it should report, "Hero7", is its
    /// parent's.
    /// </summary>
    private static (SceneObject Model, ClipAnimation Anim, WarAniEvent War) Hero(EngineLoop engine)
    {
        var hero = new SceneObject(engine, "Hero7");
        var model = new SceneObject(engine, "model", hero.Transform);
        var anim = model.AddComponent<ClipAnimation>();
        anim.AddClip(new AnimationClip("Attack", 0.5f).AddEvent(0.1f, "EventFun", "hit"));
        var war = model.AddComponent<WarAniEvent>();
        return (model, anim, war);
    }

    [Fact]
    public void An_animation_event_reaches_eventFun_with_the_parents_name_and_null_before_the_first_frame()
    {
        using var boot = Boot();
        boot.Start();
        var (_, anim, war) = Hero(boot.Engine);
        war.EventFun("early");
        Assert.Null(war.heroName);
        boot.Frames(1);
        Assert.Equal("Hero7", war.heroName);
        anim.Play("Attack");
        // Ten steps of 0.05 s cover the 0.5 s clip and pass its event at 0.1 s.
        boot.Frames(10, 0.05);
        Assert.Equal(["event early nil", "event hit Hero7"], HookRecorder.Lines);
        Assert.Empty(_log.Errors());
    }

    [Fact]
    public void Without_the_boot_component_the_event_fails_and_the_engine_logs_it()
    {
        var engine = new EngineLoop(new ManualClock());
        var (_, anim, war) = Hero(engine);
        MainStart.mainStart = null;
        var error = Assert.Throws<InvalidOperationException>(() => war.EventFun("x"));
        Assert.Contains("no boot component", error.Message);
        engine.Step(0.01);
        anim.Play("Attack");
        // A step of 0.2 s passes the event at 0.1 s; the exception ends in the log and does not
        // leave Step.
        engine.Step(0.2);
        Assert.Contains(_log.Errors(), e => e.Contains("no boot component"));
        Assert.Empty(HookRecorder.Lines);
    }
}
