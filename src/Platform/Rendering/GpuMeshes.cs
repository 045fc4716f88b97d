using System.Numerics;
using Platform.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using Transform = Platform.Engine.Transform;

namespace Platform.Rendering;

/// <summary>
/// Large meshes (more than <see cref="UploadAbove"/> vertices, such as terrains) go to the GPU once, in chunks of at
/// most 65 535 vertices so that 16-bit indices reach every vertex, instead of vertex by vertex each frame. Colours,
/// the material's tint, its lighting and the texture-coordinate transform are baked in at upload; a mesh is uploaded
/// again when one of its arrays is replaced (an array changed in place is not seen) or what was baked changes.
/// Uploads that no frame drew are released at the end of the frame. Main thread, inside the window's drawing only.
/// </summary>
internal sealed class GpuMeshes
{
    public const int UploadAbove = 16_384;
    public const int ChunkVertices = 65_535;

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private Raylib_cs.Material _material;
    private bool _hasMaterial;

    /// <summary>A part of a mesh: the mesh's vertex indices it holds, and its triangles in its own indices.</summary>
    internal readonly record struct Chunk(int[] Vertices, ushort[] Indices);

    private readonly record struct Baked(Vector3f[] Vertices, int[] Triangles, Vector2f[] Uv, RgbaColor[] Colors,
        Vector3f[] Normals, RgbaColor Tint, Vector4f UvTransform, bool BottomUp, bool Lit, Matrix4x4 Turn);

    private sealed class Entry(Baked baked, List<RlMesh> chunks)
    {
        public Baked Baked { get; } = baked;
        public List<RlMesh> Chunks { get; } = chunks;
        public bool Drawn { get; set; } = true;
    }

    /// <summary>Splits triangles into chunks of at most <paramref name="limit"/> vertices, each triangle whole in one chunk.</summary>
    internal static List<Chunk> Split(int vertexCount, int[] triangles, int limit = ChunkVertices)
    {
        var chunks = new List<Chunk>();
        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var vertices = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            int fresh = (local[a] < 0 ? 1 : 0) + (local[b] < 0 && b != a ? 1 : 0) + (local[c] < 0 && c != a && c != b ? 1 : 0);
            if (vertices.Count + fresh > limit) Finish();
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
            {
                if (local[v] < 0)
                {
                    local[v] = vertices.Count;
                    vertices.Add(v);
                }
                indices.Add((ushort)local[v]);
            }
        }
        Finish();
        return chunks;

        void Finish()
        {
            if (indices.Count == 0) return;
            chunks.Add(new Chunk(vertices.ToArray(), indices.ToArray()));
            foreach (int v in vertices) local[v] = -1;
            vertices.Clear();
            indices.Clear();
        }
    }

    /// <summary>Draws the mesh from its upload, uploading it first when it is new or changed.</summary>
    public void Draw(Mesh mesh, Transform transform, RgbaColor tint, Texture2D texture, Vector4f uvTransform, bool bottomUp, bool lit)
    {
        var world = transform.LocalToWorldMatrix;
        var turn = lit ? world with { M41 = 0, M42 = 0, M43 = 0 } : Matrix4x4.Identity;
        var baked = new Baked(mesh.Vertices, mesh.Triangles, mesh.Uv, mesh.Colors, mesh.Normals, tint, uvTransform, bottomUp, lit, turn);
        if (!_entries.TryGetValue(mesh, out var entry) || entry.Baked != baked)
        {
            if (entry is not null) Unload(entry);
            entry = new Entry(baked, Upload(mesh, baked));
            _entries[mesh] = entry;
        }
        entry.Drawn = true;
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        }
        // The drawing call takes the matrix for column vectors; ours is for row vectors.
        var model = Matrix4x4.Transpose(world);
        foreach (var chunk in entry.Chunks) Raylib.DrawMesh(chunk, _material, model);
    }

    /// <summary>Releases the uploads that this frame did not draw, and marks the rest for the next frame.</summary>
    public void EndFrame()
    {
        List<Mesh>? gone = null;
        foreach (var (mesh, entry) in _entries)
        {
            if (entry.Drawn && !mesh.IsDestroyed)
            {
                entry.Drawn = false;
                continue;
            }
            Unload(entry);
            (gone ??= new List<Mesh>()).Add(mesh);
        }
        if (gone is null) return;
        foreach (var mesh in gone) _entries.Remove(mesh);
    }

    /// <summary>Forgets the uploads after the window closed: the GL context took them along.</summary>
    public void Forget()
    {
        _entries.Clear();
        _hasMaterial = false;
        _material = default;
    }

    private static List<RlMesh> Upload(Mesh mesh, Baked baked)
    {
        var lighting = baked.Lit ? MeshLighting.For(baked.Normals, baked.Turn) : default;
        var uploads = new List<RlMesh>();
        foreach (var chunk in Split(baked.Vertices.Length, baked.Triangles))
        {
            var gpu = new RlMesh(chunk.Vertices.Length, chunk.Indices.Length / 3);
            gpu.AllocVertices();
            gpu.AllocTexCoords();
            gpu.AllocColors();
            gpu.AllocIndices();
            var positions = gpu.VerticesAs<Vector3>();
            var coordinates = gpu.TexCoordsAs<Vector2>();
            var colours = gpu.ColorsAs<Color>();
            for (int i = 0; i < chunk.Vertices.Length; i++)
            {
                int v = chunk.Vertices[i];
                positions[i] = baked.Vertices[v].ToNumerics();
                var st = v < baked.Uv.Length ? baked.Uv[v] : Vector2f.Zero;
                float t = baked.UvTransform.Y + st.Y * baked.UvTransform.W;
                coordinates[i] = new Vector2(baked.UvTransform.X + st.X * baked.UvTransform.Z, baked.BottomUp ? t : 1 - t);
                var c = (v < baked.Colors.Length ? baked.Colors[v] : RgbaColor.White) * baked.Tint * lighting.At(v);
                var (r, g, b, a) = c.ToBytes();
                colours[i] = new Color(r, g, b, a);
            }
            chunk.Indices.CopyTo(gpu.IndicesAs<ushort>());
            Raylib.UploadMesh(ref gpu, false);
            uploads.Add(gpu);
        }
        return uploads;
    }

    private static void Unload(Entry entry)
    {
        foreach (var chunk in entry.Chunks) Raylib.UnloadMesh(chunk);
        entry.Chunks.Clear();
    }
}
