using Game.ScriptLib;
using Ostra.Map;
using Platform.Engine;
using Platform.Rendering;

namespace Client;

/// <summary>
/// The map scene, which the scripts open with the engine's scene load of <see cref="Name"/>: a height-map terrain
/// from the image shipped with the client, a line fan above it, a road of map segments, and a camera that draws
/// them into its own texture (the camera's target) for a page to show.
/// </summary>
public static class MapScene
{
    public const string Name = "Map";
    public const string CameraName = "MapCamera";
    public const int ViewWidth = 640;
    public const int ViewHeight = 360;

    /// <summary>The road across the terrain, as (x, z) points of the ground.</summary>
    private static readonly Vector2f[] Road = [new(8, 12), new(28, 26), new(44, 20), new(60, 44), new(78, 52), new(92, 86)];

    /// <summary>The image shipped beside the client.</summary>
    public static string HeightMapPath(string baseDir) => Path.Combine(baseDir, "Scenes", "Map", "HeightMap.png");

    /// <summary>Composes the scene each time a scene load asks for it; its image and view texture are made once and reused.</summary>
    public static void Attach(EngineLoop engine, string heightMapPath)
    {
        var assets = new Assets(heightMapPath);
        engine.SceneLoaded += name =>
        {
            if (name == Name) Compose(engine, assets);
        };
    }

    private static void Compose(EngineLoop engine, Assets assets)
    {
        var cameraObj = new SceneObject(engine, CameraName);
        cameraObj.Transform.Position = new Vector3f(50, 78, -42);
        cameraObj.Transform.Rotation = Quaternionf.Euler(38, 0, 0);
        var camera = cameraObj.AddComponent<Camera>();
        camera.BackgroundColor = new RgbaColor(0.36f, 0.52f, 0.7f);
        camera.TargetTexture = assets.View;

        var terrain = new SceneObject(engine, "Terrain").AddComponent<TerrainManager>();
        terrain.diffuseMap = assets.Grass;
        terrain.heightMap = assets.HeightMap;

        var fan = new SceneObject(engine, "Fan");
        fan.Transform.Position = new Vector3f(50, 30, 50);
        var lines = fan.AddComponent<TestGL>();
        lines.lineCount = 60;
        lines.radius = 14;

        new SceneObject(engine, "Road").AddComponent<MapRoad>().Build(Road);
    }

    private sealed class Assets(string heightMapPath)
    {
        private RenderTextureAsset? _view;
        private Material? _grass;
        private TextureAsset? _heightMap;
        private bool _heightMapRead;

        public RenderTextureAsset View => EngineObject.Exists(_view) ? _view : _view = new RenderTextureAsset(ViewWidth, ViewHeight);

        public Material Grass => EngineObject.Exists(_grass)
            ? _grass
            : _grass = new Material("Grass") { Shader = MaterialShader.Find(MaterialShader.DiffuseName), Color = new RgbaColor(0.45f, 0.72f, 0.36f) };

        /// <summary>The height map, or null (logged once) when the image cannot be read: the terrain is then flat.</summary>
        public TextureAsset? HeightMap
        {
            get
            {
                if (_heightMapRead) return _heightMap;
                _heightMapRead = true;
                try
                {
                    _heightMap = TextureAsset.Load(heightMapPath);
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    PlatformLog.Error("map scene: the height map cannot be read: " + e.Message);
                }
                return _heightMap;
            }
        }
    }
}

/// <summary>Draws the segments of a <see cref="Lines"/> index, found bucket by bucket, just above the terrain.</summary>
public sealed class MapRoad : SceneComponent, IRenderObject
{
    private const float Height = 22;
    private static readonly RgbaColor RoadColor = new(1f, 0.85f, 0.1f);

    public Lines Lines { get; } = new();

    /// <summary>Links consecutive points into segments; the two ends are the map's edges.</summary>
    public void Build(IReadOnlyList<Vector2f> points)
    {
        Line? previous = null;
        for (int i = 1; i < points.Count; i++)
        {
            var line = new Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y);
            line.SetEdgeInMap(i == 1, i == points.Count - 1);
            if (previous is not null)
            {
                previous.SetRight(line);
                line.SetLeft(previous);
            }
            Lines.AddLine(line);
            previous = line;
        }
    }

    /// <summary>Every segment once, as the index finds them walking its buckets from the smallest x.</summary>
    public List<Line> Segments()
    {
        var found = new List<Line>();
        var seen = new HashSet<Line>();
        for (float x = Lines.minX; x <= Lines.maxX + 2; x += 2)
            foreach (var line in Lines.getLines(x) ?? [])
                if (seen.Add(line)) found.Add(line);
        return found;
    }

    public void OnRenderObject(Camera camera)
    {
        ImmediateLines.Begin();
        ImmediateLines.Color(RoadColor);
        foreach (var line in Segments())
        {
            ImmediateLines.Vertex(new Vector3f(line.minX, Height, line.GetY(line.minX)));
            ImmediateLines.Vertex(new Vector3f(line.maxX, Height, line.GetY(line.maxX)));
        }
        ImmediateLines.End();
    }
}
