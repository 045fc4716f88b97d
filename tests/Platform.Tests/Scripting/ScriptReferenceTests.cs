/*
 * Checks the host-side handles to Lua functions and tables at their edges: failing calls, calls
 * from a foreign thread, handles that outlive their state, raw table access and reuse of registry
 * slots. Each test builds its own ScriptState, runs a small chunk in it and reads the outcome
 * through ScriptValue. Where a failure is logged instead of thrown, a LogCapture is opened before
 * the state, so it is also closed after it and sees what the closing logs.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public class ScriptReferenceTests
{
    [Fact]
    public void ErrorInsideCallIsLoggedWithTracebackAndGivesNoResults()
    {
        using var log = new LogCapture();
        using var state = new ScriptState();
        // The leading @ marks the chunk name as a file name, which Lua prints without the sign,
        // hence "hooks.lua:1:" below.
        state.Run("function bad() local t = nil; return t.field end", "@hooks.lua");
        ScriptValue[] r = state.GetFunction("bad")!.Call();
        Assert.Empty(r);
        // Single also proves that the error is logged once, with message and traceback in the same
        // entry.
        string line = Assert.Single(log.Errors(), l => l.Contains("hooks.lua:1:"));
        Assert.Contains("stack traceback:", line);
        Assert.Contains("attempt to index", line);
    }

    [Fact]
    public void CallFromAnotherThreadIsNotRun()
    {
        using var log = new LogCapture();
        using var state = new ScriptState();
        state.Run("calls = 0 function bump() calls = calls + 1 end", "=bump");
        ScriptFunction bump = state.GetFunction("bump")!;
        // Starts as null so that the check below fails unless Call really returned an empty array
        // on the worker.
        ScriptValue[]? fromWorker = null;
        var worker = new Thread(() => fromWorker = bump.Call());
        worker.Start();
        // The time limit turns a deadlock into a failed test instead of a hung run.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(fromWorker!);
        Assert.Contains("Can't call lua function in bg thread", log.Errors());
        Assert.Equal(0, state.GetGlobal("calls").AsInt64());
        // The same call counts on the owning thread, so the refused one left the function usable.
        bump.Call();
        Assert.Equal(1, state.GetGlobal("calls").AsInt64());
    }

    [Fact]
    public void ReferenceToNoFunctionRaises()
    {
        using var state = new ScriptState();
        ScriptTable table = state.Run("return {}", "=refs")[0].AsTable();
        // A function reference whose registry slot holds a table.
        var notAFunction = new ScriptFunction(state, table.Reference);
        var e = Assert.Throws<ScriptException>(() => notAFunction.Call());
        Assert.Equal("Call invalid function.", e.Message);
        // Two handles now name one slot that belongs to the table; without this, finalizing the
        // second could release the slot under the first.
        GC.SuppressFinalize(notAFunction);
    }

    [Fact]
    public void ReferencesAfterDisposalAreLoggedNoOps()
    {
        using var log = new LogCapture();
        // Closed by hand halfway through, because the handles must outlive it.
        var state = new ScriptState();
        ScriptValue[] r = state.Run("return function() return 1 end, { a = 1 }", "=late");
        ScriptFunction f = r[0].AsFunction();
        ScriptTable t = r[1].AsTable();
        state.Dispose();
        Assert.Empty(f.Call(1));
        Assert.False(f.Invoke());
        Assert.True(t.Get("a").IsNil);
        t.Set("b", 2);
        Assert.Equal(0, t.Length);
        Assert.Empty(t.Pairs());
        f.Dispose();
        t.Dispose();
        Assert.Contains(log.All(), l => l.Contains("after its script state was closed"));
    }

    [Fact]
    public void TableReadAndWriteAreRaw()
    {
        using var state = new ScriptState();
        // Both metamethods raise, so a read of a missing key or a write of a new one passes only
        // if it bypasses them.
        ScriptTable t = state.Run("""
            return setmetatable({}, {
              __index = function() error('index ran') end,
              __newindex = function() error('newindex ran') end,
            })
            """, "=raw")[0].AsTable();
        Assert.True(t.Get("missing").IsNil);
        Assert.True(t.Get(1).IsNil);
        t.Set("name", "value");
        t.Set(1, 10.5);
        t["n"] = 3;
        Assert.Equal("value", t["name"].AsString());
        Assert.Equal(10.5, t[1].AsDouble());
        Assert.Equal(3, t.Get("n").AsInt64());
        // Only key 1 belongs to the sequence; "name" and "n" do not count.
        Assert.Equal(1, t.Length);
    }

    [Fact]
    public void PairsWalksEveryKeyWithoutConvertingIt()
    {
        using var state = new ScriptState();
        ScriptTable t = state.Run("return { 'a', 'b', [10] = true, [2.5] = 'f', x = { 1 }, ['10'] = 'text key' }", "=pairs")[0].AsTable();
        var pairs = t.Pairs();
        Assert.Equal(6, pairs.Count);
        // The kind prefix keeps integer 10 and text "10" apart; without it ToDictionary would
        // throw on the duplicate key.
        var byKey = pairs.ToDictionary(p => p.Key.Kind + ":" + p.Key, p => p.Value);
        Assert.Equal("a", byKey["Integer:1"].AsString());
        Assert.Equal("b", byKey["Integer:2"].AsString());
        Assert.True(byKey["Integer:10"].AsBoolean());
        Assert.Equal("f", byKey["Number:2.5"].AsString());
        Assert.Equal("text key", byKey["String:10"].AsString());
        Assert.Equal(1, byKey["String:x"].AsTable()[1].AsInt64());
    }

    [Fact]
    public void NewTableIsEmptyAndReachesTheScript()
    {
        using var state = new ScriptState();
        ScriptTable t = state.NewTable();
        Assert.Empty(t.Pairs());
        t.Set("k", "v");
        state.Run("function read(t) return t.k end", "=read");
        Assert.Equal("v", state.GetFunction("read")!.Call(t)[0].AsString());
    }

    [Fact]
    public void ReleasedReferencesFromOtherThreadsAreFreedOnTheOwner()
    {
        using var state = new ScriptState();
        ScriptTable t = state.NewTable();
        int reference = t.Reference;
        var worker = new Thread(t.Dispose);
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        ScriptTable next = state.NewTable();
        // The handed-over slot is released first and then reused by the next reference.
        Assert.Equal(reference, next.Reference);
    }
}
