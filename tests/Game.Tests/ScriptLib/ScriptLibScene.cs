/*
 * Gives script library tests a ready engine, root object and script host. The constructor starts
 * the host and publishes the root as the script global "root"; tests then add objects, run chunks
 * and advance time by hand. Disposing the scene disposes the host.
 */
using Platform.Engine;
using Platform.Scripting;

namespace Game.Tests.ScriptLib;

/// <summary>A headless engine on a manual clock with a "UI Root", and a script host that has every list registered.</summary>
internal sealed class ScriptLibScene : IDisposable
{
    public EngineLoop Engine { get; } = new(new ManualClock());

    public SceneObject Root { get; }

    public ScriptHost Host { get; }

    public ScriptLibScene()
    {
        Root = new SceneObject(Engine, "UI Root");
        Host = new ScriptHost(engine: Engine);
        Host.Start(null, () => { }, ScriptLibraries.None);
        Host.State.SetGlobal("root", ScriptValue.FromObject(Root));
    }

    public SceneObject Add(string name, SceneObject? parent = null, float x = 0, float y = 0, float z = 0)
    {
        // Without a parent the object hangs under Root, and the position is local to whichever
        // parent was used.
        var obj = new SceneObject(Engine, name, (parent ?? Root).Transform);
        obj.Transform.LocalPosition = new Vector3f(x, y, z);
        return obj;
    }

    public ScriptValue[] Run(string chunk) => Host.State.Run(chunk, "=test");

    /// <summary>
    /// Keeps the first result only; further values returned by the expression are dropped.
    /// </summary>
    public ScriptValue Eval(string expression) => Run("return " + expression)[0];

    public void Set(string name, object? value) => Host.State.SetGlobal(name, ScriptValue.FromObject(value));

    public void Step(int frames = 1, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Engine.Step(seconds);
    }

    public void Dispose() => Host.Dispose();
}
