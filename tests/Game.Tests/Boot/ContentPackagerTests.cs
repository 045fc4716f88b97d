/*
 * Runs the content packager on a small content tree in a temporary folder and reads back what it
 * wrote for Android, iOS and the editor. xUnit makes a new instance for each test, so the
 * constructor gives each one its own tree under a fresh GUID, and Dispose removes it together with
 * the output. The tests cover the folder layout, which files are encrypted, the removal of stale
 * output and the two refusals.
 */
using System.Text;
using ContentBuild;
using Ostra.Algorithm;

namespace Game.Tests.Boot;

public class ContentPackagerTests : IDisposable
{
    private const string Key = "Test-Key-123";
    private const string Acf = "AudioConfig 1\nsetting DspBusSetting_0 Master=1\n";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid());

    public ContentPackagerTests()
    {
        Write("Scripts/MainStart.lua", "function init() end\n");
        Write("Scripts/Boot/Screen.lua", "return {}\n");
        Write("Scripts/Assist/ConfigInfo.lua", "versionType = \"2\", -- C#\n");
        // A file under Scripts that is no Lua module has to be copied as it is, even when
        // encryption is on.
        Write("Scripts/Data/readme.txt", "not a module");
        Write("Audio/XHL.acf", Acf);
        Write("Audio/WarSM.cues", "cue Hit bus=SE\n  wave noise 0.5 C4/0.01\n");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, "content", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string Out(string relative) => Path.Combine(_root, "out", relative);

    /// <summary>
    /// Decrypt may return null for data it cannot read; GetString then throws, so a file that was
    /// not encrypted properly fails the test instead of comparing as empty.
    /// </summary>
    private static string Decrypted(string path) => Encoding.UTF8.GetString(XXTEA.Decrypt(File.ReadAllBytes(path), Key)!);

    /// <summary>
    /// ConfigInfo.lua is the special case: encrypted for Android, plain for iOS and in the editor's
    /// StreamingAssets. The editor's modules go to WWW, apart from its configuration, and the Audio
    /// folder of the content arrives as AudioBank.
    /// </summary>
    [Theory]
    [InlineData("android/ResourcesAndroid/Scripts/MainStart.lua", "function init() end\n", true)]
    [InlineData("android/ResourcesAndroid/Scripts/Boot/Screen.lua", "return {}\n", true)]
    [InlineData("android/ResourcesAndroid/Scripts/Assist/ConfigInfo.lua", "versionType = \"2\", -- C#\n", true)]
    [InlineData("android/ResourcesAndroid/Scripts/Data/readme.txt", "not a module", false)]
    [InlineData("android/ResourcesAndroid/AudioBank/XHL.acf", Acf, false)]
    [InlineData("ios/ResourcesIOS/Scripts/MainStart.lua", "function init() end\n", true)]
    [InlineData("ios/ResourcesIOS/Scripts/Assist/ConfigInfo.lua", "versionType = \"2\", -- C#\n", false)]
    [InlineData("editor/WWW/ResourcesAndroid/Scripts/MainStart.lua", "function init() end\n", true)]
    [InlineData("editor/Assets/StreamingAssets/ResourcesAndroid/Scripts/Assist/ConfigInfo.lua", "versionType = \"2\", -- C#\n", false)]
    [InlineData("editor/Assets/StreamingAssets/AudioBank/XHL.acf", Acf, false)]
    public void Each_road_gets_its_layout_with_modules_encrypted(string relative, string text, bool encrypted)
    {
        ContentPackager.Build(Path.Combine(_root, "content"), Path.Combine(_root, "out"), Key, encrypt: true);
        Assert.Equal(text, encrypted ? Decrypted(Out(relative)) : File.ReadAllText(Out(relative)));
        if (encrypted) Assert.NotEqual(text, File.ReadAllText(Out(relative)));
    }

    [Fact]
    public void Without_encryption_the_editor_reads_plain_modules_from_the_packaged_scripts_folder()
    {
        // An empty key is accepted here because nothing is encrypted. The editor's modules then
        // move from WWW to StreamingAssets/Scripts, and WWW must not exist at all.
        ContentPackager.Build(Path.Combine(_root, "content"), Path.Combine(_root, "out"), "", encrypt: false);
        Assert.Equal("function init() end\n", File.ReadAllText(Out("editor/Assets/StreamingAssets/Scripts/MainStart.lua")));
        Assert.Equal("function init() end\n", File.ReadAllText(Out("android/ResourcesAndroid/Scripts/MainStart.lua")));
        Assert.False(Directory.Exists(Out("editor/WWW")));
    }

    [Fact]
    public void A_rebuild_removes_files_that_left_the_content()
    {
        // The first build puts Screen.lua into the output, so its absence after the second build
        // into the same folder shows that old output was cleared and not just overwritten.
        ContentPackager.Build(Path.Combine(_root, "content"), Path.Combine(_root, "out"), Key, encrypt: true);
        File.Delete(Path.Combine(_root, "content", "Scripts", "Boot", "Screen.lua"));
        ContentPackager.Build(Path.Combine(_root, "content"), Path.Combine(_root, "out"), Key, encrypt: true);
        Assert.False(File.Exists(Out("android/ResourcesAndroid/Scripts/Boot/Screen.lua")));
    }

    [Fact]
    public void Encryption_without_a_key_or_content_without_configuration_fails_clearly()
    {
        // The two causes are kept apart: first the key is missing while the configuration file is
        // still there, then the key is given and the file is gone.
        Assert.Throws<InvalidOperationException>(() =>
            ContentPackager.Build(Path.Combine(_root, "content"), Path.Combine(_root, "out"), "", encrypt: true));
        File.Delete(Path.Combine(_root, "content", "Scripts", "Assist", "ConfigInfo.lua"));
        Assert.Throws<FileNotFoundException>(() =>
            ContentPackager.Build(Path.Combine(_root, "content"), Path.Combine(_root, "out"), Key, encrypt: true));
    }
}
