/*
 * Builds small content trees in a temporary folder, packs them and inspects the server folder that
 * UpdatePackager produces. WriteSample lays out the packaged scripts and an update beside them;
 * Entries and Plain open the resulting archive and its encrypted modules. In each test
 * ContentPackager runs before UpdatePackager on the same output folder, and the archive is
 * compared with what it packed.
 */
using System.IO.Compression;
using System.Text;
using ContentBuild;
using Game.Tests.Content;
using Ostra.Algorithm;

namespace Game.Tests.Update;

public sealed class UpdatePackagerTests : IDisposable
{
    private const string Key = "Pack-Key-123";
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Root is joined without a separator, so it has to end with one.
    /// </summary>
    private string Content => _temp.Root + "content";
    private string Out => _temp.Root + "out";

    /// <summary>
    /// Look.lua and ConfigInfo.lua exist in both trees with different text, and MainStart.lua only
    /// in the packaged one. An archive therefore shows whether the update wins and whether
    /// untouched modules are filled in.
    /// </summary>
    private void WriteSample(string version)
    {
        _temp.Write("content/Scripts/Assist/ConfigInfo.lua", "ConfigInfo = { versionType = \"2\", -- C#\n}\n");
        _temp.Write("content/Scripts/MainStart.lua", "function init() end");
        _temp.Write("content/Scripts/Assets/Look.lua", "return 'packaged'");
        _temp.Write("content/Update/Version.txt", version);
        _temp.Write("content/Update/Scripts/Assets/Look.lua", "return 'downloaded'");
        _temp.Write("content/Update/Scripts/Assist/ConfigInfo.lua", "ConfigInfo = { versionType = \"3\", -- C#\n}\n");
    }

    /// <summary>
    /// Copies the bytes out while the archive is open, since entries cannot be read after it
    /// closes. ToDictionary throws on a repeated name, so a duplicate entry fails the test.
    /// </summary>
    private static Dictionary<string, byte[]> Entries(string zipPath)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        return zip.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var data = e.Open();
            using var copy = new MemoryStream();
            data.CopyTo(copy);
            return copy.ToArray();
        });
    }

    /// <summary>
    /// Decrypt may return null; GetString then throws, so a module that was not encrypted with this
    /// key fails the test.
    /// </summary>
    private static string Plain(byte[] encrypted) => Encoding.UTF8.GetString(XXTEA.Decrypt(encrypted, Key)!);

    [Theory]
    [InlineData("android", "Android", "ResourcesAndroid", true)]
    [InlineData("ios", "IOS", "ResourcesIOS", false)]
    public void Each_device_road_gets_its_version_file_and_an_archive_of_its_scripts_under_the_version_folder(
        string road, string target, string resName, bool configEncrypted)
    {
        // The line break at the end must be tolerated and dropped: the served Version.txt is
        // expected to hold "7" alone.
        WriteSample("7\n");
        ContentPackager.Build(Content, Out, Key, encrypt: true);

        Assert.Equal(7, UpdatePackager.Build(Content, Out, Key, encrypt: true));

        string served = Path.Combine(Out, UpdatePackager.ServerFolder, "Versions", target);
        Assert.Equal("7", File.ReadAllText(Path.Combine(served, "Version.txt")));
        var entries = Entries(Path.Combine(served, "7.zip"));
        Assert.Equal(["7/Scripts/Assets/Look.lua", "7/Scripts/Assist/ConfigInfo.lua", "7/Scripts/MainStart.lua"],
            entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("return 'downloaded'", Plain(entries["7/Scripts/Assets/Look.lua"]));
        // A module the update leaves alone is the road's packaged module, byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Out, road, resName, "Scripts", "MainStart.lua")), entries["7/Scripts/MainStart.lua"]);
        // ConfigInfo.lua is encrypted on the Android road but plain on the iOS one, so it is read
        // according to the case.
        string config = configEncrypted
            ? Plain(entries["7/Scripts/Assist/ConfigInfo.lua"])
            : Encoding.UTF8.GetString(entries["7/Scripts/Assist/ConfigInfo.lua"]);
        Assert.Contains("versionType = \"3\"", config);
    }

    [Fact]
    public void Content_without_an_update_folder_builds_no_server_folder()
    {
        WriteSample("7");
        // Takes Version.txt away too, as it lies in the same folder; the result is then null and
        // not a version error.
        Directory.Delete(Path.Combine(Content, "Update"), recursive: true);
        ContentPackager.Build(Content, Out, Key, encrypt: true);

        Assert.Null(UpdatePackager.Build(Content, Out, Key, encrypt: true));
        Assert.False(Directory.Exists(Path.Combine(Out, UpdatePackager.ServerFolder)));
    }

    /// <summary>
    /// Covers zero, a negative, a fraction, no text and a number above the 32-bit maximum of
    /// 2147483647; all must end in the same exception type.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("4.1")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_version_that_is_no_positive_whole_number_fails_the_build(string version)
    {
        WriteSample(version);
        ContentPackager.Build(Content, Out, Key, encrypt: true);

        Assert.Throws<FormatException>(() => UpdatePackager.Build(Content, Out, Key, encrypt: true));
    }
}
