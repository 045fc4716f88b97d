using System.Diagnostics;
using ContentBuild;
using Platform.Engine;

namespace Game.Tests.Client;

/// <summary>The client executable run as its own process on the packaged sample game.</summary>
[Collection(Game.Tests.Boot.BootStatics.Name)]
public sealed class HeadlessClientTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "client-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning; the test's verdict does not depend on it.
        }
    }

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }

    private (int ExitCode, string Log, string Output) RunClient(params string[] args)
    {
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"));
        ContentPackager.Build(Path.Combine(RepositoryRoot(), "content"), Path.Combine(_root, "packaged"),
            settings.Get("script.key", ""), settings.Get("script.encrypted", "true") == "true");
        string log = Path.Combine(_root, "client.log");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _root,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameClient.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg.Replace("{root}", _root));
        start.ArgumentList.Add("--log");
        start.ArgumentList.Add(log);
        using var process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the client did not end within 90 s");
        }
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
        Assert.Contains(IntPtr.Size == 8 ? "运行 64 Bit" : "运行 32 Bit", log);
        Assert.Contains("client stopped after", log);
        Assert.DoesNotContain("[error]", log);
    }

    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--content")]
    [InlineData("--unknown")]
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

    [Theory]
    [InlineData("--log", "{root}/missing/folder/client.log")]
    [InlineData("--data-dir", "{root}/a-file/data")]
    public void An_unusable_log_file_or_data_folder_ends_with_a_plain_message(string option, string value)
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "a-file"), "not a folder");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GameClient.dll"));
        foreach (string arg in new[] { "--headless", "--frames", "5", "--content", _root, option, value.Replace("{root}", _root) }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(1, process.ExitCode);
        Assert.StartsWith("the client cannot start: ", errors);
        Assert.DoesNotContain("   at ", errors);
    }
}
