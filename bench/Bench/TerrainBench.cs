using System.Diagnostics;
using Game.ScriptLib;
using Platform.Engine;
using Platform.Rendering;

namespace Bench;

/// <summary>
/// Height-map terrain builds, headless, from one 4096 x 4096 grey image (made and loaded untimed) at 50, 256 and
/// 1024 cells a side: the whole build (arrays, heights, the mesh with its normals and bounds) against a peer, a
/// plain loop that fills the same positions, texture coordinates, triangles and normals straight from the raw
/// pixels. The two sides take turns, size by size, after a warm-up; the figures are the means of the rounds.
/// </summary>
public sealed class TerrainBench : IBenchSuite
{
    private const int ImageSize = 4096;
    private const int Rounds = 5;
    private const int WarmUpRounds = 3;
    private static readonly uint[] Sizes = [50, 256, 1024];

    public string Name => "terrain";

    public void Run(string[] args)
    {
        byte[] pixels = MakeImage(ImageSize);
        var image = TextureAsset.FromPixels(ImageSize, ImageSize, pixels, "bench height map");
        var engine = new EngineLoop(new ManualClock());
        var manager = new SceneObject(engine, "terrain").AddComponent<TerrainManager>();
        manager.heightMap = image;
        manager.diffuseMap = new Material { Shader = MaterialShader.Find(MaterialShader.DiffuseName) };
        engine.Step(0.02);
        var peer = new PeerBuild(pixels, ImageSize, ImageSize);

        var ours = new Dictionary<uint, List<Sample>>();
        var theirs = new Dictionary<uint, List<Sample>>();
        foreach (uint size in Sizes)
        {
            ours[size] = new List<Sample>();
            theirs[size] = new List<Sample>();
        }
        for (int round = -WarmUpRounds; round < Rounds; round++)
        {
            foreach (uint size in Sizes)
            {
                // Small grids are built several times in a row, each measured build then being a few milliseconds.
                int repeats = (int)Math.Max(1, 1_000_000 / TerrainManager.VertexCount(size, size));
                var a = Measure(() => manager.SetTerrain(100, 100, size, size, -10, 10), repeats);
                // The replaced terrains go at the end of a frame, outside the timing.
                engine.Step(0.02);
                var b = Measure(() => peer.Build(100, 100, size, size, 20), repeats);
                if (round < 0) continue;
                ours[size].Add(a);
                theirs[size].Add(b);
            }
        }

        Console.WriteLine($"builds from a {ImageSize} x {ImageSize} height map, mean of {Rounds} after a warm-up");
        var nsPerVertex = new Dictionary<uint, double>();
        foreach (uint size in Sizes)
        {
            long vertices = TerrainManager.VertexCount(size, size);
            double ms = ours[size].Average(s => s.Milliseconds), peerMs = theirs[size].Average(s => s.Milliseconds);
            double bytes = ours[size].Average(s => s.Bytes) / vertices, peerBytes = theirs[size].Average(s => s.Bytes) / vertices;
            nsPerVertex[size] = ms * 1e6 / vertices;
            // The three arrays of the build (positions, texture coordinates, triangle indices) and the normals.
            double floor = (vertices * 12.0 + vertices * 8.0 + TerrainManager.TriangleIndexCount(size, size) * 4.0 + vertices * 12.0) / vertices;
            Console.WriteLine($"  {size} x {size} ({vertices} vertices): {ms:F2} ms per build, {nsPerVertex[size]:F1} ns and {bytes:F1} B per vertex; " +
                              $"plain loop (peer) {peerMs:F2} ms, {peerMs * 1e6 / vertices:F1} ns and {peerBytes:F1} B per vertex; ratio ours / peer {ms / peerMs:F2}");
            Verdict($"{size}: time ours / peer", ms / peerMs, 2.0);
            Verdict($"{size}: bytes per vertex / the arrays and normals ({floor:F1} B)", bytes / floor, 1.5);
        }
        Verdict("ns per vertex at 1024 / at 256", nsPerVertex[1024] / nsPerVertex[256], 1.5);
    }

    private static void Verdict(string label, double value, double target) =>
        Console.WriteLine($"  {label}: {value:F2}, target <= {target}: {(value <= target ? "met" : "NOT met")}");

    private readonly record struct Sample(double Milliseconds, long Bytes);

    /// <summary>Time and managed bytes of one build, averaged over <paramref name="repeats"/> builds in a row.</summary>
    private static Sample Measure(Action build, int repeats)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < repeats; i++) build();
        clock.Stop();
        return new Sample(clock.Elapsed.TotalMilliseconds / repeats, (GC.GetAllocatedBytesForCurrentThread() - before) / repeats);
    }

    /// <summary>Grey hills: a few smooth bumps, four bytes a pixel, the top row first.</summary>
    private static byte[] MakeImage(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            double u = x / (double)size, v = y / (double)size;
            double h = 0.5 + 0.25 * Math.Sin(u * 9) * Math.Cos(v * 7) + 0.2 * Math.Sin((u + v) * 23);
            byte g = (byte)Math.Clamp(h * 255, 0, 255);
            int i = (y * size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = g;
            pixels[i + 3] = 255;
        }
        return pixels;
    }

    /// <summary>The same grid, heights and normals in one plain pass over the raw pixels, wrapping past the edge.</summary>
    private sealed class PeerBuild(byte[] pixels, int width, int height)
    {
        public Vector3f[] Positions = [];
        public Vector2f[] Uvs = [];
        public int[] Triangles = [];
        public Vector3f[] Normals = [];

        public void Build(float sizeX, float sizeZ, uint sx, uint sy, float unitH)
        {
            int w = (int)sx + 1, n = w * ((int)sy + 1);
            var positions = new Vector3f[n];
            var uvs = new Vector2f[n];
            float dx = sizeX / sx, dz = sizeZ / sy, du = 1f / sx, dv = 1f / sy;
            int k = 0;
            for (int j = 0; j <= sy; j++)
            for (int i = 0; i <= sx; i++)
            {
                var uv = new Vector2f(du * i, dv * j);
                int px = (int)MathF.Floor(uv.X * width) % width;
                int py = (int)MathF.Floor(uv.Y * height) % height;
                int p = ((height - 1 - py) * width + px) * 4;
                float grey = (0.299f * pixels[p] + 0.587f * pixels[p + 1] + 0.114f * pixels[p + 2]) / 255f;
                uvs[k] = uv;
                positions[k] = new Vector3f(dx * i, grey * unitH, dz * j);
                k++;
            }
            var triangles = new int[6 * sx * sy];
            k = 0;
            for (int r = 0; r < sy; r++)
            for (int c = 0; c < sx; c++)
            {
                int v = r * w + c;
                triangles[k] = v;
                triangles[k + 1] = v + w + 1;
                triangles[k + 2] = v + 1;
                triangles[k + 3] = v;
                triangles[k + 4] = v + w;
                triangles[k + 5] = v + w + 1;
                k += 6;
            }
            var normals = new Vector3f[n];
            for (int t = 0; t < triangles.Length; t += 3)
            {
                int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
                var cross = Vector3f.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                normals[a] += cross;
                normals[b] += cross;
                normals[c] += cross;
            }
            for (int i = 0; i < n; i++) normals[i] = normals[i].Normalized;
            Positions = positions;
            Uvs = uvs;
            Triangles = triangles;
            Normals = normals;
        }
    }
}
