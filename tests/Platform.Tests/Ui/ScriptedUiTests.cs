/*
 * Runs Lua snippets against a live UI scene and checks the results from C#. Start joins a
 * ScriptHost to the scene's engine and publishes the scene root as the global "root"; scripts
 * build objects under it and leave results in globals, which the tests read back. Clicks come from
 * UiInput, so a callback travels from pointer event to Lua function. One further test looks at the
 * registered binding lists and needs no script.
 */
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;
using Platform.Ui;

namespace Platform.Tests.Ui;

/// <summary>The toolkit driven from Lua through its script list, as the game's screens drive it.</summary>
public class ScriptedUiTests
{
    /// <summary>
    /// The host is started before the type and the global are added, since both go into its State.
    /// The caller must dispose the host, which the tests do with a using declaration.
    /// </summary>
    private static (ScriptHost Host, UiScene Scene) Start()
    {
        var scene = new UiScene();
        var host = new ScriptHost(engine: scene.Engine);
        host.Start(null, () => { }, ScriptLibraries.None);
        ScriptBinding.Register(host.State, typeof(SceneObject), "SceneObject");
        host.State.SetGlobal("root", ScriptValue.FromObject(scene.Root));
        return (host, scene);
    }

    [Fact]
    public void ScriptBuildsWidgetsAndHearsTheirClicks()
    {
        var (host, scene) = Start();
        using var _ = host;
        // The button is 120 x 40 and centred on the origin, so it covers x from -60 to 60 and y
        // from -20 to 20, and the pointer at 50, 10 hits it. The click handler stores the name of
        // the object it is given, which proves that the right object reached Lua.
        host.State.Run("""
            local button = UiTools.AddChild(root, "Button")
            local sprite = UiTools.AddComponent(button, "SpriteWidget")
            sprite.Width = 120
            sprite.Height = 40
            sprite.Pivot = WidgetPivot.Center
            local label = UiTools.AddComponent(UiTools.AddChild(button, "Text"), "LabelWidget")
            label.Text = "开始 Start"
            label.FontSize = 22
            ClickListener.Get(button).OnClick = function(go) clicked = go.Name end
            pivotX = WidgetPivots.Offset(WidgetPivot.TopRight).x
            """, "=ui");
        var input = new UiInput(scene.Engine);
        // Down and up at the same point make up the click; there is no scene step in between.
        input.PointerDown(new Vector2f(50, 10));
        input.PointerUp(new Vector2f(50, 10));
        Assert.Equal("Button", host.State.GetGlobal("clicked").AsString());
        Assert.Equal(1.0, host.State.GetGlobal("pivotX").AsDouble());
        var label = scene.Root.GetComponentInChildren<LabelWidget>()!;
        Assert.Equal("开始 Start", label.Text);
    }

    [Fact]
    public void ScriptSpringsAPanelAndReadsJson()
    {
        var (host, scene) = Start();
        using var _ = host;
        // The callback is set before the spring begins, because this strength moves the panel
        // inside Begin and the single move would otherwise be missed. The counter starts as nil,
        // hence "or 0".
        host.State.Run("""
            local view = UiTools.AddChild(root, "view")
            panel = UiTools.AddComponent(view, "ClipPanel")
            panel.OnClipMove = function(p) moves = (moves or 0) + 1 end
            PanelSpring.Begin(view, Vector3(0, 80, 0), 2147483648)
            local doc = Json.Parse('{"name":"x","list":[1,2,3]}')
            listCount = doc["list"].Count
            text = Json.Serialize(doc)
            """, "=ui");
        var panel = scene.Root.GetComponentInChildren<ClipPanel>()!;
        Assert.Equal(new Vector3f(0, 80, 0), panel.Transform.LocalPosition);
        Assert.Equal(1, host.State.GetGlobal("moves").AsInt64());
        Assert.Equal(3, host.State.GetGlobal("listCount").AsInt64());
        // The numbers must come back as 1 and not 1.0, and the members in the order they were
        // read.
        Assert.Equal("""{"name":"x","list":[1,2,3]}""", host.State.GetGlobal("text").AsString());
    }

    [Fact]
    public void FailingScriptCallbackIsLoggedAndLaterClicksStillArrive()
    {
        // Opened before the host so that it is already capturing when the handler fails; using
        // declarations are disposed in reverse, so it also outlives the host.
        using var log = new LogCapture();
        var (host, scene) = Start();
        using var _ = host;
        // The handler counts before it raises its error, so a count of 2 proves both that the
        // first click ran and that the failure did not detach the handler.
        host.State.Run("""
            local b = UiTools.AddChild(root, "b")
            UiTools.AddComponent(b, "Widget")
            clicks = 0
            ClickListener.Get(b).OnClick = function(go)
              clicks = clicks + 1
              if clicks == 1 then error("handler broke") end
            end
            """, "=ui");
        var input = new UiInput(scene.Engine);
        for (int i = 0; i < 2; i++)
        {
            input.PointerDown(Vector2f.Zero);
            input.PointerUp(Vector2f.Zero);
        }
        Assert.Equal(2, host.State.GetGlobal("clicks").AsInt64());
        Assert.Contains(log.Errors(), line => line.Contains("handler broke"));
    }

    [Fact]
    public void BothListsAreRegisteredInTheirOrder()
    {
        // Checks the Order value each list carries, 0 for rendering and 2 for UI, and not its
        // position in the returned collection.
        var lists = ScriptBinding.BindLists();
        Assert.Contains(lists, l => l.ListType == typeof(UiBindList) && l.Order == 2);
        Assert.Contains(lists, l => l.ListType == typeof(RenderingBindList) && l.Order == 0);
    }
}
