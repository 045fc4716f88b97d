/*
 * Starts the built client, and in one test run.sh, as separate processes and judges them by exit
 * code, console output and log file. Tests that need content call Package, which builds the
 * repository's content into a folder of the test's own; StartClient then launches the client from
 * that folder. The expected exit codes are 0 for a normal end or help, 2 for refused options or
 * content, and 1 for a log file or data folder that cannot be used.
 */
using System.Diagnostics;
using ContentBuild;
using Platform.Engine;

namespace Game.Tests.Client;

/// <summary>The client executable run as its own process on the packaged sample game.</summary>
[Collection(Game.Tests.Boot.BootStatics.Name)]
public sealed class HeadlessClientTests : IDisposable
{
    /// <summary>
    /// Only named here. Package or the test must create it before StartClient, which uses it as the
    /// working directory.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "client-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Tests that never created the folder end up in the catch too, since
            // DirectoryNotFoundException is an IOException.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning; the test's verdict does not depend on it.
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file. Parent is
    /// null at the top of the disk, which ends the loop and leads to the exception.
    /// </summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The output has one subfolder per road, such as packaged/android, which the tests pass as
    /// --content.
    /// </summary>
    private void Package()
    {
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"));
        ContentPackager.Build(Path.Combine(RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
    }

    /// <summary>
    /// Both output streams are redirected, so the caller has to read them: a client that fills a
    /// pipe nobody reads would block. The caller also disposes the process.
    /// </summary>
    private Process StartClient(string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _root,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameClient.dll"));
        // Attribute arguments must be constants, so test rows write {root} and the real folder is
        // put in here.
        foreach (string arg in args) start.ArgumentList.Add(arg.Replace("{root}", _root));
        return Process.Start(start)!;
    }

    private (int ExitCode, string Log, string Output) RunClient(params string[] args)
    {
        Package();
        string log = Path.Combine(_root, "client.log");
        using var process = StartClient([.. args, "--log", log]);
        // Both streams are read in the background before the wait. Reading one to its end first
        // could deadlock with a client blocked on the other.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // Disposing a Process does not end it, so a hanging client is killed before the test
            // fails.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the client did not end within 90 s");
        }
        // A missing log reads as empty text, so the caller's assertions fail with the client's
        // output at hand instead of a file error here.
        return (process.ExitCode, File.Exists(log) ? File.ReadAllText(log) : "", output.Result + errors.Result);
    }

    [Theory]
    [InlineData("android")]
    [InlineData("editor")]
    public void The_sample_runs_headless_for_a_few_hundred_frames_and_ends_cleanly(string road)
    {
        var (exitCode, log, output) = RunClient("--platform", road, "--headless", "--frames", "240",
            "--content", "{root}/packaged/" + road, "--data-dir", "{root}/data");

        Assert.True(exitCode == 0, output);
        // The pointer size is that of the test process, so the client is expected to run with the
        // same one.
        Assert.Contains(IntPtr.Size == 8 ? "运行 64 Bit" : "运行 32 Bit", log);
        Assert.Contains("client stopped after 240 frames", log);
        // The scripts' print lines reach the log file as they reach the console.
        Assert.Contains("init: first=", log);
        Assert.DoesNotContain("[error]", log);
    }

    /// <summary>
    /// The rows cover unknown names, values out of range and missing values. An option's name is
    /// not accepted as a value: "--data-dir --headless" must be refused, not taken as a folder
    /// called "--headless".
    /// </summary>
    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--content")]
    [InlineData("--unknown")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--log", "--frames", "5")]
    public void Bad_options_end_with_a_usage_text(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameClient.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage: GameClient", errors);
    }

    [Fact]
    public async Task SIGTERM_ends_the_client_as_closing_its_window_does()
    {
        Package();
        string log = Path.Combine(_root, "client.log");
        // No --frames here, so the client keeps running until the signal ends it.
        using var process = StartClient(["--headless", "--content", "{root}/packaged/android", "--data-dir", "{root}/data", "--log", log]);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        var limit = DateTime.UtcNow.AddSeconds(60);
        // The signal must wait until the scripts have started, or their destroy hook would have
        // nothing to show in the log.
        while (!(File.Exists(log) && ReadShared(log).Contains("init: first=", StringComparison.Ordinal)))
        {
            // Also fails at once when the client has already ended, instead of waiting out the
            // minute.
            Assert.True(DateTime.UtcNow < limit && !process.HasExited, "the scripts did not start");
            Thread.Sleep(20);
        }

        // Signal 15 is SIGTERM, and kill returns 0 when it was sent. Process.Kill would not do, as
        // it sends SIGKILL, which a process cannot handle.
        Assert.Equal(0, Kill(process.Id, 15));
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the client did not end after SIGTERM");

        Assert.True(process.ExitCode == 0, await output + await errors);
        string text = ReadShared(log);
        // The quit moments ran: the boot component's destroy hook reached the scripts, then the last line.
        Assert.Contains("SIGTERM received, quitting", text);
        Assert.Contains("boot component destroyed", text);
        // Anchored at the end of the text, so nothing may be logged after this line.
        Assert.Matches(@"client stopped after \d+ frames\s*$", text);
        Assert.DoesNotContain("[error]", text);
    }

    /// <summary>
    /// The client still has the log open for writing. Sharing must allow that, or the open can be
    /// refused; File.ReadAllText shares for reading only.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(file).ReadToEnd();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Each row pairs a content folder with a road it was not built for, and names the first file
    /// found missing.
    /// </summary>
    [Theory]
    [InlineData("empty", "android", "ResourcesAndroid/Scripts/Assist/ConfigInfo.lua")]
    [InlineData("ios", "android", "ResourcesAndroid/Scripts/Assist/ConfigInfo.lua")]
    [InlineData("android", "ios", "ResourcesIOS/Scripts/Assist/ConfigInfo.lua")]
    [InlineData("android", "editor", "Assets/StreamingAssets/ResourcesAndroid/Scripts/Assist/ConfigInfo.lua")]
    public void A_content_folder_without_the_roads_start_files_is_refused_before_any_window(string folder, string road, string missing)
    {
        Package();
        // Packaging makes no such folder; only the "empty" row uses it.
        Directory.CreateDirectory(Path.Combine(_root, "packaged", "empty"));
        using var process = StartClient(["--platform", road, "--content", "{root}/packaged/" + folder, "--data-dir", "{root}/data", "--frames", "5"]);
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));

        Assert.Equal(2, process.ExitCode);
        Assert.Equal("", output);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith($"holds no {missing} for the {road} road", line);
        // The data folder's absence shows that the client stopped before it began its start.
        Assert.False(Directory.Exists(Path.Combine(_root, "data")), "the client went on to start");
    }

    [Fact]
    public void A_packaged_folder_with_its_configuration_but_no_start_module_is_refused()
    {
        Package();
        // Only the start module goes; the configuration file stays, so the refusal must come from
        // the check for the module.
        File.Delete(Path.Combine(_root, "packaged", "ios", "ResourcesIOS", "Scripts", "MainStart.lua"));
        using var process = StartClient(["--platform", "ios", "--content", "{root}/packaged/ios", "--frames", "5"]);
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("holds no ResourcesIOS/Scripts/MainStart.lua for the ios road", errors);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_succeeds(string option)
    {
        // Help needs no content, so Package is not called and the working directory is made by
        // hand.
        Directory.CreateDirectory(_root);
        using var process = StartClient([option]);
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, process.ExitCode);
        Assert.StartsWith("usage: GameClient", output);
    }

    /// <summary>
    /// The script must answer as the client itself does: 2 for bad options and 0 for help, with the
    /// usage text in both cases.
    /// </summary>
    [Theory]
    [InlineData(2, "--data-dir", "--headless")]
    [InlineData(2, "--platform", "windows")]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--log")]
    [InlineData(0, "--help")]
    public void Run_script_checks_the_options_before_it_builds_or_starts_servers(int exitCode, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "run.sh"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains("usage: GameClient", output);
        // Nothing was built or started: no build output, no peer.
        Assert.DoesNotContain("listening", output);
        Assert.DoesNotContain("Build", output);
    }

    [Theory]
    [InlineData("--log", "{root}/missing/folder/client.log")]
    [InlineData("--data-dir", "{root}/a-file/data")]
    public void An_unusable_log_file_or_data_folder_ends_with_a_plain_message(string option, string value)
    {
        Package();
        // A plain file stands where the data folder's parent should be, so that folder cannot be
        // created. The log row fails because its parent folders do not exist.
        File.WriteAllText(Path.Combine(_root, "a-file"), "not a folder");
        using var process = StartClient(["--headless", "--frames", "5", "--content", "{root}/packaged/android", option, value]);
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith("the client cannot start: ", errors);
        // Stack trace lines begin this way, so an exception printed in full would fail the test.
        Assert.DoesNotContain("   at ", errors);
    }
}
