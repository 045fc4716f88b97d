/*
 * Checks how fed input becomes per-frame state, and how the static script classes reach the
 * current engine, environment and preferences. Input is fed between frames and Step turns it into
 * down, up and scroll values that last one frame. The facade test sets process-wide values, so it
 * runs in the EngineStatics collection and Dispose clears them again.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public class InputStateTests
{
    [Fact]
    public void Downs_and_ups_last_for_the_frame_after_they_happen()
    {
        var engine = new EngineLoop(new ManualClock());
        var input = engine.Input;
        input.FeedButton(0, true);
        // Pressed and released between two frames: the next frame reports both the down and the
        // up, while GetKey is already false. Key names match without regard to case.
        input.FeedKey("Escape", true);
        input.FeedKey("Escape", false);
        input.FeedPointer(10, 20);
        input.FeedScroll(1.5f);
        // The held state changes as soon as it is fed, but the down edge appears only with the
        // next Step.
        Assert.False(input.GetButtonDown(0));
        Assert.True(input.GetButton(0));

        engine.Step(0.02);
        Assert.True(input.GetButtonDown(0));
        Assert.True(input.GetKeyDown("escape"));
        Assert.True(input.GetKeyUp("Escape"));
        Assert.False(input.GetKey("Escape"));
        Assert.Equal(new Vector2f(10, 20), input.PointerPosition);
        Assert.Equal(1.5f, input.ScrollDelta);

        // Feeding true for a button that is already held is not a new press, so no second down
        // follows. The scroll value falls back to 0 because nothing was fed for this frame.
        input.FeedButton(0, true);
        engine.Step(0.02);
        Assert.False(input.GetButtonDown(0));
        Assert.True(input.GetButton(0));
        Assert.Equal(0f, input.ScrollDelta);

        input.FeedButton(0, false);
        engine.Step(0.02);
        Assert.True(input.GetButtonUp(0));
        Assert.False(input.AnyKey);
    }
}

[Collection(EngineStatics.Name)]
public sealed class ScriptFacadeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("facade-").FullName;

    public void Dispose()
    {
        // The statics are cleared before the folder goes, since the preferences path lies inside
        // it.
        Preferences.Current = null;
        AppEnvironment.Current = null;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_static_faces_read_the_current_engine_environment_and_preferences()
    {
        var engine = new EngineLoop(new ManualClock());
        AppEnvironment.Current = new AppEnvironment(new AppEnvironmentOptions
        {
            Platform = HostPlatform.Editor,
            ContentRoot = Path.Combine(_folder, "project"),
            DataDir = Path.Combine(_folder, "data"),
            Language = SystemLanguage.ChineseTraditional,
            ScreenWidth = 800,
            ScreenHeight = 600,
            ScreenDpi = 218,
        });
        Preferences.Current = new Preferences(AppEnvironment.Current.PreferencesPath);

        engine.Step(0.25);
        // No engine is passed, so the object attaches itself to the current one, as the next
        // assert shows.
        var item = new SceneObject("Item");
        Assert.Same(engine, item.Engine);
        Assert.Equal(0.25f, GameTime.DeltaTime);
        Assert.Equal(1, GameTime.FrameCount);
        Assert.Equal(800, GameScreen.Width);
        Assert.Equal(218f, GameScreen.Dpi);
        Assert.True(GameApplication.IsEditor);
        Assert.EndsWith(Path.Combine("project", "Assets"), GameApplication.DataPath);
        Assert.Equal(SystemLanguage.ChineseTraditional, GameApplication.SystemLanguage);
        Assert.Same(item, GameScene.Find("Item"));

        GamePrefs.SetInt("InitVersion", 2);
        // A second Preferences object on the same path reads the value back, which proves that
        // SetInt has reached the file and not just memory.
        Assert.Equal(2, new Preferences(AppEnvironment.Current.PreferencesPath).GetInt("InitVersion", -1));

        GameScene.Destroy(item);
        GameApplication.Quit();
        // Destroy and Quit are only requests until a frame runs, so one more Step is needed before
        // their effect can be checked.
        engine.Step(0.25);
        Assert.False(EngineObject.Exists(item));
        Assert.True(engine.HasQuit);
    }
}
