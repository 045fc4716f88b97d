using System.Diagnostics;
using System.IO.Compression;
using Game.Boot;
using Game.Tests.Boot;
using Ostra.IO;
using Peers.Content;
using Platform.Engine;
using Platform.Ui;

namespace Game.Tests.Older;

/// <summary>
/// A temporary project for the older update flow: a packaged folder, a data folder, the content server with the
/// older server layout, an engine on a manual clock with the loading label, and frames that also step the queues.
/// </summary>
internal sealed class OlderRig : IDisposable
{
    private readonly IPathEnvironment? _previousEnvironment;

    public OlderRig(HostPlatform platform = HostPlatform.Editor, int runTarget = (int)Assist.Assets.RunTarget.IOS)
    {
        Root = Path.Combine(Path.GetTempPath(), "older-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ServerRoot);
        Directory.CreateDirectory(Packaged);
        Server = new ContentServer(ServerRoot);
        Environment = new FakePathEnvironment
        {
            Platform = platform,
            DataPath = Path.Combine(Root, "project", "Assets"),
            PackagedPath = Packaged,
            WritablePath = Path.Combine(Root, "writable"),
        };
        Directory.CreateDirectory(Environment.WritablePath);
        BootStatics.Reset();
        PathSelect.Environment = Environment;
        MainThread.Capture();
        AppSettings.Current = new AppSettings(new Dictionary<string, string>
        {
            ["update.config_host"] = Server.BaseUrl.TrimEnd('/'),
            ["update.run_target"] = runTarget.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["update.server_root"] = "http://127.0.0.1:9/unused/",
        });
        Preferences.Current = new Preferences(Path.Combine(Root, "prefs.json"));
        Engine = new EngineLoop(Clock);
        Engine.MakeCurrent();
        var loading = new SceneObject(Engine, "UIRoot");
        loading = new SceneObject(Engine, "LayerUI", loading.Transform);
        loading = new SceneObject(Engine, "Loading", loading.Transform);
        Label = new SceneObject(Engine, "LoadingInfo", loading.Transform).AddComponent<LabelWidget>();
        RemoteFile.Clear();
        HTTP.Clear();
        RemoteFile.FetchTimeout = TimeSpan.FromMilliseconds(400);
        _previousEnvironment = null;
    }

    public string Root { get; }
    public string ServerRoot => Path.Combine(Root, "server");
    public string Packaged => Path.Combine(Root, "packaged");
    public ContentServer Server { get; }
    public FakePathEnvironment Environment { get; }
    public ManualClock Clock { get; } = new();
    public EngineLoop Engine { get; }
    public LabelWidget Label { get; }

    /// <summary>Every distinct text the loading label showed, in order.</summary>
    public List<string> Shown { get; } = new();

    public void WriteServer(string relative, string text)
    {
        string path = Path.Combine(ServerRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void WritePackaged(string relative, string text)
    {
        string path = Path.Combine(Packaged, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void ServeConfig(string body) => WriteServer("d/config.php", body);

    /// <summary>An archive of one version text: a root folder of that name holding one file per version it covers.</summary>
    public void ServeArchive(string target, string versionText, IEnumerable<int> versions)
    {
        string staging = Path.Combine(Root, "staging", versionText);
        Directory.CreateDirectory(Path.Combine(staging, "Scripts"));
        foreach (int v in versions) File.WriteAllText(Path.Combine(staging, "Scripts", $"v{v}.lua"), $"return {v}");
        string zip = Path.Combine(ServerRoot, "Versions", target, versionText + ".zip");
        Directory.CreateDirectory(Path.GetDirectoryName(zip)!);
        File.Delete(zip);
        ZipFile.CreateFromDirectory(staging, zip, CompressionLevel.Fastest, includeBaseDirectory: true);
    }

    /// <summary>Frames (engine, flow and queues) until <paramref name="done"/> holds or ten seconds pass.</summary>
    public bool RunUntil(Func<bool> done, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < (limit ?? TimeSpan.FromSeconds(10)))
        {
            Frame();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Frame()
    {
        Engine.Step(1.0 / 60);
        Assist.Assets.Update();
        RemoteFile.Update();
        HTTP.Update();
        if (Shown.Count == 0 || Shown[^1] != Label.Text) Shown.Add(Label.Text);
    }

    public void Dispose()
    {
        Assist.Assets.Shutdown();
        RemoteFile.Clear();
        HTTP.Clear();
        RemoteFile.FetchTimeout = null;
        Server.Dispose();
        AppSettings.Current = null;
        if (_previousEnvironment is not null) PathSelect.Environment = _previousEnvironment;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // An extraction thread may still hold a file for a moment; the temporary folder goes with the machine.
        }
    }
}
