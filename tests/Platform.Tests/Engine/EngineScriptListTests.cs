/*
 * Checks the engine API that scripts see: scene objects, time, screen, preferences, file fetches,
 * component lookup and errors. The constructor sets process-wide current values for engine,
 * environment and preferences, then starts a host on the same engine. Tests send chunks through
 * Run and compare the returned values with the engine's own state. Dispose closes the host and
 * clears the environment and preferences before deleting the folder.
 */
using Platform.Engine;
using Platform.Scripting;

namespace Platform.Tests.Engine;

/// <summary>
/// Tests within one xUnit collection do not run in parallel with each other, which matters because
/// the constructor and Dispose replace static values.
/// </summary>
[Collection(EngineStatics.Name)]
public sealed class EngineScriptListTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("script-list-").FullName;
    private readonly EngineLoop _engine = new(new ManualClock());
    private readonly ScriptHost _host;

    /// <summary>
    /// Order matters: the preferences path is read from the current environment, so the environment
    /// must be set first.
    /// </summary>
    public EngineScriptListTests()
    {
        MainThread.Capture();
        _engine.MakeCurrent();
        AppEnvironment.Current = new AppEnvironment(new AppEnvironmentOptions
        {
            Platform = HostPlatform.IOS,
            ContentRoot = Path.Combine(_folder, "content"),
            DataDir = Path.Combine(_folder, "data"),
            Language = SystemLanguage.ChineseSimplified,
            ScreenWidth = 1024,
            ScreenHeight = 768,
        });
        Preferences.Current = new Preferences(AppEnvironment.Current.PreferencesPath);
        _host = new ScriptHost(engine: _engine);
        _host.Start(null, () => { }, ScriptLibraries.None);
    }

    public void Dispose()
    {
        // The host goes first, while the static values its scripts may use are still set.
        _host.Dispose();
        Preferences.Current = null;
        AppEnvironment.Current = null;
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class Tagged : SceneComponent;

    /// <summary>
    /// Every call runs in the same state, so globals survive from one chunk to the next while
    /// locals do not.
    /// </summary>
    private ScriptValue[] Run(string chunk) => _host.State.Run(chunk, "=test");

    [Fact]
    public void Scripts_build_and_move_scene_objects_and_find_them()
    {
        // The child's local (1, 2, 3) under a parent at (10, 0, 0) gives the world position (11,
        // 2, 3). The layer called UI is number 5.
        var results = Run("""
            local root = SceneObject("Root")
            local child = SceneObject("Child")
            child.Transform:SetParent(root.Transform, false)
            root.Transform.LocalPosition = Vector3(10, 0, 0)
            child.Transform.LocalPosition = Vector3(1, 2, 3)
            child.Layer = Layers.NameToLayer("UI")
            local found = Scene.Find("Root/Child")
            local world = found.Transform.Position
            return world.x, world.y, world.z, found.Layer, root.Transform.ChildCount, found == child
            """);
        Assert.Equal([11.0, 2.0, 3.0, 5.0, 1.0], results.Take(5).Select(r => r.AsDouble()));
        Assert.True(results[5].AsBoolean());
        Assert.Equal(new Vector3f(11, 2, 3), _engine.Find("Child")!.Transform.Position);
    }

    [Fact]
    public void Scripts_read_time_screen_application_and_preferences()
    {
        // One step before the chunk makes the frame count 1 and the delta 0.25.
        _engine.Step(0.25);
        var results = Run("""
            Preferences.SetInt("InitVersion", 7)
            return Time.FrameCount, Time.DeltaTime, Screen.Width, Application.IsMobilePlatform,
                   Application.SystemLanguage == SystemLanguage.ChineseSimplified, Preferences.GetInt("InitVersion", -1),
                   Preferences.GetString("LangType", "none")
            """);
        Assert.Equal(1, results[0].AsDouble());
        Assert.Equal(0.25, results[1].AsDouble());
        Assert.Equal(1024, results[2].AsDouble());
        Assert.True(results[3].AsBoolean());
        Assert.True(results[4].AsBoolean());
        Assert.Equal(7, results[5].AsDouble());
        Assert.Equal("none", results[6].AsString());
        // Read from C# to show that the script wrote to the current Preferences object and not to
        // a copy of its own.
        Assert.Equal(7, Preferences.Current!.GetInt("InitVersion", -1));
    }

    [Fact]
    public void Scripts_destroy_objects_at_the_end_of_the_frame_and_fetch_files()
    {
        string file = Path.Combine(_folder, "hello.txt");
        File.WriteAllText(file, "hello from a file");
        // doomed and fetch are globals on purpose, because the later chunk reads them. The double
        // dollar sign makes only {{file}} a placeholder.
        Run($$"""
            doomed = SceneObject("Doomed")
            Scene.Destroy(doomed, 0)
            fetch = UrlFetch("file://{{file}}")
            """);
        // Even with a delay of 0 the object can still be found until the frame is stepped.
        Assert.NotNull(_engine.Find("Doomed"));
        _engine.Step(0.02);
        Assert.Null(_engine.Find("Doomed"));
        // The script variable outlives the destroyed object, so Exists has to tell whether it is
        // still alive. Wait comes before the fetch fields are read, since the fetch may still be
        // running.
        var results = Run("""
            local alive = EngineObject.Exists(doomed)
            fetch:Wait()
            return alive, fetch.IsDone, fetch.Text, fetch.Error == nil
            """);
        Assert.False(results[0].AsBoolean());
        Assert.True(results[1].AsBoolean());
        Assert.Equal("hello from a file", results[2].AsString());
        Assert.True(results[3].AsBoolean());
    }

    [Fact]
    public void The_engine_list_is_registered_first_at_every_host_start()
    {
        Assert.Equal(typeof(EngineScriptList), ScriptBinding.BindLists()[0].ListType);
        // A second host on the same engine must get the engine list on its own start, with no
        // registration by the test.
        using var second = new ScriptHost(engine: _engine);
        second.Start(null, () => { }, ScriptLibraries.None);
        var results = second.State.Run("""
            local turned = SceneObject("Turned")
            turned.Transform.Rotation = Quaternion.Euler(0, 0, 90)
            local e = turned.Transform.EulerAngles
            return type(SceneObject), type(Time), e.z
            """, "=second");
        Assert.Equal("table", results[0].AsString());
        Assert.Equal("table", results[1].AsString());
        Assert.Equal(90, results[2].AsDouble(), 3);
    }

    [Fact]
    public void Scripts_look_components_up_by_type_name_on_the_object_below_and_above()
    {
        var root = new SceneObject(_engine, "Panel");
        var row = new SceneObject(_engine, "Row", root.Transform);
        var tagged = row.AddComponent<Tagged>();
        // GetComponent looks at the panel alone and finds nothing, while the search through
        // children reaches the row. The upward search begins at the row itself and accepts a base
        // type name, so SceneComponent returns the Tagged component.
        var results = Run("""
            local panel = Scene.Find("Panel")
            local row = panel.Transform:Find("Row").SceneObject
            return panel:GetComponent("Tagged") == nil, panel:GetComponentInChildren("Tagged", false),
                   row:GetComponentInParent("SceneComponent", false), #row:GetComponents("Tagged"),
                   row:GetComponent("Transform") == row.Transform
            """);
        Assert.True(results[0].AsBoolean());
        Assert.Same(tagged, results[1].AsObject());
        Assert.Same(tagged, results[2].AsObject());
        Assert.Equal(1, results[3].AsDouble());
        Assert.True(results[4].AsBoolean());
    }

    [Fact]
    public void Script_errors_from_engine_calls_reach_the_script()
    {
        // Layer 40 is outside 0 to 31, so the setter throws. pcall catches that as a script error,
        // giving false and a message that still names the range.
        var results = Run("""
            local obj = SceneObject("Layered")
            local ok, err = pcall(function() obj.Layer = 40 end)
            return ok, tostring(err)
            """);
        Assert.False(results[0].AsBoolean());
        Assert.Contains("0 to 31", results[1].AsString());
    }
}
