/*
 * Checks how require works with the state's Loader: caching, missing and broken modules, loader
 * exceptions, and the priority of package.preload. WithModules serves sources from a dictionary
 * and can note the requested names in a list, which tests use to see whether the loader was asked.
 */
using System.Text;
using Platform.Scripting;

namespace Platform.Tests.Scripting;

public class ScriptLoaderTests
{
    private static ScriptState WithModules(Dictionary<string, string> modules, List<string>? asked = null)
    {
        var state = new ScriptState();
        state.Loader = name =>
        {
            // The name is noted before the lookup, so requests for missing modules count as well.
            asked?.Add(name);
            return modules.TryGetValue(name, out string? source) ? Encoding.UTF8.GetBytes(source) : null;
        };
        return state;
    }

    [Fact]
    public void RequireGoesThroughTheLoaderOnce()
    {
        var asked = new List<string>();
        using var state = WithModules(new() { ["Assist.Util"] = "return { twice = function(x) return 2 * x end }" }, asked);
        // The second require returns the cached table, so a == b holds and the loader sees the
        // name once.
        ScriptValue[] r = state.Run("local a = require 'Assist.Util' local b = require 'Assist.Util' return a.twice(4), a == b", "=req");
        Assert.Equal(8, r[0].AsInt64());
        Assert.True(r[1].AsBoolean());
        Assert.Equal(["Assist.Util"], asked);
    }

    [Fact]
    public void MissingModuleIsReportedWithItsName()
    {
        using var state = WithModules(new());
        ScriptValue[] r = state.Run("return pcall(require, 'Nowhere.Module')", "=missing");
        Assert.False(r[0].AsBoolean());
        Assert.Contains("module 'Nowhere.Module' not found", r[1].AsString());
    }

    [Fact]
    public void BrokenModuleRaisesItsSyntaxError()
    {
        using var state = WithModules(new() { ["Broken"] = "return {" });
        ScriptValue[] r = state.Run("return pcall(require, 'Broken')", "=broken");
        Assert.False(r[0].AsBoolean());
        Assert.Contains("error loading module 'Broken'", r[1].AsString());
        Assert.Contains("Broken:1:", r[1].AsString());
    }

    [Fact]
    public void LoaderExceptionBecomesScriptError()
    {
        using var state = new ScriptState();
        // The exception must not escape through Lua; pcall receives it as an error text with the
        // .NET type and message.
        state.Loader = name => throw new FileNotFoundException("no file for " + name);
        ScriptValue[] r = state.Run("return pcall(require, 'Gone')", "=throws");
        Assert.False(r[0].AsBoolean());
        Assert.Contains("System.IO.FileNotFoundException: no file for Gone", r[1].AsString());
    }

    [Fact]
    public void PreloadComesBeforeTheLoader()
    {
        var asked = new List<string>();
        using var state = WithModules(new(), asked);
        ScriptValue[] r = state.Run("package.preload.local_mod = function() return 'pre' end return require 'local_mod'", "=pre");
        Assert.Equal("pre", r[0].AsString());
        // An empty list shows that the preload entry was used without asking the loader.
        Assert.Empty(asked);
    }
}
