/*
 * Exercises materials, particles, hit testing and render textures without opening a window. Every
 * test that needs an engine builds its own on a ManualClock, adds components to scene objects and
 * reads their state back, so no engine is shared between tests. Only the particle emission test
 * advances time, by explicit calls to Step.
 */
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Material = Platform.Rendering.Material;

namespace Platform.Tests.Rendering;

public class MaterialAndParticleTests
{
    [Fact]
    public void ReadingTheRenderersMaterialMakesItsOwnInstanceOnce()
    {
        var engine = new EngineLoop(new ManualClock());
        var shared = new Material("shared") { Color = RgbaColor.Red };
        shared.SetVector("_Scale", new Vector4f(1, 2, 3, 0));
        var a = new SceneObject(engine, "a").AddComponent<MeshRenderer>();
        var b = new SceneObject(engine, "b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material gives this renderer a copy and puts it in SharedMaterial as
        // well, so the edits below cannot reach the other renderer.
        var own = a.Material!;
        own.SetVector("_Position", new Vector4f(5, 0, 0, 0));
        own.Color = RgbaColor.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(RgbaColor.Red, shared.Color);
        Assert.False(shared.HasProperty("_Position"));
        // The copy carries over vectors set on the shared material before the read; a name that
        // was not set reads as zero.
        Assert.Equal(new Vector4f(1, 2, 3, 0), own.GetVector("_Scale"));
        Assert.Equal(Vector4f.Zero, own.GetVector("_Missing"));
    }

    [Fact]
    public void ParticlesAreEmittedUpToTheMaximumAndDieAtTheirLifetime()
    {
        var engine = new EngineLoop(new ManualClock());
        var obj = new SceneObject(engine, "fx");
        obj.Transform.LocalPosition = new Vector3f(0, 5, 0);
        var system = obj.AddComponent<ParticleSystem>();
        system.EmissionRate = 100;
        system.Main.MaxParticles = 30;
        system.Main.StartLifetime = 0.5f;
        system.Main.StartSpeed = 4;
        system.SpreadAngle = 0;

        engine.Step(0.1);
        // 100 particles a second for 0.1 s gives 10.
        Assert.Equal(10, system.ParticleCount);
        Assert.All(system.Particles, p => Assert.True(p.Position.Y >= 5f));
        // After 0.6 s the rate alone would have emitted 60, with more than 30 still within their
        // lifetime, so the count shows the cap at work.
        for (int i = 0; i < 5; i++) engine.Step(0.1);
        Assert.Equal(30, system.ParticleCount);
        system.Stop();
        // With emission stopped, 0.6 s outlasts the 0.5 s lifetime of even the newest particle.
        for (int i = 0; i < 6; i++) engine.Step(0.1);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void StartColourTakesANewAlphaAndKeepsItsModeAndSizeFollowsTheScalingMode()
    {
        var engine = new EngineLoop(new ManualClock());
        var parent = new SceneObject(engine, "parent");
        parent.Transform.LocalScale = new Vector3f(2, 2, 2);
        var obj = new SceneObject(engine, "fx", parent.Transform);
        obj.Transform.LocalScale = new Vector3f(3, 3, 3);
        var system = obj.AddComponent<ParticleSystem>();
        system.Main.StartColor = new ParticleStartColor(ParticleColorMode.RandomBetweenTwoColors, RgbaColor.Red, RgbaColor.Blue);
        system.Main.StartColor = system.Main.StartColor.WithAlpha(0.25f);
        Assert.Equal(ParticleColorMode.RandomBetweenTwoColors, system.Main.StartColor.Mode);
        Assert.Equal(new RgbaColor(1, 0, 0, 0.25f), system.Main.StartColor.Min);
        Assert.Equal(new RgbaColor(0, 0, 1, 0.25f), system.Main.StartColor.Max);
        // Local scaling counts the object's own scale only, 1 x 3. Hierarchy multiplies in the
        // parent, 2 x 3 = 6, and Shape leaves the size at 1.
        Assert.Equal(3f, system.ScaledSize(1));
        system.Main.ScalingMode = ParticleScalingMode.Hierarchy;
        Assert.Equal(6f, system.ScaledSize(1));
        system.Main.ScalingMode = ParticleScalingMode.Shape;
        Assert.Equal(1f, system.ScaledSize(1));
    }

    [Fact]
    public void ABoxColliderReplacesTheWidgetRectangleAsTheHitArea()
    {
        var engine = new EngineLoop(new ManualClock());
        var obj = new SceneObject(engine, "button");
        var widget = obj.AddComponent<SpriteWidget>();
        widget.Width = widget.Height = 20;
        ClickListener.Get(obj);
        var collider = obj.AddComponent<BoxCollider>();
        collider.Center = new Vector3f(50, 0, 0);
        collider.Size = new Vector3f(40, 40, 1);
        var input = new UiInput(engine);
        // The origin lies inside the 20 x 20 widget but outside the collider, which spans x 30..70
        // and y -20..20. The point (60, 10) is the reverse case.
        Assert.Null(input.HitTest(new Vector2f(0, 0)));
        Assert.Same(obj, input.HitTest(new Vector2f(60, 10)));
    }

    [Fact]
    public void RenderTexturesHaveAPossibleSize()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTextureAsset(0, 10));
        var target = new RenderTextureAsset(64, 32);
        Assert.Equal((64, 32), (target.Width, target.Height));
    }
}
