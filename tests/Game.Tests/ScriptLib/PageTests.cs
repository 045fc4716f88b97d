using Game.Tests.Client;
using Platform.Engine;
using Platform.Ui;

namespace Game.Tests.ScriptLib;

/// <summary>The sample game's feature pages, opened on a headless scene as the home screen opens them.</summary>
public class PageTests
{
    private static ScriptLibScene OpenPage(string name, out SceneObject pageRoot)
    {
        var scene = new ScriptLibScene();
        string path = Path.Combine(HeadlessClientTests.RepositoryRoot(), "content/Scripts/Assets/Pages", name + ".lua");
        scene.Set("pageSource", File.ReadAllText(path));
        pageRoot = scene.Add("PageRoot");
        scene.Set("pageRoot", pageRoot);
        scene.Run($"page = assert(load(pageSource, '={name}'))(); page.open(pageRoot, {{ width = 1000, height = 600 }})");
        return scene;
    }

    private static void Frames(ScriptLibScene scene, int count, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++)
        {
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
        Assert.Equal(info.GetWidth("FontInfo 测量 width"), back.Width);
        Assert.True(back.Width > 100);

        var fly = root.Transform.Find("Fly")!.SceneObject;
        var before = fly.Transform.LocalPosition;
        ClickListener.Get(fly).OnClick!(fly);
        Frames(scene, 60);
        Assert.Equal(before.X + 240, fly.Transform.LocalPosition.X, 2);

        string seed = root.Transform.Find("Seed")!.SceneObject.GetComponent<LabelWidget>()!.Text;
        Assert.Matches(@"^seed: \d+$", seed);
        var roll = root.Transform.Find("Roll")!.SceneObject;
        var dice = root.Transform.Find("Dice")!.SceneObject.GetComponent<LabelWidget>()!;
        for (int i = 0; i < 20; i++)
        {
            ClickListener.Get(roll).OnClick!(roll);
            Assert.Matches("^dice: [1-6]$", dice.Text);
        }

        scene.Run("page.close(); page.update()");
        Assert.DoesNotContain(log.Errors(), e => e.Contains("Helpers"));
    }
}
