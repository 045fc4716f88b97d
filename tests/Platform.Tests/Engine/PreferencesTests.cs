/*
 * Checks that Preferences carries its values through a JSON file and copes with a file it can't
 * read. Tests write through one instance and assert through a second one built on the same path,
 * so the values have been through the disk. No save call stands between the two: a set must have
 * reached the file when it returns. xUnit builds this class anew for each case, so each works in
 * its own temporary folder, which Dispose deletes.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-").FullName;

    private string PrefsFile => Path.Combine(_folder, "preferences.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_survive_a_new_instance_and_kinds_do_not_mix()
    {
        var first = new Preferences(PrefsFile);
        first.SetString("LangType", "CN");
        first.SetInt("InitVersion", 3);
        first.SetString("CookieInfo", "中文 ✓ 😀");
        first.SetInt("gone", 1);
        first.DeleteKey("gone");

        var second = new Preferences(PrefsFile);
        Assert.Equal("CN", second.GetString("LangType", ""));
        Assert.Equal(3, second.GetInt("InitVersion", -1));
        Assert.Equal("中文 ✓ 😀", second.GetString("CookieInfo"));
        // A key stored as one kind reads as absent for the other, so the caller's default comes
        // back, with no conversion.
        Assert.Equal(-1, second.GetInt("LangType", -1));
        Assert.Equal("none", second.GetString("InitVersion", "none"));
        Assert.Equal(-1, second.GetInt("gone", -1));
        Assert.False(second.HasKey("gone"));

        // Storing text replaces the integer 3 under the same key; otherwise the reread below would
        // still find 3.
        second.SetString("InitVersion", "text now");
        Assert.Equal(-1, new Preferences(PrefsFile).GetInt("InitVersion", -1));
    }

    [Fact]
    public void Writes_from_several_threads_at_once_all_land()
    {
        var prefs = new Preferences(PrefsFile);
        const int threads = 8, each = 25;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++)
            {
                // Each thread owns its keys, so a missing one means a lost write. Thread 3 at i =
                // 4 stores 3004.
                prefs.SetInt($"t{t}.i{i}", t * 1000 + i);
                prefs.SetString($"t{t}.s{i}", $"{t}:{i}");
                // Reads a neighbour's key while it may be being written; either outcome is valid,
                // so the result is discarded.
                _ = prefs.GetInt($"t{(t + 1) % threads}.i{i}", 0);
            }
        });
        var reread = new Preferences(PrefsFile);
        for (int t = 0; t < threads; t++)
            for (int i = 0; i < each; i++)
            {
                Assert.Equal(t * 1000 + i, reread.GetInt($"t{t}.i{i}", -1));
                Assert.Equal($"{t}:{i}", reread.GetString($"t{t}.s{i}", ""));
            }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"integers\": {\"a\": \"text\"}}")]
    public void A_damaged_file_is_kept_aside_and_the_preferences_start_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        var prefs = new Preferences(PrefsFile);
        Assert.False(prefs.HasKey("a"));
        var kept = Assert.Single(Directory.GetFiles(_folder, "preferences.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        // Setting the bad file aside must leave the path usable for new writes.
        prefs.SetInt("a", 1);
        Assert.Equal(1, new Preferences(PrefsFile).GetInt("a", 0));
    }
}
