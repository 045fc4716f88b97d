/*
 * Tests ContentArchive: how entry names become relative paths, what Extract writes and records,
 * and what Pack stores. Extract reports in three ways that the tests check separately: extracted
 * files are added to the caller's list, refused entry names go to a callback, and a damaged
 * archive throws. Archives are built inside a temporary folder for each test, and some are then
 * damaged byte by byte to provoke failures.
 */
using System.IO.Compression;
using Assist;

namespace Game.Tests.Content;

public class ContentArchiveTests
{
    /// <summary>
    /// A null body creates an entry without content, used with names ending in a slash to stand for
    /// folders. The folder argument must end in a separator, because the path is joined by plain
    /// concatenation.
    /// </summary>
    private static string MakeZip(string folder, params (string Name, string? Body)[] entries)
    {
        string zipPath = folder + "update-" + Guid.NewGuid().ToString("N") + ".zip";
        using var archive = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        foreach (var (name, body) in entries)
        {
            var entry = archive.CreateEntry(name);
            if (body is null) continue;
            using var writer = new StreamWriter(entry.Open());
            writer.Write(body);
        }
        return zipPath;
    }

    /// <summary>
    /// The root goes only when it is the whole first segment: R/b/R/c.txt keeps its second R and
    /// xR/a.txt is untouched. Backslashes count as separators and come out as slashes. R/ gives an
    /// empty string, meaning the root itself, which differs from the null of a refused name.
    /// </summary>
    [Theory]
    [InlineData("R/a.txt", "R", "a.txt")]
    [InlineData("R/b/c.txt", "R", "b/c.txt")]
    [InlineData("R/b/R/c.txt", "R", "b/R/c.txt")]
    [InlineData("top.txt", "R", "top.txt")]
    [InlineData("xR/a.txt", "R", "xR/a.txt")]
    [InlineData("R\\win\\a.txt", "R", "win/a.txt")]
    [InlineData("R/a.txt", null, "R/a.txt")]
    [InlineData("R/a.txt", "", "R/a.txt")]
    [InlineData("R/", "R", "")]
    public void RootFolderIsStrippedAsLeadingSegmentOnly(string entry, string? root, string expected) =>
        Assert.Equal(expected, ContentArchive.RelativePath(entry, root));

    /// <summary>
    /// Null means refused. R/../x.txt is refused with root R although it would resolve to plain
    /// x.txt, because stripping R leaves ../x.txt, which climbs out of the destination.
    /// </summary>
    [Theory]
    [InlineData("../x.txt", null)]
    [InlineData("R/../../x.txt", "R")]
    [InlineData("R/../x.txt", "R")]
    [InlineData("/etc/x.txt", null)]
    [InlineData("C:/x.txt", null)]
    [InlineData("..\\x.txt", null)]
    [InlineData("a/../../x.txt", null)]
    public void HostileOrEmptyNamesAreRefused(string entry, string? root) =>
        Assert.Null(ContentArchive.RelativePath(entry, root));

    [Fact]
    public void ExtractsStripsAndListsFilesOnceAndSkipsEscapingEntries()
    {
        using var temp = new TempFolder();
        // The destination lies two levels below the temporary root, so a file that climbed one or
        // two levels would still land where the test's cleanup removes it.
        string outside = temp.Root + "outside/";
        Directory.CreateDirectory(outside);
        string dest = outside + "dest/";
        string zip = MakeZip(temp.Root,
            ("V2/", null),
            ("V2/Scripts/", null),
            ("V2/Scripts/Main.lua", "print(1)"),
            ("V2/top.txt", "top"),
            ("V2/../escape.txt", "bad"),
            ("../escape2.txt", "bad"),
            ("V2/empty/", null));
        // The list already holds top.txt, which the archive also contains, to show that a name is
        // not added twice.
        var list = new List<string> { "top.txt" };
        var skipped = new List<string>();

        ContentArchive.Extract(zip, dest, "V2", list, skipped.Add);

        Assert.Equal("print(1)", File.ReadAllText(dest + "Scripts/Main.lua"));
        Assert.Equal("top", File.ReadAllText(dest + "top.txt"));
        Assert.True(Directory.Exists(dest + "empty"));
        // The existing name stays first and the new file follows; folder entries create
        // directories but are not listed.
        Assert.Equal(new[] { "top.txt", "Scripts/Main.lua" }, list);
        // The callback receives the names as stored in the archive, with the root still in front.
        Assert.Equal(new[] { "V2/../escape.txt", "../escape2.txt" }, skipped);
        Assert.False(File.Exists(outside + "escape.txt"));
        Assert.False(File.Exists(temp.Root + "escape2.txt"));
    }

    [Fact]
    public void TruncatedArchiveFailsWithoutWritingAnything()
    {
        using var temp = new TempFolder();
        string zip = MakeZip(temp.Root, ("a.txt", new string('a', 5000)), ("b.txt", "b"));
        byte[] bytes = File.ReadAllBytes(zip);
        // Half the file lacks the central directory at a zip's end, so reading fails before any
        // entry is reached and the list stays empty.
        File.WriteAllBytes(zip, bytes[..(bytes.Length / 2)]);
        var list = new List<string>();

        Assert.ThrowsAny<InvalidDataException>(() => ContentArchive.Extract(zip, temp.Root + "d/", null, list, _ => { }));
        Assert.Empty(list);
    }

    [Fact]
    public void CorruptedEntryFailsAndKeepsWhatWasExtractedBeforeIt()
    {
        using var temp = new TempFolder();
        string zip = temp.Root + "c.zip";
        // The block form closes the archive, which writes its central directory, before the bytes
        // are read back below.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var w = new StreamWriter(archive.CreateEntry("first.txt", CompressionLevel.NoCompression).Open())) w.Write("first");
            using (var w = new StreamWriter(archive.CreateEntry("second.txt", CompressionLevel.Optimal).Open())) w.Write(new string('z', 20000));
        }
        byte[] bytes = File.ReadAllBytes(zip);
        // The first match is the name in the entry's local header, since the central directory
        // repeats the names only after all the data. IndexOf returns the position just past the
        // name.
        int second = IndexOf(bytes, "second.txt"u8.ToArray());
        // Damage the deflate data right after the second local header's name.
        for (int i = second + 12; i < second + 40; i++) bytes[i] ^= 0x5A;
        File.WriteAllBytes(zip, bytes);
        var list = new List<string>();

        Assert.ThrowsAny<Exception>(() => ContentArchive.Extract(zip, temp.Root + "d/", null, list, _ => { }));
        // Extraction is not rolled back: the file finished before the damage stays on disk and in
        // the list, while the failed entry is not listed.
        Assert.Equal(new[] { "first.txt" }, list);
        Assert.Equal("first", File.ReadAllText(temp.Root + "d/first.txt"));
    }

    [Fact]
    public void PackStoresFilesAndEmptyFoldersRelativeToTheFolder()
    {
        using var temp = new TempFolder();
        temp.Write("src/a.txt", "a");
        temp.Write("src/sub/b.txt", "b");
        Directory.CreateDirectory(temp.Root + "src/empty");
        // The target already exists and is not a zip, so Pack has to replace it rather than open
        // and extend it.
        File.WriteAllText(temp.Root + "out.zip", "old");

        ContentArchive.Pack(temp.Root + "out.zip", temp.Root + "src");

        using var archive = ZipFile.OpenRead(temp.Root + "out.zip");
        // Names carry no src/ prefix. The empty folder gets an entry of its own, while sub shows
        // only through its file. Sorting keeps the check independent of the order in which Pack
        // walks the folder.
        Assert.Equal(new[] { "a.txt", "empty/", "sub/b.txt" }, archive.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Returns the offset after the match, not its start: the ten-byte name second.txt found at 100
    /// gives 110. The &lt;= lets a match end exactly at the last byte.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i + needle.Length;
        }
        throw new InvalidOperationException("not found");
    }
}
