/*
 * Runs the SpriteRenderAni probe against a temporary data folder and checks what it logs. The test
 * swaps the process-wide AppEnvironment.Current for its own, builds a one-entry bundle on disk and
 * steps the engine once. Dispose puts the earlier environment back and removes the folder.
 */
using System.IO.Compression;
using Game.ScriptLib.Effects;
using Game.Tests.Boot;
using Platform.Engine;
using Platform.Rendering;

namespace Game.Tests.ScriptLib;

/// <summary>The probe reads the app's data folder from the process's environment, so it runs apart.</summary>
[Collection(BootStatics.Name)]
public sealed class SpriteRenderAniTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "probe-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the test object is constructed, before the test body replaces the current
    /// environment, so Dispose has the earlier value to restore.
    /// </summary>
    private readonly AppEnvironment? _before = AppEnvironment.Current;

    public void Dispose()
    {
        AppEnvironment.Current = _before;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_probe_logs_the_data_folder_loads_the_bundle_logs_it_and_loads_the_same_file_again()
    {
        Directory.CreateDirectory(_root);
        var app = new AppEnvironment(new AppEnvironmentOptions
        {
            Platform = HostPlatform.IOS, ContentRoot = _root, DataDir = Path.Combine(_root, "data"),
        });
        AppEnvironment.Current = app;
        string bundle = app.DataPath + SpriteRenderAni.BundlePath;
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        // The archive must be closed before the probe reads it, since the zip directory is written
        // on disposal. Its single entry is the "1 assets" of the expected log line.
        using (var archive = ZipFile.Open(bundle, ZipArchiveMode.Create)) archive.CreateEntry("texture");

        using var log = new LogCapture();
        var engine = new EngineLoop(new ManualClock());
        var sprite = new SceneObject(engine, "sprite");
        sprite.AddComponent<SpriteRenderer>();
        var probe = new SceneObject(engine, "probe").AddComponent<SpriteRenderAni>();
        probe.obj = sprite;
        engine.Step(0.1);

        Assert.Equal(app.DataPath, SpriteRenderAni.assets_path);
        var info = log.Lines(LogKind.Info);
        Assert.Contains("assets_path:" + app.DataPath, info);
        Assert.Contains("texture2d2222:exceptionprobe (AssetBundle, 1 assets)", info);
        // The second load of the same file is expected to end in a logged error, not in an
        // exception that stops the step.
        Assert.Contains(log.Errors(), e => e.Contains("exceptionprobe") && e.Contains("loaded already"));

        log.Clear();
        // An object without a SpriteRenderer is passed over without any log line; the log was
        // cleared so that earlier lines cannot hide one.
        SpriteRenderAni.Play(new SceneObject(engine, "no sprite renderer"), 3);
        Assert.Empty(log.All());
    }
}
