/*
 * Exercises three small components on a real EngineLoop driven by a manual clock. The hierarchy
 * lister is observed through captured log lines after a step, while the line fan is drawn by
 * calling its render callback directly and reading what it queued in ImmediateLines. The carrier
 * is reached from Lua through a ScriptHost that shares the same engine, and its values are then
 * compared on the C# side.
 */
using Game.ScriptLib;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;

namespace Game.Tests.ScriptLib;

/// <summary>The hierarchy lister, the line fan and the script-visible carrier; the fan's lines are process-wide.</summary>
[Collection(BootStatics.Name)]
public sealed class DeveloperComponentsTests : IDisposable
{
    private readonly EngineLoop _engine = new(new ManualClock());
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    private Camera AnyCamera() => new SceneObject(_engine, "camera").AddComponent<Camera>();

    /// <summary>
    /// Pending is shared and may already hold lines from earlier draws, so only those added by this
    /// call are returned.
    /// </summary>
    private List<ImmediateLines.Line> FanLines(TestGL fan)
    {
        int before = ImmediateLines.Pending.Count;
        fan.OnRenderObject(AnyCamera());
        return ImmediateLines.Pending.Skip(before).ToList();
    }

    [Fact]
    public void GetstingListsItsWholeHierarchyInactiveObjectsIncludedWhenItStarts()
    {
        var root = new SceneObject(_engine, "root");
        var a = new SceneObject(_engine, "a", root.Transform);
        new SceneObject(_engine, "a1", a.Transform);
        new SceneObject(_engine, "b", root.Transform).SetActive(false);
        root.AddComponent<getsting>();
        _engine.Step(0.02);
        // The order is depth first: a1 comes before its parent's sibling b, and b appears although
        // it is inactive. The filter drops unrelated log lines.
        Assert.Equal(["root", "a", "a1", "b"], _log.Lines(LogKind.Info).Where(l => l is "root" or "a" or "a1" or "b"));
        _log.Clear();
        // The listing happens once, on the first step; neither a further step nor a null argument
        // may log the hierarchy again.
        _engine.Step(0.02);
        getsting.GetChildObj(null);
        Assert.DoesNotContain(_log.Lines(LogKind.Info), l => l is "root" or "a");
    }

    [Fact]
    public void TestGLFansItsLinesRoundItsObjectFromGreenToRed()
    {
        var obj = new SceneObject(_engine, "fan");
        obj.Transform.LocalPosition = new Vector3f(10, 0, 0);
        var fan = obj.AddComponent<TestGL>();
        fan.lineCount = 4;
        var lines = FanLines(fan);
        Assert.Equal(4, lines.Count);
        // Line i points at angle i/4 of a full turn with the default radius 3 around 10, 0, 0, so
        // i = 1 ends at 10, 3, 0. Sine and cosine in floats miss exact zeros, hence the tolerance.
        Vector3f[] ends = [new(13, 0, 0), new(10, 3, 0), new(7, 0, 0), new(10, -3, 0)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(new Vector3f(10, 0, 0), lines[i].From);
            Assert.True((lines[i].To - ends[i]).Length < 1e-5f, $"line {i} ends at {lines[i].To}");
            // With four lines the red share is 0, 0.25, 0.5 and 0.75; it stops one step short of
            // pure red.
            float a = i / 4f;
            Assert.Equal(new RgbaColor(a, 1 - a, 0, 0.8f), lines[i].Color);
        }
        var pass = lines[0].Pass!;
        Assert.Equal(new RenderPass(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, CullMode.Off, false), pass);
        Assert.Equal(MaterialShader.VertexColorName, TestGL.lineMaterial!.Shader!.Name);
        // The drawing matrix is back as it was.
        Assert.Equal(System.Numerics.Matrix4x4.Identity, ImmediateLines.CurrentMatrix);
    }

    [Fact]
    public void TestGLWithNoLinesDrawsNothingAndItsMaterialIsMadeAgainWhenDestroyed()
    {
        var fan = new SceneObject(_engine, "fan").AddComponent<TestGL>();
        // Even a draw without lines creates the static material, which the next assertions rely
        // on.
        fan.lineCount = 0;
        Assert.Empty(FanLines(fan));
        var first = TestGL.lineMaterial;
        Assert.True(EngineObject.Exists(first));
        // The static field still refers to the destroyed material, so the next draw must notice
        // that it no longer exists and replace it.
        _engine.DestroyNow(first);
        fan.lineCount = 1;
        Assert.Single(FanLines(fan));
        Assert.NotSame(first, TestGL.lineMaterial);
        Assert.Equal(100, new TestGL().lineCount);
        Assert.Equal(3f, new TestGL().radius);
    }

    [Fact]
    public void ScriptsAddTheCarrierAndReadAndWriteItsFourValues()
    {
        using var host = new ScriptHost(engine: _engine);
        host.Start(null, () => { }, ScriptLibraries.None);
        var target = new SceneObject(_engine, "target");
        var holder = new SceneObject(_engine, "holder");
        var carrier = holder.AddComponent<addCom>();
        // Set from C# so that the script finds a non-nil event, while comObj is left unset and
        // reads as nil.
        carrier.intevent = new IntEvent();
        host.State.SetGlobal("holder", ScriptValue.FromObject(holder));
        host.State.SetGlobal("target", ScriptValue.FromObject(target));
        // GetComponent is given the registered type, AddComponent its name as text. The new
        // component sits on target, so its 7 leaves the holder's 42 untouched.
        var results = host.State.Run("""
            local c = holder:GetComponent(addCom)
            local before = c.comStr .. "|" .. c.comInt .. "|" .. tostring(c.comObj == nil) .. "|" .. tostring(c.intevent ~= nil)
            c.comStr = "hello"
            c.comInt = 42
            c.comObj = target
            local made = target:AddComponent("addCom")
            made.comInt = 7
            return before, made.comInt
            """, "=carrier");
        Assert.Equal("|0|true|true", results[0].AsString());
        Assert.Equal(7, results[1].AsInt32());
        Assert.Equal("hello", carrier.comStr);
        Assert.Equal(42, carrier.comInt);
        Assert.Same(target, carrier.comObj);
        Assert.Equal(7, target.GetComponent<addCom>()!.comInt);
    }
}
