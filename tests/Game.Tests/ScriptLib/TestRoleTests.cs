/*
 * Checks two small role components on a manually stepped engine. TestRole switches between the Run
 * and Idle clips on each button release, and RoleShadow puts its render texture on its renderer's
 * material in each step. Release simulates a click for the first of them.
 */
using Game.ScriptLib.Avatar;
using Platform.Engine;
using Platform.Rendering;

namespace Game.Tests.ScriptLib;

public class TestRoleTests
{
    private static void Release(EngineLoop engine)
    {
        // Press and release are fed in separate steps, so that the engine sees the button down in
        // one frame and up in the next.
        engine.Input.FeedButton(0, true);
        engine.Step(0.01);
        engine.Input.FeedButton(0, false);
        engine.Step(0.01);
    }

    [Fact]
    public void The_test_role_idles_then_each_release_switches_between_running_and_idling()
    {
        using var log = new LogCapture();
        var (engine, _, anim) = MotionCrossTests.Role();
        var role = anim.SceneObject.AddComponent<TestRole>();
        engine.Step(0.01);
        Assert.Contains("Run (AnimationClip, 2 s, loop)", log.Lines(LogKind.Info));
        Assert.Equal("Idle", anim.CurrentClip!.Name);
        Assert.False(anim.IsFading);

        Release(engine);
        Assert.True(role.Running);
        Assert.Equal("Run", anim.CurrentClip!.Name);
        Assert.True(anim.IsFading);

        Release(engine);
        Assert.False(role.Running);
        Assert.Equal("Idle", anim.CurrentClip!.Name);
        // Ten steps of 0.2 s advance two seconds, the length of the Run clip. Both lines must then
        // have been logged exactly once, in this order.
        for (int i = 0; i < 10; i++) engine.Step(0.2);
        var info = log.Lines(LogKind.Info);
        Assert.Single(info, "Middle");
        Assert.Single(info, "Finish");
        Assert.True(info.IndexOf("Middle") < info.IndexOf("Finish"));
    }

    [Fact]
    public void RoleShadow_feeds_its_texture_to_its_renderers_own_material_every_frame()
    {
        var engine = new EngineLoop(new ManualClock());
        var shadowObject = new SceneObject(engine, "shadow");
        var renderer = shadowObject.AddComponent<MeshRenderer>();
        var shared = new Material("shared shadow");
        renderer.SharedMaterial = shared;
        var shadow = shadowObject.AddComponent<RoleShadow>();
        shadow.rt = new RenderTextureAsset(32, 32);
        engine.Step(0.02);
        Assert.Same(shadow.rt, renderer.Material!.MainTexture);
        // The texture goes to the renderer's own copy; writing to the shared material would change
        // other renderers that use it.
        Assert.NotSame(shared, renderer.Material);
        Assert.Null(shared.MainTexture);
        // Clearing the texture shows that it is assigned again in the next step and not only at
        // the start.
        renderer.Material.MainTexture = null;
        engine.Step(0.02);
        Assert.Same(shadow.rt, renderer.Material.MainTexture);
    }
}
