using System.Diagnostics;
using System.Text.RegularExpressions;
using ContentBuild;
using Peers.Content;
using Peers.Gateway;
using Peers.LogService;
using Peers.Tcp;
using Platform.Engine;
using Xunit.Abstractions;

namespace Game.Tests.Client;

/// <summary>A test that needs Xvfb to start an X server of its own; skipped without it.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "Xvfb")));
        if (!found) Skip = "Xvfb is not installed";
    }
}

/// <summary>
/// The built client as its own process on the packaged sample game with its peers, in a real window on an X
/// server of the test's own (so no other test's window or pointer gets in the way), driven from outside by X
/// pointer events: every tab is clicked, each page's first result is awaited in the log and each page is
/// photographed into a temporary folder that the test prints. Any error line fails it.
/// </summary>
[Collection(Game.Tests.Boot.BootStatics.Name)]
public sealed partial class SmokeTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>A step of a page's check: a click on one of its buttons (by its place below the page), a log line to wait for, or a condition.</summary>
    private abstract record Step;

    private sealed record Press(string Button) : Step;

    private sealed record Expect(string Line) : Step;

    private sealed record Until(string What, Func<bool> Done) : Step;

    /// <summary>
    /// How each page shows its feature working: status changes ("status Page/Panel/Label: state") and lines the
    /// page logs, after clicks on its buttons where the feature needs them. Every page of the page list needs an
    /// entry here.
    /// </summary>
    private static Dictionary<string, Step[]> FirstResults(LogService logService) => new()
    {
        ["Start"] = [new Expect("home: page Start opened")],
        ["Network"] =
        [
            new Expect("status Network/EchoPanel/Status: connected"), new Expect("network: TCP echo echoed 1.2: hello #1 你好"),
            new Expect("status Network/GatewayPanel/Status: connected"), new Expect("network: Gateway chat echoed 1.2: hello #1 你好"),
        ],
        ["Update"] = [new Expect("update: the content is up to date"), new Expect("status Update/Panel/Status: connected")],
        ["Shop"] = [new Expect("status Shop/Store/Status: connected")],
        ["Audio"] = [new Expect("status Audio/MusicPanel/MusicStatus: connected")],
        ["Login"] =
        [
            new Press("Account/Init"), new Expect("status Login/Account/InitCode: connected"),
            new Press("Account/LogIn"), new Expect("status Login/Account/LoginCode: connected"),
        ],
        ["Share"] = [new Press("Sharing/Screenshot"), new Expect("status Share/Sharing/Status: connected")],
        ["Stats"] =
        [
            new Expect("status Stats/Actions/Service: connected"), new Press("Actions/SendEvent"),
            new Until("the Stats page's event at the log service", () => logService.Records.Any(r => r.Body.Contains("stats-page"))),
        ],
        ["Helpers"] = [new Expect("helpers: dice rolled")],
        ["Avatar"] = [new Expect("avatar: animation events arrive")],
        ["Map"] =
        [
            new Expect("status Map/Side/SceneStatus: connected"), new Press("Side/SaveCsv"),
            new Expect("status Map/Side/CsvStatus: connected"),
        ],
        ["Lists"] = [new Expect("lists: rows shown")],
    };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "smoke-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();
    private Process? _client;
    private Process? _xvfb;
    private string _display = "";

    public void Dispose()
    {
        foreach (var process in new[] { _client, _xvfb })
        {
            if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
            process?.WaitForExit(10_000);
            process?.Dispose();
        }
        try
        {
            Directory.Delete(Path.Combine(_root, "packaged"), recursive: true);
            Directory.Delete(Path.Combine(_root, "data"), recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning.
        }
    }

    [XvfbFact]
    public async Task Every_tab_opens_its_page_by_a_click_and_the_page_shows_its_feature_working()
    {
        StartXServer();
        string shots = Path.Combine(_root, "screenshots");
        Directory.CreateDirectory(shots);
        output.WriteLine("screenshots: " + shots);

        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"));
        string packaged = Path.Combine(_root, "packaged");
        string key = settings.Get("script.key", "");
        bool encrypt = settings.Get("script.encrypted", "true") == "true";
        string content = Path.Combine(HeadlessClientTests.RepositoryRoot(), "content");
        ContentPackager.Build(content, packaged, key, encrypt);
        Assert.NotNull(UpdatePackager.Build(content, packaged, key, encrypt));

        await using var echo = new TcpMessagePeer(TcpPeerSessions.Echo).Start();
        using var gateway = new GatewayPeer();
        int gatewayPort = gateway.ListenKorvel();
        using var server = new ContentServer(Path.Combine(packaged, UpdatePackager.ServerFolder));
        using var logService = new LogService(settings.Get(LogServiceTool.KeySetting, ""));
        string title = "Smoke " + Guid.NewGuid().ToString("N");
        StartClient(Path.Combine(packaged, "android"), new Dictionary<string, string>
        {
            [AppSettings.EnvironmentName("server.tcp_echo")] = "127.0.0.1:" + echo.Port,
            [AppSettings.EnvironmentName("server.gateway")] = "127.0.0.1:" + gatewayPort,
            [AppSettings.EnvironmentName("server.content_url")] = server.BaseUrl,
            [AppSettings.EnvironmentName("statistics.url")] = logService.BaseUrl,
            [AppSettings.EnvironmentName("window.title")] = title,
        });

        // The first start downloads the sample's update and restarts onto it; the pages are visited after that.
        int installed = WaitFor("update: content version 4 installed, restarting", 0);
        int restarted = WaitForMatch(HomeLine(), installed);
        WaitFor("update: the content is up to date", restarted);
        string window = FindWindow(title);

        var results = FirstResults(logService);
        var tabs = Places(restarted);
        Assert.Equal(PageList(), tabs.Keys.ToList());
        WindowShot? previous = null;
        // The first page is open already, so its tab is clicked last, when another page is open.
        foreach (var (page, at) in tabs.Skip(1).Append(tabs.First()))
        {
            Assert.True(results.TryGetValue(page, out var steps), $"no first result is known for the page {page}");
            int opened = ClickTab(window, page, at);
            int from = restarted;
            foreach (var step in steps)
            {
                switch (step)
                {
                    case Press press:
                        var buttons = Places(WaitForMatch(new Regex("^home: page " + page + " buttons at "), opened));
                        Assert.True(buttons.TryGetValue(press.Button, out var place), $"the {page} page has no button {press.Button}");
                        from = LineCount();
                        Click(window, place);
                        break;
                    case Expect expect:
                        WaitFor(expect.Line, from);
                        break;
                    case Until until:
                        WaitUntil(until.What, until.Done);
                        break;
                }
            }
            var shot = Photograph(window, Path.Combine(shots, page + ".png"));
            AssertTitleBarDrawn(shot);
            if (previous is not null) Assert.True(Differing(previous, shot) > 500, $"the {page} page looks like the page before it");
            previous = shot;
        }

        // A smaller window: the screen is laid out again, the open page reopens, and the tabs work where they now are.
        int resized = LineCount();
        Xdotool("windowsize", window, "960", "600");
        int relaid = WaitForMatch(new Regex(@"^home: 960x600, tabs at "), resized);
        WaitFor("home: page " + tabs.Keys.First() + " opened", relaid);
        var small = Places(relaid);
        int clickedSmall = LineCount();
        ClickTab(window, "Network", small["Network"]);
        WaitFor("network: TCP echo echoed 1.2: hello #1 你好", clickedSmall);
        var resizedShot = Photograph(window, Path.Combine(shots, "Network-960x600.png"));
        Assert.Equal((960, 600), (resizedShot.Width, resizedShot.Height));
        AssertTitleBarDrawn(resizedShot);

        lock (_lines) Assert.Empty(_errors);
    }

    private void StartClient(string content, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _root,
        };
        foreach (string arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "GameClient.dll"), "--platform", "android", "--content", content,
                     "--data-dir", Path.Combine(_root, "data"), "--log", Path.Combine(_root, "client.log"),
                 })
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.Environment["DISPLAY"] = _display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        _client = new Process { StartInfo = start };
        _client.OutputDataReceived += (_, e) => Note(e.Data, isError: false);
        _client.ErrorDataReceived += (_, e) => Note(e.Data, isError: true);
        _client.Start();
        _client.BeginOutputReadLine();
        _client.BeginErrorReadLine();
        output.WriteLine("client log: " + Path.Combine(_root, "client.log"));
    }

    private void Note(string? line, bool isError)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            if (line.StartsWith("[error]", StringComparison.Ordinal) || (isError && line.Length > 0)) _errors.Add(line);
        }
    }

    private int LineCount()
    {
        lock (_lines) return _lines.Count;
    }

    private int WaitFor(string line, int from) => WaitForMatch(new Regex("^" + Regex.Escape(line) + "$"), from);

    /// <summary>The index of the first line from <paramref name="from"/> on that matches; fails on an error line, an ended client or the time limit.</summary>
    private int WaitForMatch(Regex pattern, int from)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
            {
                Assert.True(_errors.Count == 0, "error lines: " + string.Join("\n", _errors));
                for (int i = from; i < _lines.Count; i++)
                    if (pattern.IsMatch(_lines[i])) return i;
            }
            Assert.False(_client!.HasExited, $"the client ended (exit code {(_client.HasExited ? _client.ExitCode : 0)}) before '{pattern}'");
            Assert.True(clock.Elapsed < Patience, $"no line '{pattern}' within {Patience.TotalSeconds} s; the log:\n" + Log());
            Thread.Sleep(50);
        }
    }

    private void WaitUntil(string what, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            lock (_lines) Assert.True(_errors.Count == 0, "error lines: " + string.Join("\n", _errors));
            Assert.True(clock.Elapsed < Patience, $"no {what} within {Patience.TotalSeconds} s; the log:\n" + Log());
            Thread.Sleep(50);
        }
    }

    private string Log()
    {
        lock (_lines) return string.Join("\n", _lines);
    }

    [GeneratedRegex(@"^home: \d+x\d+, tabs at ")]
    private static partial Regex HomeLine();

    [GeneratedRegex(@"([\w/]+) (\d+),(\d+)")]
    private static partial Regex PlaceEntry();

    /// <summary>Names and their centres on the window from a home screen line at <paramref name="index"/> ("... at Name x,y; ...").</summary>
    private OrderedDictionary<string, (int X, int Y)> Places(int index)
    {
        string line;
        lock (_lines) line = _lines[index];
        var places = new OrderedDictionary<string, (int X, int Y)>();
        foreach (Match m in PlaceEntry().Matches(line[(line.IndexOf(" at ", StringComparison.Ordinal) + 4)..]))
            places[m.Groups[1].Value] = (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
        return places;
    }

    private static List<string> PageList()
    {
        string list = File.ReadAllText(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content/Scripts/Assets/Pages/PageList.lua"));
        return Regex.Matches(list, "^\\s*\"(\\w+)\",?\\s*$", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
    }

    private string FindWindow(string title)
    {
        string found = Xdotool("search", "--sync", "--name", "^" + title + "$").Trim();
        Assert.Matches("^[0-9]+$", found);
        return found;
    }

    /// <summary>
    /// Clicks a tab until its page opens, at most three times: a frame that takes longer than the click on a
    /// loaded machine can still lose it, which is the window's own fault and not what this test is about.
    /// </summary>
    private int ClickTab(string window, string page, (int X, int Y) at)
    {
        for (int attempt = 1; ; attempt++)
        {
            int clicked = LineCount();
            Click(window, at);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                lock (_lines)
                {
                    int opened = _lines.IndexOf("home: page " + page + " opened", clicked);
                    if (opened >= 0) return opened;
                }
                Thread.Sleep(50);
            }
            Assert.True(attempt < 3, $"the {page} tab did not open its page after {attempt} clicks; the log:\n" + Log());
            output.WriteLine($"the click on the {page} tab was lost; clicking again");
        }
    }

    /// <summary>A left click by the X server's own pointer: moved there, then pressed and released a few frames apart.</summary>
    private void Click(string window, (int X, int Y) at) =>
        Xdotool("mousemove", "--window", window, at.X.ToString(), at.Y.ToString(), "sleep", "0.15",
            "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.05");

    private WindowShot Photograph(string window, string path)
    {
        // A few frames for the page's newest state to be drawn.
        Thread.Sleep(300);
        var shot = XScreen.Capture(_display, ulong.Parse(window));
        shot.SavePng(path);
        output.WriteLine("screenshot: " + path);
        return shot;
    }

    /// <summary>The title's yellow lies in the title bar at the window's top.</summary>
    private static void AssertTitleBarDrawn(WindowShot shot)
    {
        static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 170 && c.B < 90;
        int inBar = shot.Count(Yellow, 0, 60);
        Assert.True(inBar > 100, $"title pixels in the title bar: {inBar}");
    }

    private static int Differing(WindowShot a, WindowShot b)
    {
        int count = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y += 2)
        for (int x = 0; x < Math.Min(a.Width, b.Width); x += 2)
            if (a.Pixel(x, y) != b.Pixel(x, y)) count++;
        return count;
    }

    /// <summary>An X server for this test only, on a display number it picks itself and reports on its output.</summary>
    private void StartXServer()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        _xvfb = Process.Start(start)!;
        _ = _xvfb.StandardError.ReadToEndAsync();
        Task<string?> number = _xvfb.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(20)), "Xvfb did not report its display within 20 s");
        Assert.Matches("^[0-9]+$", number.Result ?? "");
        _display = ":" + number.Result;
        output.WriteLine("X display: " + _display);
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = _display;
        foreach (string arg in args) start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xdotool is missing: scripts/ensure-deps.sh installs it (scripts/packages.txt)");
        }
        using (process)
        {
            Task<string> text = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                Assert.Fail("xdotool " + string.Join(' ', args) + " did not end within 20 s");
            }
            Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + errors.Result);
            return text.Result;
        }
    }
}
