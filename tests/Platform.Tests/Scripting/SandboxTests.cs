using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>Chunks from outside run in an environment of their own, as text, within an instruction budget.</summary>
public class SandboxTests
{
    [Theory]
    [InlineData("return { url = 'http://a/' }, 7", "")]
    [InlineData("return print", "nil")]
    [InlineData("x = 5 return x", "5")]
    public void A_chunk_builds_and_returns_values_but_sees_no_globals(string chunk, string expected)
    {
        using var state = new ScriptState();
        ScriptValue[] results = state.RunSandboxed(chunk, "=outside", 10_000);
        string first = results[0].Kind switch
        {
            ScriptValueKind.Table => "",
            ScriptValueKind.Nil => "nil",
            _ => results[0].ToString(),
        };
        Assert.Equal(expected, first);
        Assert.Equal(ScriptValueKind.Nil, state.GetGlobal("x").Kind);
    }

    [Theory]
    [InlineData("while true do end", "stopped after 5000 instructions")]
    [InlineData("return os.exit()", "attempt to index a nil value")]
    [InlineData("return (", "unexpected symbol")]
    [InlineData("\u001bLua", "attempt to load a binary chunk")]
    // A pattern search that backtracks for seconds inside one instruction.
    [InlineData("return ('a'):rep(22):find(('a*'):rep(11) .. 'b')", "attempt to index a string value")]
    public void A_loop_an_escape_or_bad_text_is_an_error_and_the_state_goes_on(string chunk, string error)
    {
        using var state = new ScriptState();
        var e = Assert.Throws<ScriptException>(() => state.RunSandboxed(chunk, "=outside", 5000));
        Assert.Contains(error, e.Message);
        Assert.Equal(3.0, state.Run("return 1 + 2", "=after")[0].AsDouble());
        Assert.Equal("xxx", state.Run("return ('x'):rep(3)", "=methods")[0].AsString());
        // The scripts' own debug and coroutine libraries are not the runner's: replacing them changes nothing.
        state.Run("debug.sethook = nil coroutine.create = nil", "=tamper");
        Assert.Equal(9.0, state.RunSandboxed("return 9", "=again", 100)[0].AsDouble());
    }
}
