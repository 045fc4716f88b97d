/*
 * Feeds the same texts to the Lua update module and to the host's C# readers and requires equal
 * results. The constructor loads Update.lua from the repository into a script state, after
 * defining the globals it needs. Tests pass their input as Lua globals and read the answer from a
 * short chunk. Expected values are mostly not written down: the host's reader decides, so a change
 * to either side alone shows up here.
 */
using System.Reflection;
using Assist;
using Game.Boot;
using Game.Tests.Client;
using Platform.Scripting;

namespace Game.Tests.Update;

/// <summary>
/// The update module's readings of "CookieInfo" and "DownAssetList" must agree with the host's, or the scripts
/// would take a different content version than the boot does. The module runs in a bare state with stand-ins
/// for what it requires.
/// </summary>
public sealed class UpdateScriptRulesTests : IDisposable
{
    private readonly ScriptState _state = new();

    public UpdateScriptRulesTests()
    {
        // Must run before the module, which uses these names. GetString answers with the global
        // "stored", so a test chooses the preference by setting it; an empty text is true in Lua
        // and is returned as it is, not replaced by the fallback.
        _state.Run("""
            require = function() return {} end
            Color = function() return {} end
            Ostra = { IO = { DVFile = {} } }
            Preferences = { GetString = function(key, fallback) return stored or fallback end }
            """, "=stand-ins");
        string source = File.ReadAllText(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content/Scripts/Assets/Update.lua"));
        // The wrapping function catches the table the module returns and makes it the global
        // Update. The line break before "end" keeps a comment on the module's last line from
        // swallowing it.
        _state.Run("Update = (function(...)\n" + source + "\nend)()", "=Assets.Update");
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// getVer is not public, hence the reflection; renaming it breaks these tests at run time, not
    /// at compile time. A null result means that the text holds no version.
    /// </summary>
    private static int? HostVersion(string cookie) =>
        (int?)typeof(PathSelect).GetMethod("getVer", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [cookie]);

    /// <summary>
    /// The large numbers sit on both sides of the 32-bit limit: 2147483647 is the last that fits,
    /// 2147483648 the first that does not.
    /// </summary>
    [Theory]
    [InlineData("return {ver = 4,}")]
    [InlineData("ver=12 ,")]
    [InlineData("a=1,b= 7 ,x")]
    [InlineData("5,")]
    [InlineData(" = -2 ,")]
    [InlineData("ver = 4}")]
    [InlineData("ver = x,")]
    [InlineData("=,")]
    [InlineData("ver = 4 5,")]
    [InlineData("ver = +5,")]
    [InlineData("ver = 2147483647,")]
    [InlineData("ver = 2147483648,")]
    [InlineData("ver = -2147483648,")]
    [InlineData("ver = 99999999999999999999,")]
    [InlineData("")]
    public void The_cookie_version_is_read_as_the_boot_reads_it(string cookie)
    {
        _state.SetGlobal("cookie", ScriptValue.FromString(cookie));
        ScriptValue read = _state.Run("return Update.CookieVersion(cookie)", "=check")[0];
        int? host = HostVersion(cookie);
        // Lua's nil is matched with the host's null, so both sides must also agree on which texts
        // hold no version.
        Assert.Equal(host, read.IsNil ? null : read.AsInt32());
    }

    [Fact]
    public void The_cookie_the_module_writes_is_read_back_by_the_boot()
    {
        string written = _state.Run("return Update.CookieText(17)", "=check")[0].AsString();
        Assert.Equal(17, HostVersion(written));
    }

    /// <summary>
    /// The os.exit() case shows that the text is split and not evaluated as Lua.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("return {\"\"}")]
    [InlineData("return {\"a\"}")]
    [InlineData("return {\"a\",\"b\"}")]
    [InlineData("return {\"Scripts/MainStart.lua\",\"\",\"Scripts/Assets/Update.lua\"}")]
    [InlineData("xxxxxxxxxab\",\"cd\",\"yy")]
    [InlineData("return {\"a\",os.exit(),\"b\"}")]
    public void The_extracted_file_list_is_split_as_the_host_splits_it_and_never_run(string stored)
    {
        _state.SetGlobal("stored", ScriptValue.FromString(stored));
        var read = _state.Run("return table.concat(Update.ExtractedFiles(), \"|\")", "=check")[0].AsString();
        // Joining with "|" makes order and empty entries count: "a", "", "b" gives "a||b".
        Assert.Equal(string.Join("|", DownAssetList.Parse(stored)), read);
    }
}
