/*
 * Checks how a script module's name becomes a file and how its bytes are decrypted.
 * MainStart.loadLua returns the bytes or null, while Filefun.GetLuaStr returns text and throws
 * where there is none. Both depend on static settings (scripts folder, key and key switch), which
 * the constructor sets after a reset and Dispose resets again.
 */
using System.Text;
using Game.Boot;
using Ostra.Algorithm;
using Platform.Engine;
using Platform.Services;

namespace Game.Tests.Boot;

[Collection(BootStatics.Name)]
public sealed class LoaderTests : IDisposable
{
    private const string Key = "Loader-Key12";
    /// <summary>
    /// The trailing slash is required, since file names are appended to this string directly.
    /// </summary>
    private readonly string _scripts = Path.Combine(Path.GetTempPath(), "loader-" + Guid.NewGuid().ToString("N")) + "/Scripts/";

    public LoaderTests()
    {
        BootStatics.Reset();
        PathSelect.localScriptsPath = _scripts;
        MainStart.k = Key;
        MainStart.hasAddKey = true;
    }

    public void Dispose()
    {
        BootStatics.Reset();
        // Without the trim, GetDirectoryName would only strip the slash and return the Scripts
        // folder, leaving its parent behind.
        string root = Path.GetDirectoryName(_scripts.TrimEnd('/'))!;
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private string Write(string path, string source, bool encrypted = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, encrypted ? XXTEA.Encrypt(source, Key) : Encoding.UTF8.GetBytes(source));
        return path;
    }

    /// <summary>
    /// The word may stand anywhere in the name, as "game.MainStartScreen" and "Assist.Assets" show.
    /// Under target 1 it is not needed, so "a.b.c" becomes a/b/c.lua.
    /// </summary>
    [Theory]
    [InlineData("MainStart", 3, "MainStart.lua")]
    [InlineData("Assist.Assets", 3, "Assist/Assets.lua")]
    [InlineData("Assets.Boot.Screen", 3, "Assets/Boot/Screen.lua")]
    [InlineData("game.MainStartScreen", 3, "game/MainStartScreen.lua")]
    [InlineData("a.b.c", 1, "a/b/c.lua")]
    public void Names_with_MainStart_or_Assets_or_any_name_under_target_one_resolve_under_the_scripts_folder(
        string name, int target, string file)
    {
        MainStart.target = target;
        Write(_scripts + file, "return '" + name + "'");
        Assert.Equal("return '" + name + "'", Encoding.UTF8.GetString(MainStart.loadLua(name)!));
    }

    [Fact]
    public void Other_names_are_complete_paths_already()
    {
        // The path must contain neither "MainStart" nor "Assets", or it would be resolved under
        // the scripts folder.
        string full = Write(_scripts + "Other/m.lua", "return 1");
        Assert.Equal("return 1", Encoding.UTF8.GetString(MainStart.loadLua(full)!));
        // Under target 3 a dotted name is not turned into a folder path: the file system is asked for it as given.
        Write(_scripts + "a/b/c.lua", "return 2");
        // ThrowsAny also accepts derived types, such as FileNotFoundException.
        Assert.ThrowsAny<IOException>(() => MainStart.loadLua("a.b.c"));
        // The match is case-sensitive.
        Assert.ThrowsAny<IOException>(() => MainStart.loadLua("assets.x"));
    }

    [Fact]
    public void A_module_that_does_not_decrypt_gives_none_and_plain_modules_load_without_a_key()
    {
        // The same plain file is loaded twice: with the key switch on, decryption fails and gives
        // null; with it off, the bytes come back untouched.
        Write(_scripts + "MainStart.lua", "print('plain')", encrypted: false);
        Assert.Null(MainStart.loadLua("MainStart"));
        MainStart.hasAddKey = false;
        Assert.Equal("print('plain')", Encoding.UTF8.GetString(MainStart.loadLua("MainStart")!));
    }

    [Fact]
    public void GetLuaStr_decodes_utf8_and_fails_clearly_on_none()
    {
        string good = Write(_scripts + "Text/good.lua", "-- 主城\nreturn 1");
        string bad = Write(_scripts + "Text/bad.lua", "not encrypted", encrypted: false);
        Assert.Equal("-- 主城\nreturn 1", Filefun.GetLuaStr(good));
        Assert.Throws<InvalidDataException>(() => Filefun.GetLuaStr(bad));
    }

    [Fact]
    public void SetUserId_reaches_the_crash_reporter()
    {
        MainStart.SetUserId("player-42");
        Assert.Equal("player-42", CrashReportSdk.UserId);
        // The reporter keeps the id in static state, so it is cleared for later tests.
        CrashReportSdk.Reset();
    }
}
