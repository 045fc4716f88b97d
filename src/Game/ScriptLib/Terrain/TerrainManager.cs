using Platform.Engine;
using Platform.Rendering;

namespace Game.ScriptLib;

/// <summary>
/// Builds a rectangular grid mesh whose heights come from the grey values of <see cref="heightMap"/> (0 for black
/// up to <see cref="unitH"/> for white) on a new root object "plane", with <see cref="diffuseMap"/> as its material.
/// The default terrain is built before the first frame. Vertices run row by row along x, rows along z.
/// </summary>
public sealed class TerrainManager : SceneComponent
{
    private const string TerrainName = "plane";

    public Material? diffuseMap;
    public TextureAsset? heightMap;
    public Vector3f[]? vertives;
    public Vector2f[]? uvs;
    public int[]? triangles;
    public Vector2f size;
    public float minHeight = -10;
    public float maxHeight = 10;
    /// <summary>Cells along x and z, as floats; the builds count with the exact integers.</summary>
    public Vector2f segment;
    public float unitH;
    public SceneObject? terrain;

    private uint _segmentX;
    private uint _segmentY;

    /// <summary>
    /// Vertices of a grid of <paramref name="segmentX"/> by <paramref name="segmentY"/> cells, counted exactly in
    /// integers (float products round above 2^24); <see cref="long.MaxValue"/> for a count beyond 64 bits.
    /// </summary>
    public static long VertexCount(uint segmentX, uint segmentY) => Saturated(((UInt128)segmentX + 1) * ((UInt128)segmentY + 1));

    /// <summary>Triangle indices of such a grid, six per cell, counted the same way.</summary>
    public static long TriangleIndexCount(uint segmentX, uint segmentY) => Saturated((UInt128)segmentX * segmentY * 6);

    private static long Saturated(UInt128 count) => count > long.MaxValue ? long.MaxValue : (long)count;

    protected override void OnFirstFrame() => SetTerrain();

    public void SetTerrain() => SetTerrain(100, 100, 50, 50, -10, 10);

    /// <summary>
    /// Builds a terrain <paramref name="width"/> by <paramref name="height"/> units with the given cells; a grid
    /// whose arrays cannot be made is refused before anything changes.
    /// </summary>
    public void SetTerrain(float width, float height, uint segmentX, uint segmentY, int min, int max)
    {
        long vertices = VertexCount(segmentX, segmentY), indices = TriangleIndexCount(segmentX, segmentY);
        if (indices > Array.MaxLength || vertices > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(segmentX),
                $"a terrain of {segmentX} x {segmentY} cells needs {vertices} vertices and {indices} triangle indices; an array holds at most {Array.MaxLength}");
        Init(width, height, segmentX, segmentY, min, max);
        GetVertives((int)vertices, (int)indices);
        DrawMesh();
    }

    /// <summary>Moves the terrain, building the default one first when there is none.</summary>
    public void SetPos(Vector3f pos)
    {
        if (!EngineObject.Exists(terrain)) SetTerrain();
        terrain!.Transform.Position = pos;
    }

    private void Init(float width, float height, uint segmentX, uint segmentY, int min, int max)
    {
        size = new Vector2f(width, height);
        maxHeight = max;
        minHeight = min;
        unitH = (float)max - min;
        _segmentX = segmentX;
        _segmentY = segmentY;
        segment = new Vector2f(segmentX, segmentY);
        if (EngineObject.Exists(terrain)) Engine.Destroy(terrain);
        terrain = new SceneObject(Engine, TerrainName);
    }

    private void GetVertives(int count, int indexCount)
    {
        // A side without cells keeps its one row of vertices at 0 instead of dividing by zero.
        float dx = _segmentX == 0 ? 0 : size.X / _segmentX;
        float dz = _segmentY == 0 ? 0 : size.Y / _segmentY;
        GetUV(count);
        GetTriangles(indexCount);
        var positions = new Vector3f[count];
        var map = EngineObject.Exists(heightMap) ? heightMap : null;
        var coordinates = uvs!;
        int k = 0;
        for (uint j = 0; j <= _segmentY; j++)
        for (uint i = 0; i <= _segmentX; i++)
        {
            float h = map is null ? 0 : GetHeight(map, coordinates[k]);
            positions[k] = new Vector3f(dx * i, h, dz * j);
            k++;
        }
        vertives = positions;
    }

    private void GetUV(int count)
    {
        float du = _segmentX == 0 ? 0 : 1f / _segmentX;
        float dv = _segmentY == 0 ? 0 : 1f / _segmentY;
        var coordinates = new Vector2f[count];
        int k = 0;
        for (uint j = 0; j <= _segmentY; j++)
        for (uint i = 0; i <= _segmentX; i++)
            coordinates[k++] = new Vector2f(du * i, dv * j);
        uvs = coordinates;
    }

    private void GetTriangles(int count)
    {
        var indices = new int[count];
        int w = (int)_segmentX + 1;
        int k = 0;
        for (int r = 0; r < _segmentY; r++)
        for (int c = 0; c < _segmentX; c++)
        {
            int v = r * w + c;
            indices[k] = v;
            indices[k + 1] = v + w + 1;
            indices[k + 2] = v + 1;
            indices[k + 3] = v;
            indices[k + 4] = v + w;
            indices[k + 5] = v + w + 1;
            k += 6;
        }
        triangles = indices;
    }

    private float GetHeight(TextureAsset? texture, Vector2f uv)
    {
        if (texture is null) return 0;
        var c = GetColor(texture, uv);
        return (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) * unitH;
    }

    /// <summary>The pixel under the coordinates, rows from the bottom; uv = 1 is one past the edge, resolved by the texture's wrap mode.</summary>
    private static RgbaColor GetColor(TextureAsset texture, Vector2f uv) =>
        texture.ReadPixel((int)MathF.Floor(uv.X * texture.Width), (int)MathF.Floor(uv.Y * texture.Height));

    private void DrawMesh()
    {
        var filter = terrain!.AddComponent<MeshFilter>();
        var renderer = terrain.AddComponent<MeshRenderer>();
        var mesh = filter.Mesh;
        if (!EngineObject.Exists(diffuseMap))
        {
            PlatformLog.Warning("No material,Create diffuse!!");
            diffuseMap = new Material("Diffuse") { Shader = MaterialShader.Find(MaterialShader.DiffuseName) };
        }
        if (!EngineObject.Exists(heightMap)) PlatformLog.Warning("No heightMap!!!");
        renderer.Material = diffuseMap;
        mesh.Clear();
        mesh.Vertices = vertives!;
        mesh.Uv = uvs!;
        mesh.Triangles = triangles!;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }
}
