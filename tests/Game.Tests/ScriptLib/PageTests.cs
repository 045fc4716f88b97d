/*
 * Opens the sample game's Lua pages without the client's home screen and checks them through the
 * scene objects they build. The Helpers test runs on a bare script scene where Frames calls the
 * page's update by hand; the Avatar test boots the engine with PageHost as start module, whose
 * update and eventFun drive the page. Both use OpenPage, which loads the widget helpers, then the
 * page, into the script state. The page stays in the global "page", through which later updates
 * and the close reach it.
 */
using Client;
using Game.Tests.Boot;
using Game.Tests.Client;
using Platform.Engine;
using Platform.Rendering;
using Platform.Scripting;
using Platform.Ui;

namespace Game.Tests.ScriptLib;

/// <summary>The sample game's feature pages, opened on a headless scene as the home screen opens them.</summary>
[Collection(BootStatics.Name)]
public class PageTests
{
    /// <summary>
    /// Reads the page from the repository's content folder, so the tests run the Lua source that is
    /// kept there.
    /// </summary>
    private static string PageSource(string name) =>
        File.ReadAllText(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content/Scripts/Assets/Pages", name + ".lua"));

    /// <summary>
    /// Loads the page module into the global "page" and opens it on the root with a content area of the size given;
    /// the sample's widget helpers are there for it to require, at the scale of a 720-pixel-high window.
    /// </summary>
    private static void OpenPage(ScriptState state, string name, SceneObject root, int width, int height)
    {
        // The source text is handed over as a global and not pasted into the script, so quotes and
        // line breaks in it need no escaping.
        state.SetGlobal("uiSource", File.ReadAllText(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content/Scripts/Assets/Ui.lua")));
        // Must come before the page is loaded: require looks in package.preload first and runs the
        // chunk found there, so no file search for the module is needed.
        state.Run("package.preload['Assets.Ui'] = assert(load(uiSource, '=Ui'))", "=test");
        state.SetGlobal("pageSource", PageSource(name));
        state.SetGlobal("pageRoot", ScriptValue.FromObject(root));
        // Calling the loaded chunk returns the page's table. The name after "=" is the chunk name
        // that Lua shows in error messages, which lets the tests pick out errors by page name.
        state.Run($"page = assert(load(pageSource, '={name}'))(); page.open(pageRoot, {{ width = {width}, height = {height} }})", "=test");
    }

    private static ScriptLibScene OpenPage(string name, out SceneObject pageRoot)
    {
        var scene = new ScriptLibScene();
        // The engine is made current before the page's script runs and creates its objects.
        scene.Engine.MakeCurrent();
        pageRoot = scene.Add("PageRoot");
        OpenPage(scene.Host.State, name, pageRoot, 1000, 600);
        return scene;
    }

    private static void Frames(ScriptLibScene scene, int count, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++)
        {
            // The page updates before the engine steps, so a frame shows what the page decided at
            // its start.
            scene.Run("page.update()");
            scene.Step(1, seconds);
        }
    }

    [Fact]
    public void The_helpers_page_moves_its_boxes_sizes_its_label_flies_its_button_and_rolls_the_dice()
    {
        using var log = new LogCapture();
        using var scene = OpenPage("Helpers", out var root);
        Assert.Equal("Helpers", scene.Eval("page.title").AsString());

        var mover = root.Transform.Find("Mover1")!;
        var start = mover.LocalPosition;
        Frames(scene, 10);
        Assert.NotEqual(start, mover.LocalPosition);

        var back = root.Transform.Find("MeasuredBack")!.SceneObject.GetComponent<SpriteWidget>()!;
        var info = root.GetComponent<Game.ScriptLib.Helpers.FontInfo>()!;
        // The backing must be as wide as FontInfo measures the same text. The check below that it
        // exceeds 100 rules out two widths that agree at zero.
        Assert.Equal(info.GetWidth("FontInfo 测量 width"), back.Width);
        Assert.True(back.Width > 100);

        var fly = root.Transform.Find("Fly")!.SceneObject;
        var before = fly.Transform.LocalPosition;
        // Calls the click handler directly, so no pointer position or hit test is involved.
        ClickListener.Get(fly).OnClick!(fly);
        Frames(scene, 10);
        // A click in the air is ignored: the flight ends where it was going.
        ClickListener.Get(fly).OnClick!(fly);
        // Together with the ten frames above this is 70 frames, about 1.2 s, by which time the
        // flight has ended 240 to the right. Had the second click counted, the button would not
        // rest there. The next click, made at rest, sends it back.
        Frames(scene, 60);
        Assert.Equal(before.X + 240, fly.Transform.LocalPosition.X, 2);
        ClickListener.Get(fly).OnClick!(fly);
        Frames(scene, 60);
        Assert.Equal(before.X, fly.Transform.LocalPosition.X, 2);

        string seed = root.Transform.Find("Seed")!.SceneObject.GetComponent<LabelWidget>()!.Text;
        Assert.Matches(@"^seed: \d+$", seed);
        var roll = root.Transform.Find("Roll")!.SceneObject;
        var dice = root.Transform.Find("Dice")!.SceneObject.GetComponent<LabelWidget>()!;
        // The result is random, so a single roll would prove little about the range. No frame runs
        // between click and check: the label has to change within the handler.
        for (int i = 0; i < 20; i++)
        {
            ClickListener.Get(roll).OnClick!(roll);
            Assert.Matches("^dice: [1-6]$", dice.Text);
        }

        // An update after close must do nothing harmful, as a frame may still reach the page.
        scene.Run("page.close(); page.update()");
        Assert.DoesNotContain(log.Errors(), e => e.Contains("Helpers"));
    }

    /// <summary>A start module with the hooks the pages rely on: update drives the open page, eventFun forwards to it.</summary>
    private const string PageHost = """
        Game = {}
        function init() end
        function update() if page then page.update() end end
        function eventFun(text, hero) if Game.onAnimationEvent then Game.onAnimationEvent(text, hero) end end
        """;

    [Fact]
    public void The_sample_start_module_forwards_animation_events_to_the_open_page()
    {
        string start = File.ReadAllText(Path.Combine(HeadlessClientTests.RepositoryRoot(), "content/Scripts/MainStart.lua"));
        Assert.Contains("function eventFun(text, heroName)", start);
        Assert.Contains("Game.onAnimationEvent(text, heroName)", start);
    }

    [Fact]
    public void The_avatar_page_idles_runs_on_click_hangs_the_sword_shows_events_and_scales_and_hides_the_effect()
    {
        using var log = new LogCapture();
        using var boot = new BootHarness(scripts: new Dictionary<string, string> { ["MainStart.lua"] = PageHost });
        var mainStart = boot.Start();
        SampleSceneData.Compose(boot.Engine);
        var pageRoot = new SceneObject(boot.Engine, "PageRoot");
        // The script state is read after Start has run; the page must load into that state, since
        // PageHost's update looks for the global "page" there.
        var state = mainStart.svr!.State;
        OpenPage(state, "Avatar", pageRoot, 1200, 640);

        // Looks the label up by name on each call, so each assertion reads the text as it is then.
        Label Text(string name) => new(pageRoot.Transform.Find(name)!.SceneObject.GetComponent<LabelWidget>()!);
        // 60 frames of 1/30 s make two seconds, enough for the idle clip to raise its breath
        // event.
        boot.Frames(60, 1.0 / 30);
        Assert.Equal("clip: Idle", Text("Clip").Value);
        Assert.Equal("event: breath (Hero)", Text("Event").Value);
        var hand = pageRoot.Transform.Find("Hero/Model/Body/ArmR/HandR")!;
        // The sword has moved from the weapon box to the hand: it is the hand's child and the box
        // is empty.
        Assert.Equal("Sword", hand.GetChild(0).Name);
        Assert.Equal(0, pageRoot.Transform.Find("WeaponBox")!.ChildCount);

        boot.Engine.Input.FeedButton(0, true);
        // The button is held for exactly one frame and released before the next ones, so the page
        // sees one press.
        boot.Frames(1);
        boot.Engine.Input.FeedButton(0, false);
        boot.Frames(30, 1.0 / 30);
        Assert.Equal("clip: Run", Text("Clip").Value);
        Assert.Matches(@"^event: step (left|right) \(Hero\)$", Text("Event").Value);

        var effect = pageRoot.Transform.Find("Stage/Effect")!;
        var sparks = effect.GetChild(0);
        var seen = new HashSet<bool>();
        // Runs until the effect has been seen both on and off screen, but at most 300 frames, so a
        // fault ends in the failed count below and not in an endless loop.
        for (int i = 0; i < 300 && seen.Count < 2; i++)
        {
            // The page's update runs before the frame's camera pass, so it shows what the last pass decided.
            bool shown = sparks.SceneObject.ActiveSelf;
            boot.Frames(1, 1.0 / 30);
            seen.Add(shown);
            Assert.Equal(shown ? "effect: on screen" : "effect: off screen, children hidden", Text("EffectShown").Value);
        }
        Assert.Equal(2, seen.Count);
        while (!sparks.SceneObject.ActiveSelf) boot.Frames(1, 1.0 / 30);
        Assert.Equal(new Vector3f(0.5f, 0.5f, 0.5f), sparks.LocalScale);
        var resize = pageRoot.Transform.Find("Resize")!.SceneObject;
        ClickListener.Get(resize).OnClick!(resize);
        // The new scale is checked without a frame in between, so the click must apply it at once;
        // the shader value shown on the page is given two frames.
        Assert.Equal(new Vector3f(1, 1, 1), sparks.LocalScale);
        Assert.Equal("effect size: 1.0", Text("Size").Value);
        Assert.Equal(ParticleScalingMode.Local, sparks.SceneObject.GetComponent<ParticleSystem>()!.Main.ScalingMode);
        boot.Frames(2, 1.0 / 30);
        Assert.Equal("_Scale: (1.00, 1.00, 1.00)", Text("ShaderScale").Value);

        // Closes the page first, while the global still points to it, then clears the global so
        // that PageHost's update skips it.
        state.Run("page.close(); page = nil", "=test");
        Assert.DoesNotContain(log.Errors(), e => e.Contains("Avatar") || e.Contains("Hero"));
    }

    private readonly record struct Label(LabelWidget Widget)
    {
        /// <summary>
        /// Reads the widget on each access, so the value follows later changes of the text.
        /// </summary>
        public string Value => Widget.Text;
    }
}
