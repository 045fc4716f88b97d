/*
 * Runs the game's boot in a harness and looks at what the audio middleware holds afterwards. One
 * test follows the first start: each copied sheet is loaded through an AudioManager, and the town
 * music is played into a silent output. The other adds sheets directly and restarts the boot
 * component to see which are removed. The middleware's state is static, so the class joins a
 * collection whose tests don't run in parallel with each other.
 */
using Game.Boot;
using Game.Bridges;
using Game.Tests.Boot;
using Platform.Audio;
using Platform.Engine;

namespace Game.Tests.Bridges;

/// <summary>The boot's audio steps against the middleware: the first start's copied files, and the restart's removals.</summary>
[Collection(BootStatics.Name)]
public sealed class BootAudioTests : IDisposable
{
    /// <summary>
    /// The sheets whose waves lie in a separate .awb bank; they need InitCueSheetBg, or a bank name
    /// when added directly.
    /// </summary>
    private static readonly string[] Streamed = ["MainCityMusic", "WarMusic"];
    private readonly LogCapture _log = new();

    public BootAudioTests() => HookRecorder.Clear();

    public void Dispose() => _log.Dispose();

    private static string[] SheetNames() =>
        MainStart.AudioFiles.Where(f => f.EndsWith(".acb", StringComparison.Ordinal)).Select(Path.GetFileNameWithoutExtension).ToArray()!;

    [Theory]
    [InlineData(HostPlatform.Android)]
    [InlineData(HostPlatform.IOS)]
    public void The_first_start_copies_files_that_the_middleware_loads_and_plays(HostPlatform platform)
    {
        using var boot = new BootHarness(platform, scripts: HookRecord.Scripts());
        if (platform == HostPlatform.IOS) MainStart.target = 2;
        var output = new SilentAudioOutput(22050, recordSeconds: 1);
        // Set before the boot starts, so that the music played later is mixed into this output,
        // whose Peak is read at the end.
        AudioMiddleware.UseOutput(output);
        boot.Start();

        // A path under the writable folder shows that the copied files are loaded, not the
        // packaged ones.
        string folder = boot.App.WritablePath + "/" + PathSelect.resName + "/AudioBank";
        Assert.Equal(folder + "/XHL.acf", AudioMiddleware.ConfigFile);
        Assert.Contains("DspBusSetting_0", AudioMiddleware.Configuration!.Settings.Keys);
        Assert.Equal(folder, AudioMiddleware.SetUpFolder);
        var player = new SceneObject(boot.Engine, "Player");
        foreach (string sheet in SheetNames())
        {
            var manager = (AudioManager)player.AddComponent(typeof(AudioManager));
            if (Streamed.Contains(sheet)) manager.InitCueSheetBg(sheet);
            else manager.InitCueSheet(sheet);
            Assert.Equal(folder + "/" + sheet + ".acb", AudioMiddleware.GetCueSheet(sheet)!.SheetPath);
            Assert.NotEmpty(AudioMiddleware.GetCueSheet(sheet)!.Cues);
        }
        var town = ((AudioManager)player.AddComponent(typeof(AudioManager)));
        town.InitCueSheetBg("MainCityMusic");
        Playback playback = town.Play("Town");
        boot.Frames(3);

        Assert.Equal(PlaybackStatus.Playing, playback.Status);
        Assert.True(output.Peak > 0.05f, "the streamed music is heard");
        Assert.Empty(_log.Errors());
    }

    [Fact]
    public void The_restart_removes_exactly_the_five_sheets_and_a_sixth_stays_loaded()
    {
        using var boot = new BootHarness(scripts: HookRecord.Scripts());
        MainStart component = boot.Start();
        foreach (string sheet in SheetNames())
            AudioMiddleware.AddCueSheet(sheet, sheet + ".acb", Streamed.Contains(sheet) ? sheet + ".awb" : null);
        // Three samples are enough for a sheet outside the boot's own five. It isn't streamed, so
        // the bank half of the result is dropped.
        var (extra, _) = CueSheetFile.Write([new CueData("Ping", "SE", "", false, [new WaveData("", 22050, 1, [1, 2, 3])])], streamed: false);
        AudioMiddleware.AddCueSheetFromData("LoginSM", extra, null);
        Assert.Equal(6, AudioMiddleware.CueSheetNames.Count);

        component.Restart();
        // Read before any frame runs, so Restart itself has to remove the five sheets; the same
        // check after 12 frames of 0.1 s shows that the second boot leaves the sixth alone.
        Assert.Equal(["LoginSM"], AudioMiddleware.CueSheetNames);
        boot.Frames(12, 0.1);
        Assert.Equal(2, HookRecord.Read().Count(l => l == "main"));
        Assert.Equal(["LoginSM"], AudioMiddleware.CueSheetNames);
        Assert.Empty(_log.Errors());
    }
}
