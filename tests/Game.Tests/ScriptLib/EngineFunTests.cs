/*
 * Runs the script-visible EngineFun functions as script text against small scenes and checks the
 * engine objects they touch. Each test makes its own ScriptLibScene, adds objects from C#,
 * publishes them under script names with Set, then calls through Eval or Run; an object has to be
 * published before the script that names it. An error raised inside the script reaches the test as
 * a ScriptException, whereas a quiet "not found" comes back as nil, and many tests pin down which
 * of the two a case gives. Functions that receive an object or transform are in the first class;
 * lookups by name alone depend on the current engine and have a class of their own.
 */
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;
using Platform.Ui;

namespace Game.Tests.ScriptLib;

public class EngineFunTests
{
    [Fact]
    public void GetChildObj_searches_depth_first_in_sibling_order_and_never_returns_the_parent()
    {
        using var scene = new ScriptLibScene();
        // The parent bears the searched name too, so a search that tested its starting point would
        // return it and fail the test.
        var parent = scene.Add("X");
        var a = scene.Add("A", parent);
        // This X is one level deeper than the next one but hangs under A, the earlier sibling.
        // Depth-first order goes parent, A, A's X and only then the direct child X; a
        // breadth-first search would return the direct child instead.
        var deep = scene.Add("X", a);
        scene.Add("X", parent);
        scene.Set("parent", parent);
        Assert.Same(deep.Transform, scene.Eval("EngineFun.GetChildObj(parent, 'X')").AsObject());
        // Names are compared with case. A nil parent and a name without a match also give nil
        // here, while the typed child lookups below raise an error for both.
        Assert.True(scene.Eval("EngineFun.GetChildObj(parent, 'x')").IsNil);
        Assert.True(scene.Eval("EngineFun.GetChildObj(nil, 'X')").IsNil);
        Assert.True(scene.Eval("EngineFun.GetChildObj(parent, 'Nothing')").IsNil);
    }

    /// <summary>
    /// Each row pairs a script function with the component type the test adds, which need not be
    /// the exact type the function asks for: GetChildWidget has to accept a LabelWidget. A new
    /// lookup is covered by adding a row, as long as it follows the same rules for nil and errors.
    /// </summary>
    public static TheoryData<string, Type> ChildLookups => new()
    {
        { "GetChildWidget", typeof(LabelWidget) },
        { "GetChildBtn", typeof(Button) },
        { "GetChildSprite", typeof(SpriteWidget) },
        { "GetChildLabel", typeof(LabelWidget) },
        { "GetChildGrid", typeof(Grid) },
        { "GetChildTable", typeof(Table) },
        { "GetChildBoxCollide", typeof(BoxCollider) },
        { "GetChildSlider", typeof(Slider) },
        { "GetChildToggle", typeof(Toggle) },
        { "GetChildScrollView", typeof(ScrollArea) },
        { "GetChildPanel", typeof(ClipPanel) },
        { "GetChildProgressBar", typeof(ProgressBar) },
        { "GetChildTexture", typeof(TextureWidget) },
        { "GetChildTypewriter", typeof(Typewriter) },
        { "GetAnimation", typeof(ClipAnimation) },
    };

    [Theory]
    [MemberData(nameof(ChildLookups))]
    public void Child_lookups_find_by_name_or_path_also_inactive_give_nil_without_the_kind_and_fail_without_the_object(string lookup, Type kind)
    {
        using var scene = new ScriptLibScene();
        var parent = scene.Add("panel");
        var holder = scene.Add("holder", parent);
        var target = scene.Add("target", holder);
        var component = target.AddComponent(kind);
        scene.Add("bare", parent);
        // Switching off the holder makes the target inactive in the hierarchy as well, so the
        // lookups that follow must not skip inactive objects.
        holder.SetActive(false);
        scene.Set("parent", parent);

        Assert.Same(component, scene.Eval($"EngineFun.{lookup}(parent, 'holder/target')").AsObject());
        // The same call must accept a transform where the line before passed the scene object.
        Assert.Same(component, scene.Eval($"EngineFun.{lookup}(parent.Transform, 'holder/target')").AsObject());
        // The object 'bare' exists but lacks the component, which gives nil and no error.
        Assert.True(scene.Eval($"EngineFun.{lookup}(parent, 'bare')").IsNil);
        // The path is taken from the parent and not searched for deeper down: 'target' sits under
        // 'holder', so only 'holder/target' reaches it. The message has to name both the parent
        // and the path.
        var notFound = Assert.Throws<ScriptException>(() => scene.Run($"EngineFun.{lookup}(parent, 'target')"));
        Assert.Contains("'panel' has no child at 'target'", notFound.Message);
        Assert.Throws<ScriptException>(() => scene.Run($"EngineFun.{lookup}(nil, 'bare')"));
    }

    [Fact]
    public void CreateSceneObject_copies_under_the_parent_with_a_clean_position_and_scale_but_keeps_rotation()
    {
        using var scene = new ScriptLibScene();
        // Position, scale and rotation all start away from their defaults, so each value that is
        // reset or kept shows in the asserts.
        var original = scene.Add("item", x: 5, y: 6, z: 7);
        original.Transform.LocalScale = new Vector3f(3, 3, 3);
        original.Transform.LocalEulerAngles = new Vector3f(0, 0, 30);
        scene.Add("child", original);
        // The original is inactive and the copy must still come out active, so the function has to
        // switch the copy on itself and not just carry the flag over.
        original.SetActive(false);
        var parent = scene.Add("shelf", x: 100);
        scene.Set("original", original);
        scene.Set("shelf", parent);

        // The arguments are transforms but the result is the copied scene object, hence the cast.
        var copy = (SceneObject)scene.Eval("EngineFun.CreateSceneObject(original.Transform, shelf.Transform)").AsObject();
        Assert.NotSame(original, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(Vector3f.Zero, copy.Transform.LocalPosition);
        Assert.Equal(Vector3f.One, copy.Transform.LocalScale);
        // Only the rotation survives from the original. The 3 is the number of decimals compared,
        // since the angle is a floating-point value.
        Assert.Equal(30, copy.Transform.LocalEulerAngles.Z, 3);
        Assert.True(copy.ActiveSelf);
        Assert.Equal("child", copy.Transform.GetChild(0).Name);
        // A nil on either side gives nil and raises no script error.
        Assert.True(scene.Eval("EngineFun.CreateSceneObject(nil, shelf.Transform)").IsNil);
        Assert.True(scene.Eval("EngineFun.CreateSceneObject(original.Transform, nil)").IsNil);
    }

    [Fact]
    public void SetSceneObjectParent_resets_position_scale_and_rotation()
    {
        using var scene = new ScriptLibScene();
        var child = scene.Add("child", x: 5, y: 6, z: 7);
        child.Transform.LocalScale = new Vector3f(3, 3, 3);
        child.Transform.LocalEulerAngles = new Vector3f(10, 20, 30);
        var parent = scene.Add("shelf", x: 100);
        // The scaled parent tells a local reset from a move that keeps the world placement:
        // keeping it would leave a local scale of 3 / 2 = 1.5 and a local x of (5 - 100) / 2 =
        // -47.5.
        parent.Transform.LocalScale = new Vector3f(2, 2, 2);
        scene.Set("child", child);
        scene.Set("shelf", parent);

        // The call returns the very transform it was given, now under the new parent.
        Assert.Same(child.Transform, scene.Eval("EngineFun.SetSceneObjectParent(child.Transform, shelf.Transform)").AsObject());
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(Vector3f.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3f.One, child.Transform.LocalScale);
        // Unlike CreateSceneObject, which keeps the rotation, reparenting clears it to the
        // identity.
        Assert.Equal(Quaternionf.Identity, child.Transform.LocalRotation);
        Assert.True(scene.Eval("EngineFun.SetSceneObjectParent(nil, shelf.Transform)").IsNil);
    }

    [Fact]
    public void setLayerByName_reaches_three_levels_and_bad_layers_or_missing_transforms_fail()
    {
        using var scene = new ScriptLibScene();
        // Three levels in one line plus a second child of the top, so both the descent and the
        // walk across siblings are checked.
        var top = scene.Add("top");
        var middle = scene.Add("middle", top);
        var bottom = scene.Add("bottom", middle);
        var sibling = scene.Add("sibling", top);
        scene.Set("top", top);

        // The name 'UI' resolves to layer 5; setLayer below takes the number directly and must
        // overwrite the 5 on all four objects.
        scene.Run("EngineFun.setLayerByName(top.Transform, 'UI')");
        Assert.All(new[] { top, middle, bottom, sibling }, o => Assert.Equal(5, o.Layer));
        scene.Run("EngineFun.setLayer(top.Transform, 3)");
        Assert.All(new[] { top, middle, bottom, sibling }, o => Assert.Equal(3, o.Layer));

        Assert.Throws<ScriptException>(() => scene.Run("EngineFun.setLayerByName(top.Transform, 'No such layer')"));
        Assert.Throws<ScriptException>(() => scene.Run("EngineFun.setLayer(nil, 2)"));
        Assert.Throws<ScriptException>(() => scene.Run("EngineFun.setLayerByName(nil, 'UI')"));
    }

    /// <summary>
    /// With false the row's own label is written along with its children, so it turns from "old" to
    /// "v"; with true the row is left out and keeps "old". The children get "v" either way.
    /// </summary>
    [Theory]
    [InlineData(false, "v", "v")]
    [InlineData(true, "old", "v")]
    public void SetChildLabelValue_writes_the_row_of_direct_children(bool notValue, string parentText, string childText)
    {
        using var scene = new ScriptLibScene();
        var row = scene.Add("row");
        var own = row.AddComponent<LabelWidget>();
        own.Text = "old";
        var first = scene.Add("first", row).AddComponent<LabelWidget>();
        var second = scene.Add("second", row).AddComponent<LabelWidget>();
        // It hangs under the second child, not under the row, and so must keep its text: the write
        // stops at direct children.
        var grandchild = scene.Add("grand", second.SceneObject).AddComponent<LabelWidget>();
        grandchild.Text = "untouched";
        scene.Set("row", row);

        // The flag is spelled out by hand because C# formats a bool as "True", which is not the
        // script's literal.
        scene.Run($"EngineFun.SetChildLabelValue(row.Transform, 'v', {(notValue ? "true" : "false")})");
        Assert.Equal(parentText, own.Text);
        Assert.Equal(childText, first.Text);
        Assert.Equal(childText, second.Text);
        Assert.Equal("untouched", grandchild.Text);
    }

    [Fact]
    public void SetChildLabelValue_fails_at_the_first_child_without_a_label_after_writing_the_ones_before()
    {
        using var scene = new ScriptLibScene();
        var row = scene.Add("row");
        var first = scene.Add("first", row).AddComponent<LabelWidget>();
        scene.Add("plain", row);
        var third = scene.Add("third", row).AddComponent<LabelWidget>();
        scene.Set("row", row);

        // Children are written in sibling order with no rollback: 'first' already holds "v" when
        // 'plain' raises the error, and 'third' is not reached. A caller that catches the error is
        // left with a half-written row.
        var error = Assert.Throws<ScriptException>(() => scene.Run("EngineFun.SetChildLabelValue(row.Transform, 'v', true)"));
        Assert.Contains("'plain' has no label", error.Message);
        Assert.Equal("v", first.Text);
        Assert.NotEqual("v", third.Text);
        // With false the row's own label is wanted too, and this row has none.
        Assert.Throws<ScriptException>(() => scene.Run("EngineFun.SetChildLabelValue(row.Transform, 'v', false)"));
        Assert.Throws<ScriptException>(() => scene.Run("EngineFun.SetChildLabelValue(nil, 'v', true)"));
    }

    [Fact]
    public void Destroy_SetActive_and_DestroyChildren_ignore_missing_objects()
    {
        using var scene = new ScriptLibScene();
        var holder = scene.Add("holder");
        var a = scene.Add("a", holder);
        var b = scene.Add("b", holder);
        var grand = scene.Add("grand", b);
        var probe = scene.Add("probe").AddComponent<EnableCounter>();
        scene.Set("holder", holder);
        scene.Set("probe", probe.SceneObject);

        // The probe is already active, so two further requests to activate it, one by object and
        // one by transform, must not trigger OnEnable again. The calls with nil must pass without
        // an error, or the script would stop before DestroyChildren runs on the holder.
        scene.Run("""
            EngineFun.SetActive(probe, true); EngineFun.SetActive(probe.Transform, true)
            EngineFun.Destroy(nil, 0); EngineFun.DestroyObj(nil, 0); EngineFun.SetActive(nil, false); EngineFun.DestroyChildren(nil)
            EngineFun.DestroyChildren(holder.Transform)
            """);
        Assert.Equal(1, probe.Enables);
        // A real change from inactive to active does raise the count, from 1 to 2.
        scene.Run("EngineFun.SetActive(probe.Transform, false); EngineFun.SetActive(probe, true)");
        Assert.Equal(2, probe.Enables);
        // Destruction is deferred: the child still exists after the script has ended and goes only
        // with the next engine step. Code that counts children right after DestroyChildren may not
        // rely on them being gone.
        Assert.True(EngineObject.Exists(a));
        scene.Step();
        Assert.False(EngineObject.Exists(a));
        // The grandchild goes along with its parent 'b', though the script named neither.
        Assert.False(EngineObject.Exists(grand));
        Assert.True(EngineObject.Exists(holder));

        // A component is passed this time, so only the component may go and its scene object must
        // stay. The delay is 0.5: after 0.25 it still exists, after 0.25 + 0.3 = 0.55 it is gone.
        scene.Set("component", probe);
        scene.Run("EngineFun.DestroyObj(component, 0.5)");
        scene.Step(1, 0.25);
        Assert.True(EngineObject.Exists(probe));
        scene.Step(1, 0.3);
        Assert.False(EngineObject.Exists(probe));
        Assert.True(EngineObject.Exists(probe.SceneObject));
    }

    [Fact]
    public void Particle_operations_set_alpha_size_and_maximum_and_fail_without_a_system()
    {
        using var scene = new ScriptLibScene();
        var particles = scene.Add("fx").AddComponent<ParticleSystem>();
        var min = new RgbaColor(1, 0, 0, 1);
        var max = new RgbaColor(0, 0, 1, 1);
        // Two different colours in a two-colour mode show that only the alpha is replaced: the
        // mode and the red and blue parts must stay.
        particles.Main.StartColor = new ParticleStartColor(ParticleColorMode.RandomBetweenTwoColors, min, max);
        scene.Set("ps", particles);

        // The size comes before the alpha, contrary to the order in the function's name: 0.7 ends
        // up in StartSize and 0.25 in the alpha of both colours.
        scene.Run("EngineFun.setParticleSystemColorSize(ps, 0.7, 0.25); EngineFun.setParticlesSystemMaxParticles(ps, 12)");
        Assert.Equal(ParticleColorMode.RandomBetweenTwoColors, particles.Main.StartColor.Mode);
        Assert.Equal(min.WithAlpha(0.25f), particles.Main.StartColor.Min);
        Assert.Equal(max.WithAlpha(0.25f), particles.Main.StartColor.Max);
        Assert.Equal(0.7f, particles.Main.StartSize);
        Assert.Equal(12, particles.Main.MaxParticles);
        Assert.Same(particles.Main, scene.Eval("EngineFun.getParticlesSystemMain(ps)").AsObject());
        Assert.Throws<ScriptException>(() => scene.Run("EngineFun.setParticleSystemColorSize(nil, 1, 1)"));
        Assert.Throws<ScriptException>(() => scene.Run("EngineFun.getParticlesSystemMain(nil)"));
        Assert.Throws<ScriptException>(() => scene.Run("EngineFun.setParticlesSystemMaxParticles(nil, 1)"));
    }

    /// <summary>
    /// Counts OnEnable calls, which lets a test tell a real activation from a repeated request that
    /// changes nothing.
    /// </summary>
    public sealed class EnableCounter : SceneComponent
    {
        public int Enables;

        protected override void OnEnable() => Enables++;
    }
}

/// <summary>The global lookups see the current engine's active objects; they run apart from tests that make engines.</summary>
[Collection(BootStatics.Name)]
public class EngineFunGlobalLookupTests
{
    public static TheoryData<string, Type> GlobalLookups => new()
    {
        { "GetBtn", typeof(Button) },
        { "GetSprite", typeof(SpriteWidget) },
        { "GetLabel", typeof(LabelWidget) },
        { "GetGrid", typeof(Grid) },
        { "GetTable", typeof(Table) },
        { "GetBoxCollide", typeof(BoxCollider) },
    };

    [Theory]
    [MemberData(nameof(GlobalLookups))]
    public void Global_lookups_find_active_objects_by_name_or_path(string lookup, Type kind)
    {
        using var scene = new ScriptLibScene();
        // The lookups get no scene to search, so this scene's engine has to be made current before
        // any script runs.
        scene.Engine.MakeCurrent();
        var menu = scene.Add("menu");
        var item = scene.Add("item", menu);
        var component = item.AddComponent(kind);
        scene.Add("bare", menu);
        var hidden = scene.Add("hidden", menu);
        // The hidden object has the right component, so its being inactive is the only reason for
        // the lookup to fail.
        hidden.AddComponent(kind);
        hidden.SetActive(false);

        Assert.Same(component, scene.Eval($"EngineFun.{lookup}('item')").AsObject());
        Assert.Same(component, scene.Eval($"EngineFun.{lookup}('menu/item')").AsObject());
        // An active object without the component gives nil; an object that cannot be found, as
        // below, raises an error.
        Assert.True(scene.Eval($"EngineFun.{lookup}('bare')").IsNil);
        var error = Assert.Throws<ScriptException>(() => scene.Run($"EngineFun.{lookup}('hidden')"));
        Assert.Contains("no active object is called 'hidden'", error.Message);
    }
}
