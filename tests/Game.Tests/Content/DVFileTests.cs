/*
 * Exercises the static DVFile helpers on real files, each test in a TempFolder of its own. The
 * move tests stage a folder, write its list beside it under the same path plus _list.txt, call
 * FileMove, and then look at both the destination and the staged folder. The other tests cover
 * reading, writing and appending text and bytes, and WriteBytes, which takes its data from a
 * finished UrlFetch.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostra.IO;
using Platform.Engine;

namespace Game.Tests.Content;

public class DVFileTests
{
    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void MovesListedFilesWhateverTheLineEnds(string newline)
    {
        using var temp = new TempFolder();
        string staged = temp.Root + "stage";
        string dest = temp.Root + "live";
        temp.Write("stage/Scripts/Main.lua", "new main");
        temp.Write("stage/Scripts/Sub/A.lua", "new a");
        temp.Write("stage/unlisted.txt", "x");
        temp.Write("live/Scripts/Main.lua", "old main");
        // Entries start with a slash and are relative to the staged folder. The third one names no
        // file, so the move must pass over it, and the closing line end must not count as an
        // entry.
        File.WriteAllText(staged + "_list.txt", string.Join(newline, "/Scripts/Main.lua", "/Scripts/Sub/A.lua", "/missing.lua") + newline);

        DVFile.FileMove(staged, staged, dest);

        Assert.Equal("new main", File.ReadAllText(dest + "/Scripts/Main.lua"));
        Assert.Equal("new a", File.ReadAllText(dest + "/Scripts/Sub/A.lua"));
        Assert.False(File.Exists(dest + "/unlisted.txt"));
        // The staged folder goes as a whole, so unlisted.txt is neither moved nor kept.
        Assert.False(Directory.Exists(staged));
    }

    [Fact]
    public void ListFileWithByteOrderMarkMatches()
    {
        using var temp = new TempFolder();
        string staged = temp.Root + "stage";
        temp.Write("stage/a.txt", "a");
        // The mark's bytes stand directly before the first entry; if they stayed part of it, the
        // entry would not name /a.txt and nothing would arrive.
        File.WriteAllBytes(staged + "_list.txt", [.. Encoding.UTF8.GetPreamble(), .. "/a.txt"u8.ToArray()]);

        DVFile.FileMove(staged, staged, temp.Root + "live");

        Assert.Equal("a", File.ReadAllText(temp.Root + "live/a.txt"));
    }

    [Fact]
    public void FolderAtDestinationStaysAndFileAtFolderPlaceIsReplaced()
    {
        using var temp = new TempFolder();
        string staged = temp.Root + "stage";
        // Here a staged file meets a live folder of the same name: the folder wins and the file
        // goes with the staging. The next file is the reverse case, where the live file gives way
        // to the folder.
        temp.Write("stage/dir", "file that meets a folder");
        temp.Write("stage/blocked/b.txt", "b");
        Directory.CreateDirectory(temp.Root + "live/dir/keep");
        temp.Write("live/blocked", "a file where a folder must go");
        // Without a line end after it, the last entry must still count.
        File.WriteAllText(staged + "_list.txt", "/dir\n/blocked/b.txt");

        DVFile.FileMove(staged, staged, temp.Root + "live");

        Assert.True(Directory.Exists(temp.Root + "live/dir/keep"));
        Assert.Equal("b", File.ReadAllText(temp.Root + "live/blocked/b.txt"));
        Assert.False(Directory.Exists(staged));
    }

    [Fact]
    public void MissingListFileFailsCleanlyAndTheNextMoveUsesItsOwnList()
    {
        using var temp = new TempFolder();
        string first = temp.Root + "first";
        temp.Write("first/a.txt", "a");

        // No list was written for this folder. The move fails before it touches the staged files,
        // so a.txt is still there afterwards.
        var error = Assert.Throws<FileNotFoundException>(() => DVFile.FileMove(first, first, temp.Root + "live"));
        Assert.Contains("_list.txt", error.Message);
        Assert.True(File.Exists(first + "/a.txt"));

        string second = temp.Root + "second";
        temp.Write("second/b.txt", "b");
        File.WriteAllText(second + "_list.txt", "/b.txt");
        // Both moves run in one process, so anything static left by the failed one would show
        // here.
        DVFile.FileMove(second, second, temp.Root + "live");
        Assert.Equal("b", File.ReadAllText(temp.Root + "live/b.txt"));
        Assert.False(Directory.Exists(second));
    }

    [Fact]
    public void TextHelpersFollowTheirMissingFileRules()
    {
        using var temp = new TempFolder();
        string path = temp.Root + "t.txt";
        // The two readers differ for a missing file: GetFileContent gives null, GetFileContent1 an
        // empty string.
        Assert.Null(DVFile.GetFileContent(path));
        Assert.Equal("", DVFile.GetFileContent1(path));
        Assert.False(DVFile.FileExists(path));

        DVFile.PutFileContent(path, "é\r\nb");
        DVFile.AppendFileContent(path, "\nc");
        // The text mixes both line ends, "é\r\nb" and then "\nc", and still splits into three
        // clean lines.
        Assert.Equal(new[] { "é", "b", "c" }, DVFile.GetFileContent(path));
        // 0xC3 is the first UTF-8 byte of é, so the file was written without a byte order mark.
        Assert.Equal((byte)0xC3, DVFile.ReadBytes(path)[0]);
        Assert.True(DVFile.FileExists(path));
        Assert.False(DVFile.FileExists(temp.Root));
        // Writing does not create missing parent folders.
        Assert.Throws<DirectoryNotFoundException>(() => DVFile.PutFileContent(temp.Root + "no/such/x.txt", "x"));
        Assert.Throws<FileNotFoundException>(() => DVFile.ReadBytes(temp.Root + "none.bin"));
    }

    [Fact]
    public void WriteBytesTakesTheBodyOfAFinishedFetchAndRefusesOneStillRunning()
    {
        using var temp = new TempFolder();
        string source = temp.Write("source.bin", "archive bytes");
        using (var done = new UrlFetch("file://" + source))
        {
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
            DVFile.WriteBytes(temp.Root + "copy.bin", done);
        }
        Assert.Equal("archive bytes", File.ReadAllText(temp.Root + "copy.bin"));

        // A server that takes the request and never answers keeps the fetch running.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            // Port 0 let the system choose a free port, read back here. The listener's backlog
            // takes the connection although nothing accepts it.
            using var running = new UrlFetch($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/4.zip");
            Assert.Throws<InvalidOperationException>(() => DVFile.WriteBytes(temp.Root + "early.zip", running));
            // The refusal comes before the target is created, so no empty file is left behind.
            Assert.False(File.Exists(temp.Root + "early.zip"));
        }
        finally
        {
            silent.Stop();
        }
    }
}
