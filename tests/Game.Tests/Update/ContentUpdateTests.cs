/*
 * Runs the sample client against a loopback content server and checks the update panel, the files
 * and preferences left on disk, and the log. UpdateRoad owns the content copy, the server and the
 * data folder, which outlives a launch; a Launch is stepped until a panel text appears or time
 * runs out. The first test takes one data folder through three launches, so its blocks depend on
 * their order. The second plants one fault per case and checks that the packaged scripts stay in
 * charge. Content changes must come before Build, which packs them.
 */
using System.IO.Compression;
using Game.Tests.Boot;
using Platform.Engine;

namespace Game.Tests.Update;

/// <summary>
/// The sample game's content update end to end: the client on the device road asks the content server for its
/// version, downloads and installs the update, restarts onto it, starts on it again at the next launch, and
/// drops it when a newer build arrives.
/// </summary>
[Collection(BootStatics.Name)]
public sealed class ContentUpdateTests : IDisposable
{
    private readonly UpdateRoad _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// Opens the preferences file anew on each call, so it sees what the client has written to
    /// disk. A key that is not set reads as "", the same as a stored empty text.
    /// </summary>
    private string Preference(string key) => new Preferences(Path.Combine(_road.DataDir, "preferences.json")).GetString(key, "");

    /// <summary>
    /// The folder under the writable path that holds the downloaded content. It differs by
    /// platform, so the platform theory sets it before LiveModule is used; the other test runs on
    /// the Android default.
    /// </summary>
    private string _resName = "ResourcesAndroid";

    private string LiveModule(string relative) => Path.Combine(_road.Writable, _resName, "Scripts", relative);

    [Theory]
    [InlineData(HostPlatform.Android)]
    [InlineData(HostPlatform.IOS)]
    public void An_update_is_installed_and_restarted_onto_then_kept_until_a_newer_build_drops_it(HostPlatform platform)
    {
        _resName = platform == HostPlatform.IOS ? "ResourcesIOS" : "ResourcesAndroid";
        _road.Build();

        // First launch: the packaged scripts start, download version 4, move it into place and restart onto it.
        using (var launch = _road.Start(platform: platform))
        {
            // Panel gives null until the home screen exists, so this waits for the scripts to have
            // built their page.
            Assert.True(launch.FramesUntil(() => launch.Panel("Content") is not null), "the scripts never started");
            Assert.Equal(UpdateRoad.PackagedText, launch.Panel("Content"));
            Assert.True(launch.FramesUntil(() => launch.Panel("Content") == UpdateRoad.DownloadedText),
                "the update was not restarted onto; status: " + launch.Panel("Status"));
            Assert.True(launch.FramesUntil(() => launch.Panel("Status") == "the content is up to date"), launch.Panel("Status"));
            Assert.Equal("content version 4 · server 4", launch.Panel("Version"));
            Assert.Equal(1f, launch.Bar());
            // Each start of the scripts adds its Game.isFirst flag: true for the packaged start,
            // false for the restart onto the download. A second restart would show up as a third
            // entry.
            Assert.Equal([true, false], launch.Starts);
        }
        Assert.Equal("return {ver = 4,}", Preference("CookieInfo"));
        Assert.True(File.Exists(LiveModule("Assets/ContentInfo.lua")));
        Assert.True(File.Exists(LiveModule("MainStart.lua")));
        Assert.True(File.Exists(Path.Combine(_road.Writable, _resName, "AudioBank", "XHL.acf")));
        Assert.False(Directory.Exists(Path.Combine(_road.Writable, "Update", "4")), "the staging folder is left");
        Assert.Contains("update: content version 4 installed, restarting", _road.Lines(LogKind.Info));
        Assert.Empty(_road.Lines(LogKind.Error));

        // Second launch: straight onto the downloaded scripts; only the version file is asked for.
        _road.ClearLog();
        // Taken after the first launch, whose requests are thereby left out; the difference below
        // belongs to the second launch alone.
        int requests = _road.Server.RequestCount;
        using (var launch = _road.Start(platform: platform))
        {
            Assert.True(launch.FramesUntil(() => launch.Panel("Content") is not null), "the scripts never started");
            Assert.Equal(UpdateRoad.DownloadedText, launch.Panel("Content"));
            Assert.True(launch.FramesUntil(() => launch.Panel("Status") == "the content is up to date"), launch.Panel("Status"));
            // A single start with the flag false: the download was used from the beginning,
            // without a restart on the way.
            Assert.Equal([false], launch.Starts);
        }
        Assert.Equal(requests + 1, _road.Server.RequestCount);
        Assert.Empty(_road.Lines(LogKind.Error));

        // A new build whose own content version is the server's: its first start wipes the download.
        _road.Write("Scripts/Assist/ConfigInfo.lua",
            File.ReadAllText(Path.Combine(_road.Content, "Scripts/Assist/ConfigInfo.lua"))
                .Replace("TaptapFirstVersionB = 3,", "TaptapFirstVersionB = 4,", StringComparison.Ordinal));
        // Repacks with the edited config. The build's own version rises from 3 to 4 and so equals
        // the server's 4, which leaves nothing to download. Replace returns the text unchanged
        // when it finds no match, so a reworded config line would leave the version at 3 and
        // surface in the checks below.
        _road.Build();
        _road.ClearLog();
        using (var launch = _road.Start(platform: platform))
        {
            Assert.True(launch.FramesUntil(() => launch.Panel("Content") is not null), "the scripts never started");
            Assert.Equal(UpdateRoad.PackagedText, launch.Panel("Content"));
            Assert.True(launch.FramesUntil(() => launch.Panel("Status") == "the content is up to date"), launch.Panel("Status"));
            Assert.Equal("content version 4 · server 4", launch.Panel("Version"));
            // The flag is true again although the data folder has been used before, because the
            // build is new; the single entry shows that no restart followed.
            Assert.Equal([true], launch.Starts);
        }
        // The version and the file list have to go together with the files, or a later start would
        // count on modules that are no longer there.
        Assert.Equal("", Preference("CookieInfo"));
        Assert.Equal("", Preference("DownAssetList"));
        Assert.False(File.Exists(LiveModule("MainStart.lua")));
        Assert.False(File.Exists(LiveModule("Assets/ContentInfo.lua")));
        Assert.Empty(_road.Lines(LogKind.Error));
    }

    /// <summary>
    /// Pairs a fault name, which the test body switches on, with the beginning of the status
    /// expected on the panel. The status is matched as a prefix, so the text may go on after it.
    /// </summary>
    public static TheoryData<string, string> BrokenServers => new()
    {
        { "version junk", "the server's version file holds no version" },
        { "version beyond 32 bits", "the server's version file holds no version" },
        { "version missing", "the version check failed: HTTP/1.1 404" },
        { "archive missing", "the download failed: HTTP/1.1 404" },
        { "archive garbage", "the archive could not be unpacked: the extraction did not finish within 10 s" },
        { "archive without root folder", "the archive holds no start module" },
        { "module that does not compile", "the module Scripts/Assets/ContentInfo.lua of the archive does not load" },
    };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public void A_broken_update_stays_on_the_panel_and_the_packaged_scripts_keep_running(string fault, string status)
    {
        // This fault has to be planted before Build so that it gets packed into the archive. The
        // other faults damage the served files after Build has written them.
        if (fault == "module that does not compile") _road.Write("Update/Scripts/Assets/ContentInfo.lua", "return {");
        _road.Build();
        // ServerFolder is the Android one, which fits the default platform of the Start call
        // below.
        string version = Path.Combine(_road.ServerFolder, "Version.txt");
        string archive = Path.Combine(_road.ServerFolder, "4.zip");
        switch (fault)
        {
            case "version junk":
                // Begins with the valid version 4, so a reader that stops at the first non-digit
                // would accept it.
                File.WriteAllText(version, "4; drop table");
                break;
            case "version beyond 32 bits":
                // 4294967300 is 2^32 + 4: cut down to 32 bits it would become 4, the real version,
                // and pass unnoticed.
                File.WriteAllText(version, "4294967300");
                break;
            case "version missing":
                File.Delete(version);
                break;
            case "archive missing":
                File.Delete(archive);
                break;
            case "archive garbage":
                // Starts with the signature of a zip entry, so a check of the first bytes alone
                // would not reject it; the unpacking itself has to fail.
                File.WriteAllBytes(archive, "PK\u0003\u0004 not really an archive"u8.ToArray());
                break;
            case "archive without root folder":
                RewriteWithoutRoot(archive);
                break;
        }

        using (var launch = _road.Start())
        {
            // A failed extraction is only given up after the script's wait for it.
            Assert.True(launch.FramesUntil(() => launch.Panel("Status")?.StartsWith(status, StringComparison.Ordinal) == true, seconds: 30),
                "status: " + launch.Panel("Status"));
            Assert.Equal(UpdateRoad.PackagedText, launch.Panel("Content"));
            if (fault == "archive missing") Assert.True(launch.Bar() < 1f, $"bar {launch.Bar()}");
            // The scripts go on: frames keep counting and no restart comes.
            int frames = launch.Engine.FrameCount;
            // Eighty more frames leave room for a late restart, which would add an entry to
            // Starts. The default limit of 15 s applies, and running out of it fails the test.
            Assert.True(launch.FramesUntil(() => launch.Engine.FrameCount > frames + 80));
            Assert.Equal(UpdateRoad.PackagedText, launch.Panel("Content"));
            Assert.Equal([true], launch.Starts);
        }
        // With no version stored and no start module in the live folder, nothing of the failed
        // update is left for the next launch to pick up.
        Assert.Equal("", Preference("CookieInfo"));
        Assert.False(File.Exists(LiveModule("MainStart.lua")));
        Assert.Contains(_road.Lines(LogKind.Warning), l => l.StartsWith("update: ", StringComparison.Ordinal));
        // The server's address must stay out of the warnings, also when a fetch fails.
        Assert.DoesNotContain(_road.Lines(LogKind.Warning), l => l.Contains(_road.Server.BaseUrl, StringComparison.Ordinal));
        // A failed fetch names its cause in the log, and its bar stays short of full.
        if (status.Contains("failed: HTTP/1.1 404", StringComparison.Ordinal))
        {
            Assert.Contains(_road.Lines(LogKind.Warning), l => l.StartsWith("update: ", StringComparison.Ordinal) && l.EndsWith("(status 404): HTTP/1.1 404 Not Found", StringComparison.Ordinal));
        }
    }

    /// <summary>The same files without the version's root folder, so that the root strip finds nothing to strip.</summary>
    private static void RewriteWithoutRoot(string archive)
    {
        var files = new Dictionary<string, byte[]>();
        using (var zip = ZipFile.OpenRead(archive))
        {
            foreach (var entry in zip.Entries)
            {
                using var data = entry.Open();
                using var copy = new MemoryStream();
                data.CopyTo(copy);
                // Swaps the first path segment: "4/Scripts/MainStart.lua" becomes
                // "content/Scripts/MainStart.lua". For a name without a slash IndexOf gives -1,
                // the slice starts at 0 and the whole name is kept.
                files["content/" + entry.FullName[(entry.FullName.IndexOf('/') + 1)..]] = copy.ToArray();
            }
        }
        // The reader above is closed by now, and the file must be gone before the next line,
        // because Create mode refuses an existing file.
        File.Delete(archive);
        using var rewritten = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (name, bytes) in files)
        {
            // An archive in Create mode allows one open entry at a time, so the stream has to
            // close at the end of each round.
            using var stream = rewritten.CreateEntry(name).Open();
            stream.Write(bytes);
        }
    }
}
