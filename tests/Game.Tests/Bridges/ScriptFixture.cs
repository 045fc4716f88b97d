using Game.Registry;
using Platform.Scripting;

namespace Game.Tests.Bridges;

/// <summary>A script state with the program's registry in it; scripts record what they see in the global list "got".</summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture()
    {
        State = new ScriptState();
        foreach (ScriptRegistration register in BindCustom.GetBindList()) register(State);
        State.Run("got = {}\nfunction record(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end got[#got + 1] = table.concat(t, ' ') end", "=fixture");
    }

    public ScriptState State { get; }

    public ScriptValue[] Run(string lua) => State.Run(lua, "=test");

    /// <summary>The lines recorded so far, then cleared.</summary>
    public string[] TakeRecorded()
    {
        string joined = State.Run("local s = table.concat(got, '\\n') got = {} return s", "=take")[0].AsString();
        return joined.Length == 0 ? [] : joined.Split('\n');
    }

    public void Dispose()
    {
        if (!State.IsDisposed) State.Dispose();
    }
}
