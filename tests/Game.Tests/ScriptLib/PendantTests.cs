/*
 * Tests how Pendant hangs attachments from a holder object under the bones of a role. Setting
 * RoleRoot does the work: each path in HangingPoint ends with the attachment's name, and the rest
 * leads to the bone. PendantBox and HangingPoint must therefore be set first. The separate
 * Pendants list decides which objects setLayer reaches and which are destroyed with the component.
 */
using Game.ScriptLib.Avatar;
using Platform.Engine;
using Platform.Scripting;

namespace Game.Tests.ScriptLib;

public class PendantTests
{
    /// <summary>A role with the bones a/b, a/cd and c; a holder with the attachments c, d and sword.</summary>
    private static (ScriptLibScene Scene, SceneObject Role, SceneObject Box, Pendant Pendant) Rig()
    {
        // The names overlap on purpose of the cases: c is both a bone and an attachment, and the
        // bone cd contains both letters, so a path must be compared segment by segment.
        var scene = new ScriptLibScene();
        var role = scene.Add("role");
        var a = scene.Add("a", role);
        scene.Add("b", a);
        scene.Add("cd", a);
        scene.Add("c", role);
        var box = scene.Add("box");
        foreach (string name in new[] { "c", "d", "sword" }) scene.Add(name, box);
        var pendant = scene.Add("pendant holder").AddComponent<Pendant>();
        pendant.PendantBox = box;
        return (scene, role, box, pendant);
    }

    [Theory]
    [InlineData("a/b/c", "a/b", "role/a/b")]
    [InlineData("c", "c", "role/c")]
    [InlineData("a/c/b/c", "a/b", "role/a/b")]
    [InlineData("a/cd/c", "a/cd", "role/a/cd")]
    public void Hanging_paths_put_the_attachment_under_its_bone(string path, string bonePath, string hangsUnder)
    {
        var (scene, role, _, pendant) = Rig();
        // The scene comes out of a tuple, so a second variable takes it over for disposal at the
        // end of the test.
        using var _ = scene;
        // Every segment equal to the attachment's name is dropped, not just the last: "a/c/b/c"
        // gives "a/b". "a/cd/c" keeps "cd", since whole segments are compared. A path of one
        // segment stays as it is, so "c" hangs under the bone c.
        Assert.Equal(bonePath, pendant.getHangingPointBoxPath(path));
        pendant.HangingPoint = [path];
        // Assigning the role does the hanging at once, with the paths set above; no frame is
        // needed.
        pendant.RoleRoot = role;
        var attachment = scene.Engine.Find(hangsUnder + "/c");
        Assert.NotNull(attachment);
        Assert.Equal(hangsUnder, PathOf(attachment.Transform.Parent!));
    }

    [Fact]
    public void A_bone_that_is_not_there_puts_the_attachment_at_the_top_of_the_scene()
    {
        var (scene, role, box, pendant) = Rig();
        using var _ = scene;
        var d = box.Transform.Find("d")!;
        pendant.HangingPoint = ["x/y/d"];
        pendant.RoleRoot = role;
        // The attachment has already left the holder, so an unknown bone leaves it with no parent
        // and does not put it back.
        Assert.Null(d.Parent);
    }

    [Fact]
    public void A_missing_attachment_logs_its_line_fails_and_skips_the_later_paths()
    {
        using var log = new LogCapture();
        var (scene, role, box, pendant) = Rig();
        using var _ = scene;
        pendant.HangingPoint = ["a/b/c", "a/b/axe", "a/cd/sword"];
        scene.Set("pendant", pendant);
        scene.Set("role", role);
        // Paths are handled in order: c is hung, axe fails, and sword is not reached and stays in
        // the holder. What was hung before the error is not undone.
        var error = Assert.Throws<ScriptException>(() => scene.Run("pendant.RoleRoot = role"));
        Assert.Contains("can't find the pendant :axe", error.Message);
        Assert.Contains("can't find the pendant :axe", log.Errors());
        // The role has a bone called c too, but its parent path would be "role", so the expected
        // path shows that the attachment was found.
        Assert.Equal("role/a/b", PathOf(scene.Engine.Find("c")!.Transform.Parent!));
        Assert.Same(box.Transform, box.Transform.Find("sword")!.Parent);
    }

    [Fact]
    public void No_role_root_does_nothing_and_scripts_add_and_set_up_the_component()
    {
        var (scene, role, box, _) = Rig();
        using var __ = scene;
        scene.Set("role", role);
        scene.Set("box", box);
        // Setting RoleRoot to nil with a path already in place must neither fail nor hang
        // anything. Lua tables are converted to the lists the component holds.
        scene.Run("""
            local p = root:AddComponent(Pendant)
            p.PendantBox = box
            p.HangingPoint = { "a/b/c" }
            p.RoleRoot = nil
            p.Pendants = { box.Transform:Find("c").SceneObject }
            p.RoleRoot = role
            """);
        Assert.Equal("role/a/b", PathOf(scene.Engine.Find("c")!.Transform.Parent!));
        var added = scene.Root.GetComponent<Pendant>()!;
        Assert.Single(added.Pendants);
        Assert.Equal(["a/b/c"], added.HangingPoint);
    }

    [Fact]
    public void setLayer_reaches_the_attachments_and_everything_below_them()
    {
        var (scene, role, box, pendant) = Rig();
        using var _ = scene;
        var sword = box.Transform.Find("sword")!.SceneObject;
        var blade = scene.Add("blade", sword);
        var tip = scene.Add("tip", blade);
        var d = box.Transform.Find("d")!.SceneObject;
        // Layers follow the Pendants list and not the holder: d is in the same box but not listed,
        // so it keeps layer 0.
        pendant.Pendants = [sword];
        pendant.setLayer(5);
        // The change goes down the whole subtree, to the child blade and to tip below it.
        Assert.All(new[] { sword, blade, tip }, o => Assert.Equal(5, o.Layer));
        Assert.Equal(0, d.Layer);
        Assert.Equal(0, role.Layer);
    }

    [Fact]
    public void The_attachments_are_destroyed_with_the_component_wherever_they_hang()
    {
        var (scene, role, box, pendant) = Rig();
        using var _ = scene;
        var c = box.Transform.Find("c")!.SceneObject;
        var d = box.Transform.Find("d")!.SceneObject;
        pendant.HangingPoint = ["a/b/c"];
        // Just c is listed, so it must go although it now hangs under the role, while d in the
        // holder and the bone a/b remain.
        pendant.Pendants = [c];
        pendant.RoleRoot = role;
        scene.Step();
        scene.Engine.Destroy(pendant);
        // Frames run between the request to destroy and the checks, which gives the engine time to
        // remove the component and its attachments.
        scene.Step(2);
        Assert.False(EngineObject.Exists(c));
        Assert.True(EngineObject.Exists(d));
        Assert.True(EngineObject.Exists(role.Transform.Find("a/b")));
    }

    /// <summary>The path from the scene's UI root (not included) down to the transform.</summary>
    private static string PathOf(Transform t) => t.Parent is null || t.Parent.Name == "UI Root" ? t.Name : PathOf(t.Parent) + "/" + t.Name;
}
