using System.IO.Compression;
using Assist;
using Platform.Engine;

namespace Game.Tests.Content;

[Collection(nameof(PreferencesCollection))]
public sealed class CompressTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly Preferences? _saved = Preferences.Current;
    private readonly Preferences _preferences;

    public CompressTests()
    {
        _preferences = new Preferences(_temp.Root + "prefs/prefs.json");
        Preferences.Current = _preferences;
    }

    public void Dispose()
    {
        Preferences.Current = _saved;
        _temp.Dispose();
    }

    private string Zip(string name, params string[] entries)
    {
        string path = _temp.Root + name;
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (string entry in entries)
        {
            using var writer = new StreamWriter(archive.CreateEntry(entry).Open());
            writer.Write(entry);
        }
        return path;
    }

    private static void WaitForOver()
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!Compress.over)
        {
            Assert.True(DateTime.UtcNow < limit, "the extraction never ended");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void ListGrowsAcrossExtractionsAndIsStoredOnlyFromTwoEntries()
    {
        string dest = _temp.Root + "out/";
        Compress.Unzip(Zip("one.zip", "V/a.txt"), dest, "V");
        WaitForOver();
        Assert.Equal("V/a.txt", File.ReadAllText(dest + "a.txt"));
        Assert.Equal("", _preferences.GetString(DownAssetList.PreferenceKey));

        // The two-argument form keeps the root name given before.
        Compress.Unzip(Zip("two.zip", "V/a.txt", "V/s/b.txt"), dest);
        WaitForOver();
        Assert.Equal("return {\"a.txt\",\"s/b.txt\"}", _preferences.GetString(DownAssetList.PreferenceKey));
        Assert.True(File.Exists(dest + "s/b.txt"));
    }

    [Fact]
    public void FailedExtractionEndsWithOverAndKeepsTheListItHad()
    {
        _preferences.SetString(DownAssetList.PreferenceKey, DownAssetList.Format(["x", "y"]));
        string broken = _temp.Root + "broken.zip";
        File.WriteAllBytes(broken, [1, 2, 3, 4]);

        Compress.Unzip(broken, _temp.Root + "out/", "");
        WaitForOver();

        Assert.Equal(DownAssetList.Format(["x", "y"]), _preferences.GetString(DownAssetList.PreferenceKey));
    }

    [Fact]
    public void ZipOfAMissingFolderIsAnError() =>
        Assert.Throws<DirectoryNotFoundException>(() => Compress.Zip(_temp.Root + "a.zip", _temp.Root + "none"));
}

[CollectionDefinition(nameof(PreferencesCollection), DisableParallelization = true)]
public sealed class PreferencesCollection;
