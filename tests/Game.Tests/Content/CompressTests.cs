/*
 * Tests Compress by unpacking small archives and looking at the files, the static over flag, the
 * stored asset list and the error log. Unzip may return before the extraction has ended, so the
 * tests poll: for over after a success, for a log line after a failure. Each test runs against
 * preferences in its own temporary folder, put in place of Preferences.Current and taken out again
 * afterwards.
 */
using System.IO.Compression;
using Assist;
using Platform.Engine;
using TestSupport;

namespace Game.Tests.Content;

[Collection(nameof(PreferencesCollection))]
public sealed class CompressTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the earlier value before
    /// it is replaced.
    /// </summary>
    private readonly Preferences? _saved = Preferences.Current;
    private readonly Preferences _preferences;

    public CompressTests()
    {
        _preferences = new Preferences(_temp.Root + "prefs/prefs.json");
        Preferences.Current = _preferences;
    }

    public void Dispose()
    {
        // Put back before the folder goes, so that Current does not point at preferences in a
        // deleted folder.
        Preferences.Current = _saved;
        _temp.Dispose();
    }

    /// <summary>
    /// Each entry's text is its own full name, so an extracted file shows which entry it came from
    /// even after the root folder is stripped. The archive is complete only once disposed, which
    /// happens on return.
    /// </summary>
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

    /// <summary>
    /// Useful only if Unzip has cleared over by the time it returns; a true left by an earlier
    /// extraction would end the wait at once.
    /// </summary>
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
        // One listed file is below the threshold of two, so nothing is stored yet.
        Assert.Equal("", _preferences.GetString(DownAssetList.PreferenceKey));

        // The two-argument form keeps the root name given before.
        Compress.Unzip(Zip("two.zip", "V/a.txt", "V/s/b.txt"), dest);
        WaitForOver();
        // The name a.txt appears once although both archives contain it; with s/b.txt the list
        // reaches two entries and is stored.
        Assert.Equal("return {\"a.txt\",\"s/b.txt\"}", _preferences.GetString(DownAssetList.PreferenceKey));
        Assert.True(File.Exists(dest + "s/b.txt"));
    }

    [Theory]
    [InlineData("not a zip")]
    [InlineData("missing")]
    [InlineData("cut short")]
    public void AFailedExtractionLeavesOverFalseAndTheListAsItWasAndLogsTheCause(string archive)
    {
        // A known list is stored first, so that overwriting or clearing it would show in the last
        // assertion.
        _preferences.SetString(DownAssetList.PreferenceKey, DownAssetList.Format(["x", "y"]));
        string path = archive switch
        {
            "not a zip" => _temp.Root + "broken.zip",
            "missing" => _temp.Root + "none.zip",
            _ => Zip("whole.zip", Enumerable.Range(0, 40).Select(i => $"V/d{i % 3}/file{i}.txt").ToArray()),
        };
        if (archive == "not a zip") File.WriteAllBytes(path, [1, 2, 3, 4]);
        if (archive == "cut short")
        {
            // A zip keeps its central directory at the end, so the first half alone has lost it.
            byte[] whole = File.ReadAllBytes(path);
            File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
        }
        using var log = new LogCapture();
        // Starting from true makes the later check prove that over was cleared, not merely never
        // set.
        Compress.over = true;

        Compress.Unzip(path, _temp.Root + "out/", "V");
        var limit = DateTime.UtcNow.AddSeconds(20);
        // After a failure over stays false and cannot signal the end, so the log line is awaited
        // instead.
        while (!log.Errors().Any(e => e.StartsWith("unzip of " + path + " failed", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < limit, "no failure was logged");
            Thread.Sleep(5);
        }
        // A failure that still ended with over set would set it right after its log line.
        Thread.Sleep(100);

        Assert.False(Compress.over);
        Assert.Equal(DownAssetList.Format(["x", "y"]), _preferences.GetString(DownAssetList.PreferenceKey));
    }

    /// <summary>
    /// Unlike a failed Unzip, which is logged, this failure reaches the caller directly as an
    /// exception.
    /// </summary>
    [Fact]
    public void ZipOfAMissingFolderIsAnError() =>
        Assert.Throws<DirectoryNotFoundException>(() => Compress.Zip(_temp.Root + "a.zip", _temp.Root + "none"));
}

/// <summary>
/// Preferences.Current and Compress.over are shared by the whole process, so tests in this
/// collection must not run beside others.
/// </summary>
[CollectionDefinition(nameof(PreferencesCollection), DisableParallelization = true)]
public sealed class PreferencesCollection;
