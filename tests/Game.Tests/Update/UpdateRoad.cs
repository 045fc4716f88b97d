using System.Diagnostics;
using Client;
using ContentBuild;
using Game.Boot;
using Game.Servers;
using Game.Tests.Boot;
using Game.Tests.Client;
using Peers.Content;
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;
using Platform.Ui;

namespace Game.Tests.Update;

/// <summary>
/// The sample game built from a copy of content/ (which a test may change first), its update archives served by
/// the content server on loopback, and launches of the client composed as the executable composes it, headless,
/// one after another on the same data folder.
/// </summary>
public sealed class UpdateRoad : IDisposable
{
    public const string PackagedText = "Scripts: packaged with the build";
    public const string DownloadedText = "Scripts: downloaded update · 已更新";

    private readonly LogCapture _log = new();
    private readonly AppSettings _settings;

    public UpdateRoad()
    {
        Root = Path.Combine(Path.GetTempPath(), "update-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        SampleClient.CopyTree(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content"), Content);
        var fileSettings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "settings.conf"));
        Server = new ContentServer(Path.Combine(Root, "packaged", UpdatePackager.ServerFolder));
        // Given without its trailing "/", which the scripts' view of the setting adds.
        _settings = fileSettings.With(new Dictionary<string, string> { [GameServers.ContentUrlKey] = Server.BaseUrl.TrimEnd('/') });
    }

    public string Root { get; }
    public string Content { get; }
    public ContentServer Server { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string Writable => Path.Combine(DataDir, "files");
    public string ServerFolder => Path.Combine(Root, "packaged", UpdatePackager.ServerFolder, "Versions", "Android");

    public void Write(string relative, string text)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Packages the content and its update as the build does.</summary>
    public void Build()
    {
        string packaged = Path.Combine(Root, "packaged");
        string key = _settings.Get("script.key", "");
        bool encrypt = _settings.Get("script.encrypted", "true") == "true";
        ContentPackager.Build(Content, packaged, key, encrypt);
        UpdatePackager.Build(Content, packaged, key, encrypt);
    }

    public List<string> Lines(LogKind kind) => _log.Lines(kind);

    public void ClearLog() => _log.Clear();

    /// <summary>Starts the client on the device road on the packaged sample and this road's data folder.</summary>
    public Launch Start(bool headless = true, HostPlatform platform = HostPlatform.Android)
    {
        BootStatics.Reset();
        BootHarness.ResetServices();
        MainThread.Capture();
        var options = new ClientOptions
        {
            Platform = platform,
            Content = Path.Combine(Root, "packaged", platform == HostPlatform.IOS ? "ios" : "android"),
            DataDir = DataDir,
            Headless = headless,
        };
        return new Launch(ClientApp.Start(options, _settings, AppContext.BaseDirectory));
    }

    public void Dispose()
    {
        _log.Dispose();
        Server.Dispose();
        BootStatics.Reset();
        BootHarness.ResetServices();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-folder cleaning; the verdict does not depend on it.
        }
    }
}

/// <summary>One run of the client, stepped frame by frame in real time.</summary>
public sealed class Launch : IDisposable
{
    private readonly ClientApp _client;
    private ScriptHost? _seen;

    public Launch(ClientApp client) => _client = client;

    /// <summary>The starts of the scripts seen so far (each start has a script host of its own).</summary>
    public List<bool> Starts { get; } = new();

    public EngineLoop Engine => _client.Engine;

    public GameWindow Window => _client.Window;

    /// <summary>Runs frames until the condition holds; false when it did not within the time limit.</summary>
    public bool FramesUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            NoteStart();
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            _client.Window.RunFrame();
            Thread.Sleep(1);
        }
        NoteStart();
        return true;
    }

    /// <summary>Notes a new start of the scripts with the first-run flag its init was given.</summary>
    private void NoteStart()
    {
        if (MainStart.mainStart?.svr is not { } host || ReferenceEquals(host, _seen)) return;
        _seen = host;
        Starts.Add(host.State.Run("return Game.isFirst", "=test")[0].AsBoolean());
    }

    /// <summary>The text of a label of the update page's panel; null while the home screen does not exist.</summary>
    public string? Panel(string name) => PanelLabel(name)?.Text;

    public LabelWidget? PanelLabel(string name) => UpdatePanel()?.Find(name)?.SceneObject.GetComponent<LabelWidget>();

    public float Bar() => UpdatePanel()?.Find("Bar")?.SceneObject.GetComponent<ProgressBar>()?.Value ?? -1;

    /// <summary>The update page's panel, its tab pressed first when another page is open.</summary>
    private Transform? UpdatePanel()
    {
        if (Engine.Find("Home/Content/Update/Panel") is { } panel) return panel.Transform;
        if (Engine.Find("Home/Tabs/Update")?.GetComponent<ClickListener>() is not { } tab) return null;
        tab.OnClick?.Invoke(tab.SceneObject);
        return Engine.Find("Home/Content/Update/Panel")?.Transform;
    }

    public void Dispose()
    {
        if (!Engine.HasQuit)
        {
            Engine.RequestQuit();
            Engine.Step();
        }
        MainStart.mainStart?.svr?.Dispose();
        _client.Dispose();
        UrlFetch.UnmountPackagedFolder(AppEnvironment.RequireCurrent().PackagedPath);
    }
}
