/*
 * Drives the sample client to its map page and checks what the page and its scene produce, once
 * headless through the scene objects and the exported product file, once in a real window by
 * counting coloured pixels. Both tests start from OpenMap, which returns a client only after the
 * page's status label says the scene is loaded. The export's path and price ids are static, so the
 * fields keep the old values and Dispose puts them back. The caller of OpenMap owns the client and
 * disposes it.
 */
using Client;
using Game.ScriptLib;
using Game.Tests.Boot;
using Game.Tests.Client;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Game.Tests.ScriptLib;

/// <summary>The sample game's map page and the map scene, composed as the client composes them.</summary>
[Collection(BootStatics.Name)]
public sealed class MapPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so these initialisers run before
    /// OpenMap overwrites the two statics.
    /// </summary>
    private readonly string _savedCsvPath = CsvHelper.fullPath;
    private readonly Dictionary<string, string> _savedPriceIds = CsvHelper.priceId;
    /// <summary>
    /// Capturing starts before the client is built, so errors logged while the page opens also
    /// reach the final checks.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        CsvHelper.fullPath = _savedCsvPath;
        CsvHelper.priceId = _savedPriceIds;
        _log.Dispose();
    }

    private static string Text(SampleClient sample, string path) => sample.Label("Content/Map/" + path).Text;

    private static SampleClient OpenMap(bool headless)
    {
        var sample = new SampleClient(headless: headless);
        try
        {
            // The export's path and ids are fixed when the class is first used; in this test process that was long before.
            CsvHelper.fullPath = AppEnvironment.Current!.DataPath + CsvHelper.FileName;
            // Needs the client built above, because the ids are derived from its settings.
            CsvHelper.priceId = CsvHelper.PriceIds(sample.Settings);
            sample.OpenPage("Map", seconds: 15);
            sample.FramesUntil(() => Text(sample, "Side/SceneStatus") == "map scene loaded", () => Text(sample, "Side/SceneStatus"));
            return sample;
        }
        catch
        {
            // On failure the caller never receives the client, so its using cannot dispose it;
            // this must happen here before the exception goes on.
            sample.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_map_page_loads_the_map_scene_beside_the_home_screen_and_writes_the_product_list()
    {
        using var sample = OpenMap(headless: true);
        var engine = sample.App.Engine;
        Assert.Equal(MapScene.Name, engine.SceneName);
        var plane = engine.Find("plane")!;
        var mesh = plane.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2601, mesh.VertexCount);
        // Heights come from the shipped grey-scale image: hills, not a flat plane.
        Assert.True(mesh.Bounds.Size.Y > 10, $"terrain height {mesh.Bounds.Size.Y}");
        Assert.Equal(60, engine.Find("Fan")!.GetComponent<TestGL>()!.lineCount);
        var road = engine.Find("Road")!.GetComponent<MapRoad>()!;
        Assert.Equal(5, road.Segments().Count);
        Assert.True(road.Segments()[0].isLeftEdgeInMap);
        var camera = engine.Find(MapScene.CameraName)!.GetComponent<Camera>()!;
        // The camera must render into the very texture object the page's widget shows; an equal
        // but separate texture would leave the view without the scene.
        Assert.Same(camera.TargetTexture, engine.Find("Home/Content/Map/View")!.GetComponent<TextureWidget>()!.MainTexture);
        Assert.NotNull(MainStart());

        sample.Click("Content/Map/Side/SaveCsv");
        Assert.StartsWith("wrote 4 products (the free gift is left out) to ", Text(sample, "Side/CsvStatus"));
        string[] lines = File.ReadAllLines(CsvHelper.fullPath);
        // Four products give five lines, so one line of the file is not a product.
        Assert.Equal(5, lines.Length);
        // Locale, title and description share one comma-separated field and are divided by
        // semicolons inside it.
        Assert.Equal("gems_330,published,managed_by_android,false,en-US; 330 Gems; A bag of gems,false,4.99,4000000000000000004", lines[2]);
        Assert.DoesNotContain(lines, l => l.StartsWith("daily_gift", StringComparison.Ordinal));

        // Another page takes the map scene away; the starting scene and the home screen stay.
        sample.Click("Tabs/Shop");
        // The tab switch gets one frame to take effect before the lookups that expect the map
        // objects gone.
        sample.App.Window.RunFrame();
        Assert.Null(engine.Find(MapScene.CameraName));
        Assert.Null(engine.Find("plane"));
        Assert.NotNull(engine.Find("Home/Content/Shop"));
        Assert.NotNull(MainStart());
        Assert.NotNull(engine.Find("Notifications"));
        Assert.Empty(_log.Errors());
        Assert.DoesNotContain("No material,Create diffuse!!", _log.Lines(LogKind.Warning));
        Assert.DoesNotContain("No heightMap!!!", _log.Lines(LogKind.Warning));

        // Searches the scene anew on each call, so the check after the tab switch cannot pass on a
        // reference found earlier.
        SceneObject? MainStart() => engine.Find(ClientApp.BootObjectName);
    }

    [WindowFact]
    public void In_the_window_the_map_view_shows_the_terrain_the_fan_and_the_road()
    {
        using var sample = OpenMap(headless: false);
        sample.Frames(3);
        Image shot = sample.Screenshot();
        var view = sample.App.Engine.Find("Home/Content/Map/View")!.GetComponent<TextureWidget>()!;
        // The widget's position is its centre in UI units, while the screenshot is read in screen
        // pixels, so it is converted first.
        var centre = sample.App.Window.UiToScreen(new Vector2f(view.Transform.Position.X, view.Transform.Position.Y));
        try
        {
            int grass = 0, road = 0, red = 0, sky = 0;
            // Scans the widget's box around its centre, two pixels in from every edge so that the
            // border does not count. With a centre of 300 and a height of 200, y runs from 202 to
            // 397.
            for (int y = (int)(centre.Y - view.Height / 2f) + 2; y < centre.Y + view.Height / 2f - 2; y++)
            for (int x = (int)(centre.X - view.Width / 2f) + 2; x < centre.X + view.Width / 2f - 2; x++)
            {
                var c = Raylib.GetImageColor(shot, x, y);
                // The else-if chain counts a pixel at most once. For example (90, 140, 60) is
                // grass, (230, 200, 40) road, (200, 60, 40) red and (100, 150, 220) sky; a pixel
                // that fits no range is left out.
                if (c.G > c.R + 20 && c.G > c.B + 20 && c.R > 40) grass++;
                else if (c.R > 200 && c.G > 170 && c.B < 80) road++;
                else if (c.R > 150 && c.G < 110 && c.B < 80) red++;
                else if (c.B > 150 && c.B > c.R + 40) sky++;
            }
            Assert.True(grass > 2000, $"terrain pixels {grass}");
            Assert.True(road > 40, $"road pixels {road}");
            Assert.True(red > 10, $"red end of the fan {red}");
            Assert.True(sky > 500, $"sky pixels {sky}");
        }
        finally
        {
            // The image holds native memory that the garbage collector does not free, so it is
            // unloaded even when an assertion fails.
            Raylib.UnloadImage(shot);
        }
        Assert.Empty(_log.Errors());
    }
}
