/*
 * Runs script chunks against a UI scene and checks the outcome from the C# side as well. Start
 * connects a ScriptHost to the scene's engine, registers the types and publishes the scene root as
 * the global root. The tests then add components through that global and read them back from the
 * same scene object.
 */
using Platform.Engine;
using Platform.Scripting;
using Platform.Tests.Ui;
using Platform.Ui;

namespace Platform.Tests.Engine;

/// <summary>Scripts add and find registered component classes by class table or name, as well as the toolkit's own.</summary>
public class ComponentKindsTests
{
    /// <summary>
    /// The default of 7 differs from the 42 the script writes, so reading 42 proves that the write
    /// reached this object.
    /// </summary>
    public sealed class Odometer : SceneComponent
    {
        public int Distance { get; set; } = 7;
    }

    /// <summary>
    /// Types are registered after the host has started, since that needs its State. The dotted name
    /// makes the class reachable as Odometer inside a table Cars. The caller has to dispose the
    /// host.
    /// </summary>
    private static (ScriptHost Host, UiScene Scene) Start()
    {
        var scene = new UiScene();
        var host = new ScriptHost(engine: scene.Engine);
        host.Start(null, () => { }, ScriptLibraries.None);
        ScriptBinding.Register(host.State, typeof(SceneObject), "SceneObject");
        ScriptBinding.Register(host.State, typeof(Odometer), "Cars.Odometer");
        host.State.SetGlobal("root", ScriptValue.FromObject(scene.Root));
        return (host, scene);
    }

    /// <summary>
    /// Covers the class table, the full registered name, the bare class name and the UiTools
    /// helper.
    /// </summary>
    [Theory]
    [InlineData("root:AddComponent(Cars.Odometer)", "root:GetComponent(Cars.Odometer)")]
    [InlineData("root:AddComponent(\"Cars.Odometer\")", "root:GetComponent(\"Cars.Odometer\")")]
    [InlineData("root:AddComponent(\"Odometer\")", "root:GetComponent(\"Odometer\")")]
    [InlineData("UiTools.AddComponent(root, \"Cars.Odometer\")", "root:GetComponent(Cars.Odometer)")]
    public void RegisteredComponentIsAddedAndFound(string add, string get)
    {
        var (host, scene) = Start();
        using var _ = host;
        // Either the very same script value or one that compares equal is accepted. The names are
        // globals so that the test can read same afterwards.
        host.State.Run($"added = {add}; added.Distance = 42; found = {get}; same = rawequal(added, found) or added == found",
            "=kinds");
        Assert.Equal(42, scene.Root.GetComponent<Odometer>()!.Distance);
        Assert.True(host.State.GetGlobal("same").AsBoolean());
    }

    [Fact]
    public void ToolkitKindsStillWorkByNameAndUnknownOnesFailClearly()
    {
        var (host, scene) = Start();
        using var _ = host;
        host.State.Run("label = root:AddComponent(\"LabelWidget\"); label.Text = 'hi'", "=kinds");
        Assert.Equal("hi", scene.Root.GetComponent<LabelWidget>()!.Text);

        var error = Assert.Throws<ScriptException>(() => host.State.Run("root:AddComponent(\"NoSuchThing\")", "=kinds"));
        Assert.Contains("no component is called 'NoSuchThing'", error.Message);
        var notAClass = Assert.Throws<ScriptException>(() => host.State.Run("root:AddComponent({})", "=kinds"));
        Assert.Contains("AddComponent", notAClass.Message);
        // Odometer is registered but was not added to this root, so the lookup gives nil and not
        // an error.
        Assert.Equal(ScriptValueKind.Nil, host.State.Run("return root:GetComponent(Cars.Odometer)", "=kinds")[0].Kind);
    }
}
