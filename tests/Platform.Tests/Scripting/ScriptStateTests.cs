/*
 * Covers the script state itself: the Lua 5.3 language it offers, conversion of values in both
 * directions, how errors cross between host and script, and what becomes of host objects and
 * finalizers. Each test starts a fresh ScriptState, runs chunks by Run and inspects the returned
 * values, globals or log. Errors in a chunk reach the host as ScriptException, errors in host
 * functions reach the script as catchable Lua errors, and finalizer errors go to the log only.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public class ScriptStateTests
{
    /// <summary>
    /// The rows pick cases where integer and float arithmetic part: -7 // 2 rounds down to -4, -1
    /// &gt;&gt; 63 shifts in zeros and gives 1, and maxinteger + 1 wraps to mininteger.
    /// </summary>
    [Theory]
    [InlineData("return 7 // 2", "3")]
    [InlineData("return -7 // 2", "-4")]
    [InlineData("return 7.0 // 2", "3.0")]
    [InlineData("return 3 / 2", "1.5")]
    [InlineData("return 0xF0 | 0x0F", "255")]
    [InlineData("return 0xFF & ~0x0F", "240")]
    [InlineData("return 1 << 62", "4611686018427387904")]
    [InlineData("return 5 ~ 3", "6")]
    [InlineData("return -1 >> 63", "1")]
    [InlineData("return math.type(1)", "integer")]
    [InlineData("return math.type(1.0)", "float")]
    [InlineData("return math.type('1')", "nil")]
    [InlineData("return math.maxinteger", "9223372036854775807")]
    [InlineData("return math.maxinteger + 1 == math.mininteger", "true")]
    [InlineData("return utf8.char(72, 228, 8364, 128512)", "Hä€😀")]
    [InlineData("return utf8.len('Hä€😀')", "4")]
    [InlineData("return string.format('%q', 1/3) ~= nil", "true")]
    [InlineData("return _VERSION", "Lua 5.3")]
    public void Lua53SemanticsAreThere(string chunk, string expected)
    {
        using var state = new ScriptState();
        ScriptValue[] results = state.Run(chunk, "=semantics");
        // Floats are written with at least one decimal, so 7.0 // 2 gives "3.0" where the integer
        // 7 // 2 gives "3"; a result of the wrong number kind therefore fails. The invariant
        // culture keeps the decimal point a point.
        string text = results[0].Kind == ScriptValueKind.Number
            ? results[0].AsDouble().ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture)
            : results[0].ToString();
        Assert.Equal(expected, text);
    }

    [Fact]
    public void RunGivesResultsOfEveryKind()
    {
        using var state = new ScriptState();
        // The integer is 2^53 + 1, which a double can't hold: passed through one it would come
        // back as 9007199254740992. The string has a zero byte in the middle, so it survives only
        // if its length is carried along.
        ScriptValue[] r = state.Run("return nil, true, 9007199254740993, 0.5, 'x\\0y', {1}, print", "=kinds");
        Assert.Equal(
            [ScriptValueKind.Nil, ScriptValueKind.Boolean, ScriptValueKind.Integer, ScriptValueKind.Number,
             ScriptValueKind.String, ScriptValueKind.Table, ScriptValueKind.Function],
            r.Select(v => v.Kind));
        Assert.Equal(9007199254740993L, r[2].AsInt64());
        Assert.Equal(new byte[] { (byte)'x', 0, (byte)'y' }, r[4].AsBytes());
    }

    [Fact]
    public void ScriptErrorsComeBackWithTraceback()
    {
        using var state = new ScriptState();
        var e = Assert.Throws<ScriptException>(() => state.Run("local function inner() error('boom') end\ninner()", "@probe.lua"));
        Assert.Contains("probe.lua:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        // Naming the inner function is possible only if the traceback is taken before the stack
        // unwinds.
        Assert.Contains("in local 'inner'", e.Message);
    }

    [Fact]
    public void SyntaxErrorsNameTheChunk()
    {
        using var state = new ScriptState();
        var e = Assert.Throws<ScriptException>(() => state.Run("return +", "@broken.lua"));
        Assert.Contains("broken.lua:1:", e.Message);
    }

    [Fact]
    public void ChunkWithByteOrderMarkRuns()
    {
        using var state = new ScriptState();
        // The first three bytes are the UTF-8 byte order mark. They are no Lua token, so the chunk
        // compiles only if Run skips them.
        byte[] chunk = [0xEF, 0xBB, 0xBF, .. "return 42"u8];
        Assert.Equal(42, state.Run(chunk, "=bom")[0].AsInt64());
    }

    [Fact]
    public void GetFunctionFindsOnlyFunctions()
    {
        using var state = new ScriptState();
        state.Run("function f() return 1 end; g = 5", "=globals");
        Assert.NotNull(state.GetFunction("f"));
        // A global of another type gives null just as an absent one does, so callers need a single
        // check.
        Assert.Null(state.GetFunction("g"));
        Assert.Null(state.GetFunction("absent"));
    }

    [Fact]
    public void GlobalLookupIgnoresMetamethodsOfTheGlobalsTable()
    {
        using var state = new ScriptState();
        // A strict-mode globals table raises on unknown names; the lookups below must be raw to
        // answer nil instead.
        state.Run("setmetatable(_G, { __index = function(_, k) error('strict: ' .. k) end })", "=strict");
        Assert.Null(state.GetFunction("missing"));
        Assert.True(state.GetGlobal("missing").IsNil);
    }

    [Fact]
    public void HostValuesRoundTripExactly()
    {
        using var state = new ScriptState();
        // Picked to expose lossy conversion: both ends of the 64-bit range, an integer beyond
        // double precision, text with a surrogate pair, and bytes that are not valid UTF-8 (0xC3
        // must not be followed by 0x28).
        ScriptValue[] values =
        [
            long.MaxValue, long.MinValue, 9007199254740993L, 0.1, "Hä😀", new byte[] { 0, 0xFF, 0xC3, 0x28 }, true,
        ];
        state.Run("function echo(...) return ... end", "=echo");
        ScriptValue[] back = state.GetFunction("echo")!.Call(values);
        Assert.Equal(values, back);
        Assert.Equal("Hä😀", back[4].AsString());
    }

    [Fact]
    public void HostFunctionResultsReachTheScript()
    {
        using var state = new ScriptState();
        // A host function reads its arguments from stack index 1 upward, pushes its results in
        // order and returns how many it pushed; here 2, which become a and b.
        state.SetGlobalFunction("pair", L =>
        {
            long a = LuaNative.ToInteger(L, 1);
            LuaNative.lua_pushinteger(L, a * 2);
            LuaNative.PushString(L, "ok");
            return 2;
        });
        ScriptValue[] r = state.Run("local a, b = pair(21) return a, b", "=pair");
        Assert.Equal(42, r[0].AsInt64());
        Assert.Equal("ok", r[1].AsString());
    }

    [Fact]
    public void ThrowingHostFunctionBecomesCatchableScriptError()
    {
        using var state = new ScriptState();
        state.SetGlobalFunction("fail", _ => throw new InvalidOperationException("host says no"));
        ScriptValue[] r = state.Run("""
            local ok, err = pcall(fail)
            local line = select(2, pcall(function() fail() end))
            return ok, err, line
            """, "@caller.lua");
        Assert.False(r[0].AsBoolean());
        Assert.Contains("System.InvalidOperationException: host says no", r[1].AsString());
        // The test class name can only come from the host stack trace, so the message carries that
        // too.
        Assert.Contains("ScriptStateTests", r[1].AsString());
        Assert.StartsWith("caller.lua:2:", r[2].AsString());
    }

    [Fact]
    public void HostErrorsSurviveAHundredThousandRounds()
    {
        using var state = new ScriptState();
        state.SetGlobalFunction("fail", _ => throw new ArgumentException("again"));
        // Anything left behind per error, such as a stack slot, would add up over this many
        // rounds. The final true makes find take the dots literally, and the count is full only if
        // each round was caught with the right text.
        ScriptValue[] r = state.Run("""
            local caught = 0
            for i = 1, 100000 do
              local ok, err = pcall(fail, i)
              if not ok and err:find('System.ArgumentException: again', 1, true) then caught = caught + 1 end
            end
            return caught
            """, "=loop");
        Assert.Equal(100000, r[0].AsInt64());
    }

    [Fact]
    public void ScriptFinalizerErrorsAreLoggedNotRaisedIntoHostCode()
    {
        using var log = new LogCapture();
        using var state = new ScriptState();
        // The 200 tables are garbage at once, and their finalizers all fail whenever the collector
        // gets to them.
        state.Run("""
            for i = 1, 200 do setmetatable({}, { __gc = function() error('finalizer ' .. i) end }) end
            """, "=gc");
        // Host allocations run collector steps, which run the pending finalizers.
        for (int i = 0; i < 20000; i++) state.NewTable().Dispose();
        // A full collection runs the finalizers that the steps above did not reach.
        state.Collect();
        Assert.Contains(log.Errors(), l => l.StartsWith("error in __gc metamethod: gc:1: finalizer", StringComparison.Ordinal));
        // The state must still work after the failed finalizers.
        Assert.Equal(3, state.Run("return 1 + 2", "=alive")[0].AsInt64());
    }

    [Fact]
    public void PrintWritesItsLineToTheLogAsLuaFormsIt()
    {
        using var log = new LogCapture();
        using var state = new ScriptState();
        // Covers Lua's own text forms: tabs between arguments, nil and true spelled out, and
        // __tostring honoured. A print without arguments still logs an empty line.
        state.Run("""
            local t = setmetatable({}, { __tostring = function() return "custom" end })
            print("print-line", 1, 2.5, nil, true, t)
            print()
            """, "=print");
        Assert.Contains("print-line\t1\t2.5\tnil\ttrue\tcustom", log.Lines(Platform.Engine.LogKind.Info));
        Assert.Contains("", log.Lines(Platform.Engine.LogKind.Info));
    }

    [Fact]
    public void DisposedStateRefusesUse()
    {
        var state = new ScriptState();
        state.Dispose();
        Assert.True(state.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => state.Run("return 1", "=late"));
    }

    [Fact]
    public void HostObjectsKeepTheirIdentity()
    {
        using var state = new ScriptState();
        var host = new object();
        state.Run("function same(a, b) return rawequal(a, b), a end", "=same");
        // The object is wrapped twice, yet rawequal compares identity without metamethods, so both
        // wrappers must arrive as one Lua value.
        ScriptValue[] r = state.GetFunction("same")!.Call(ScriptValue.FromObject(host), ScriptValue.FromObject(host));
        Assert.True(r[0].AsBoolean());
        Assert.Same(host, r[1].AsObject());
    }

    [Fact]
    public void CollectedHostObjectsAreForgotten()
    {
        using var state = new ScriptState();
        state.Run("function keep(o) kept = o end", "=keep");
        var keep = state.GetFunction("keep")!;
        // Each call overwrites the global, so of the 100 objects only the last stays reachable.
        for (int i = 0; i < 100; i++) keep.Call(ScriptValue.FromObject(new object()));
        // Collected twice because Lua finalizes an object in one cycle and frees it in a later
        // one.
        state.Collect();
        state.Collect();
        Assert.Equal(1, state.Objects.Count);
    }
}
