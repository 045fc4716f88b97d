/*
 * Checks that copying a scene object carries the particle system's settings over to the copy, yet
 * gives it a separate Main module, so that later changes to one do not show in the other.
 */
using Platform.Engine;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class ParticleCopyTests
{
    [Fact]
    public void A_copied_particle_system_keeps_its_settings_in_a_main_module_of_its_own()
    {
        var engine = new EngineLoop(new ManualClock());
        var original = new SceneObject(engine, "fx").AddComponent<ParticleSystem>();
        original.EmissionRate = 42;
        original.SpreadAngle = 7;
        original.Main.StartSize = 0.5f;
        original.Main.StartColor = ParticleStartColor.Constant(new RgbaColor(1, 0, 0));

        var copy = engine.Copy(original.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(42, copy.EmissionRate);
        Assert.Equal(7, copy.SpreadAngle);
        Assert.Equal(0.5f, copy.Main.StartSize);
        Assert.Equal(new RgbaColor(1, 0, 0), copy.Main.StartColor.Min);
        Assert.NotSame(original.Main, copy.Main);
        // Local is the untouched default; a module shared by both systems would read Hierarchy
        // here.
        copy.Main.ScalingMode = ParticleScalingMode.Hierarchy;
        Assert.Equal(ParticleScalingMode.Local, original.Main.ScalingMode);
    }
}
