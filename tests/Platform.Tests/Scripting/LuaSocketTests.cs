/*
 * Checks that opening the extension libraries makes LuaSocket available to require, that a plain
 * state lacks it, and that its TCP sockets carry data.
 */
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public class LuaSocketTests
{
    [Fact]
    public void RequireSocketNeverReachesTheLoader()
    {
        var asked = new List<string>();
        using var state = new ScriptState();
        state.Loader = name =>
        {
            asked.Add(name);
            return null;
        };
        state.OpenExtensionLibraries();
        ScriptValue[] r = state.Run("local socket = require 'socket' return type(socket.tcp), socket._VERSION", "=sock");
        Assert.Equal("function", r[0].AsString());
        Assert.StartsWith("LuaSocket", r[1].AsString());
        // The loader would have noted the name, so an empty list shows that require found the
        // module before asking it.
        Assert.Empty(asked);
    }

    [Fact]
    public void WithoutExtensionsSocketIsNotThere()
    {
        using var state = new ScriptState();
        state.Loader = _ => null;
        // The extra parentheses cut pcall's results down to the first, the success flag.
        Assert.False(state.Run("return (pcall(require, 'socket'))", "=nosock")[0].AsBoolean());
    }

    [Fact]
    public void TcpEchoBetweenTwoSocketsInsideTheScript()
    {
        using var state = new ScriptState();
        state.OpenExtensionLibraries();
        // Port 0 lets the system pick a free port, which getsockname then reads. One thread can
        // connect before it accepts because the listening socket queues the connection. The
        // timeouts turn a stall into a failure, and '*l' drops the newline, so the answer is 'ping
        // echoed'.
        ScriptValue[] r = state.Run("""
            local socket = require 'socket'
            local server = assert(socket.bind('127.0.0.1', 0))
            local _, port = server:getsockname()
            server:settimeout(5)
            local client = assert(socket.tcp())
            client:settimeout(5)
            assert(client:connect('127.0.0.1', port))
            local peer = assert(server:accept())
            peer:settimeout(5)
            assert(client:send('ping\n'))
            local line = assert(peer:receive('*l'))
            assert(peer:send(line .. ' echoed\n'))
            local answer = assert(client:receive('*l'))
            client:close() peer:close() server:close()
            return answer
            """, "=echo");
        Assert.Equal("ping echoed", r[0].AsString());
    }
}
