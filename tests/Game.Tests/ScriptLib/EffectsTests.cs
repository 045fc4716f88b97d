/*
 * Tests two particle helpers: one that rescales particle systems on request and hides its children
 * when off screen, and one that feeds position and scale to a material while rendering. SetScale
 * is called from Lua and takes effect at once. The visibility and material tests instead need a
 * camera and a scene or engine step, because their work happens during rendering. Objects made
 * with new SceneObject and no parent are top-level, which some cases depend on.
 */
using Game.ScriptLib.Effects;
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;

namespace Game.Tests.ScriptLib;

public class EffectsTests
{
    [Fact]
    public void SetScale_sizes_active_systems_from_the_reference_and_the_parent_and_keeps_inactive_ones()
    {
        using var scene = new ScriptLibScene();
        var reference = scene.Add("Reference");
        // Only x is used; the 9s would distort the result if y or z were read.
        reference.Transform.LocalScale = new Vector3f(2, 9, 9);
        var holder = scene.Add("holder");
        holder.Transform.LocalScale = new Vector3f(1, 2, 3);
        var effect = scene.Add("effect", holder);
        var own = effect.AddComponent<ParticleSystem>();
        own.Main.ScalingMode = ParticleScalingMode.Hierarchy;
        var deep = scene.Add("deep", scene.Add("spark", effect)).AddComponent<ParticleSystem>();
        var sleeping = scene.Add("sleeping", effect);
        var asleep = sleeping.AddComponent<ParticleSystem>();
        sleeping.SetActive(false);
        var off = scene.Add("off", effect).AddComponent<ParticleSystem>();
        // A disabled system is passed over like one on an inactive object, so both keep scale 1.
        off.Enabled = false;
        scene.Set("effect", effect);

        scene.Run("local s = effect:AddComponent(ScaleParticle); s:SetScale('Reference', 4)");
        // The factor is the reference's x over the argument, 2 / 4 = 0.5, times the holder's scale
        // 1, 2, 3. The nested system gets the same value, not one derived from its own parent.
        var expected = new Vector3f(0.5f, 1, 1.5f);
        Assert.Equal(expected, own.Transform.LocalScale);
        Assert.Equal(expected, deep.Transform.LocalScale);
        Assert.Equal(ParticleScalingMode.Local, own.Main.ScalingMode);
        Assert.Equal(Vector3f.One, asleep.Transform.LocalScale);
        Assert.Equal(Vector3f.One, off.Transform.LocalScale);
    }

    [Fact]
    public void SetScale_fails_without_the_named_object_or_a_parent()
    {
        using var scene = new ScriptLibScene();
        // Created directly on the engine to have no parent, unlike objects from scene.Add, which
        // is what the second failure needs.
        var top = new SceneObject(scene.Engine, "top");
        scene.Add("Reference");
        var scaler = scene.Add("effect").AddComponent<ScaleParticle>();
        var orphan = top.AddComponent<ScaleParticle>();
        scene.Set("scaler", scaler);
        scene.Set("orphan", orphan);
        Assert.Throws<ScriptException>(() => scene.Run("scaler:SetScale('Nobody', 1)"));
        // Reference exists here, so the error can only come from the missing parent.
        var error = Assert.Throws<ScriptException>(() => scene.Run("orphan:SetScale('Reference', 1)"));
        Assert.Contains("'top' has no parent", error.Message);
    }

    [Fact]
    public void Going_off_screen_hides_the_direct_children_only_and_coming_back_shows_them()
    {
        using var scene = new ScriptLibScene();
        var camera = new SceneObject(scene.Engine, "camera");
        camera.Transform.LocalPosition = new Vector3f(0, 0, -10);
        camera.AddComponent<Camera>();
        var effect = new SceneObject(scene.Engine, "effect");
        effect.AddComponent<SpriteRenderer>();
        effect.AddComponent<ScaleParticle>();
        var child = new SceneObject(scene.Engine, "child", effect.Transform);
        var grandchild = new SceneObject(scene.Engine, "grandchild", child.Transform);
        var hiddenGrandchild = new SceneObject(scene.Engine, "hidden grandchild", child.Transform);
        // Switched off by hand beforehand, to show that returning to view does not activate deeper
        // objects that were already off.
        hiddenGrandchild.SetActive(false);

        scene.Step();
        Assert.True(child.ActiveSelf);
        // The camera sits at z = -10 and sees the effect at z = 0, so z = -50 places the effect
        // behind it.
        effect.Transform.LocalPosition = new Vector3f(0, 0, -50);
        scene.Step();
        Assert.False(child.ActiveSelf);
        // ActiveSelf is an object's own flag: the grandchild is hidden through its parent while
        // its flag stays true.
        Assert.True(grandchild.ActiveSelf);
        Assert.False(hiddenGrandchild.ActiveSelf);
        effect.Transform.LocalPosition = new Vector3f(1, 1, 0);
        scene.Step();
        Assert.True(child.ActiveSelf);
        Assert.False(hiddenGrandchild.ActiveSelf);
    }

    [Fact]
    public void ParticleScaler_writes_the_roots_camera_space_position_and_its_world_scale_with_0_as_fourth_component()
    {
        using var scene = new ScriptLibScene();
        var cameraObject = new SceneObject(scene.Engine, "camera");
        cameraObject.Transform.LocalPosition = new Vector3f(1, 2, -10);
        var camera = cameraObject.AddComponent<Camera>();
        var top = new SceneObject(scene.Engine, "effect root");
        top.Transform.LocalPosition = new Vector3f(3, 4, 5);
        top.Transform.LocalScale = new Vector3f(2, 2, 2);
        var fx = new SceneObject(scene.Engine, "fx", top.Transform);
        fx.Transform.LocalScale = new Vector3f(1, 3, 0.5f);
        var renderer = fx.AddComponent<SpriteRenderer>();
        var shared = new Material("shared");
        renderer.SharedMaterial = shared;
        fx.AddComponent<ParticleScaler>();

        scene.Step();
        // The values are written to the renderer's own material instance, so other users of the
        // shared material are unaffected.
        var material = renderer.Material!;
        Assert.NotSame(shared, material);
        Assert.False(shared.HasProperty(ParticleScaler.PositionProperty));
        // Relative to the camera at 1, 2, -10 the root at 3, 4, 5 is 2 right, 2 up and 15 ahead;
        // camera space looks down negative z, giving -15.
        Assert.Equal(new Vector4f(2, 2, -15, 0), material.GetVector(ParticleScaler.PositionProperty));
        // World scale is the root's 2 times the object's own 1, 3, 0.5.
        Assert.Equal(new Vector4f(2, 6, 1, 0), material.GetVector(ParticleScaler.ScaleProperty));
        Assert.Equal(camera.WorldToCameraPoint(new Vector3f(3, 4, 5)), new Vector3f(2, 2, -15));
    }

    [Fact]
    public void ParticleScaler_on_a_renderer_without_a_material_reports_an_error_at_each_rendering()
    {
        using var log = new LogCapture();
        var engine = new EngineLoop(new ManualClock());
        new SceneObject(engine, "camera") { Transform = { LocalPosition = new Vector3f(0, 0, -10) } }.AddComponent<Camera>();
        var fx = new SceneObject(engine, "bare fx");
        fx.AddComponent<ParticleSystem>();
        fx.AddComponent<ParticleScaler>();
        engine.Step(0.1);
        engine.Step(0.1);
        // One camera and two steps give two renderings, so the error is logged each time and does
        // not stop the loop.
        Assert.Equal(2, log.Errors().Count(e => e.Contains("the renderer of 'bare fx' has no material")));
    }
}
