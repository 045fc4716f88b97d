using System.Numerics;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>A triangle mesh: vertices with optional texture coordinates, colours and normals; three indices per triangle.</summary>
public sealed class Mesh : EngineObject
{
    private string _name = "Mesh";
    private Vector3f[] _vertices = [];
    private int[] _triangles = [];

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Vector3f[] Vertices
    {
        get => _vertices;
        set => _vertices = value ?? [];
    }

    /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("the triangle list needs three indices per triangle", nameof(value));
            foreach (int index in value)
                if (index < 0 || index >= _vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"triangle index {index} names no vertex (the mesh has {_vertices.Length})");
            _triangles = value;
        }
    }

    public Vector2f[] Uv { get; set; } = [];

    public RgbaColor[] Colors { get; set; } = [];

    public Vector3f[] Normals { get; set; } = [];

    public BoundsF Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        Uv = [];
        Colors = [];
        Normals = [];
        Bounds = default;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        // One pass over plain minima and maxima: large meshes (terrains) have a million vertices.
        var first = _vertices[0];
        float minX = first.X, minY = first.Y, minZ = first.Z, maxX = minX, maxY = minY, maxZ = minZ;
        foreach (var v in _vertices)
        {
            minX = MathF.Min(minX, v.X);
            minY = MathF.Min(minY, v.Y);
            minZ = MathF.Min(minZ, v.Z);
            maxX = MathF.Max(maxX, v.X);
            maxY = MathF.Max(maxY, v.Y);
            maxZ = MathF.Max(maxZ, v.Z);
        }
        var min = new Vector3f(minX, minY, minZ);
        var max = new Vector3f(maxX, maxY, maxZ);
        Bounds = new BoundsF((min + max) * 0.5f, max - min);
    }

    /// <summary>Each vertex normal becomes the normalised sum of the normals of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3f[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3f.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }
        for (int i = 0; i < sums.Length; i++) sums[i] = sums[i].Normalized;
        Normals = sums;
    }
}

/// <summary>
/// How a surface is drawn: a tint colour, an optional main texture, and named properties (floats, vectors,
/// colours, textures) that effects hand to their shaders.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);
    private string _name;

    public Material(string name = "Material") => _name = name;

    /// <summary>A copy with the same colour, texture and properties (an object's own instance of a shared material).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _name = source._name + " (Instance)";
        Color = source.Color;
        MainTexture = source.MainTexture;
        Shader = source.Shader;
        TextureTransform = source.TextureTransform;
        foreach (var (key, value) in source._properties) _properties[key] = value;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public RgbaColor Color { get; set; } = RgbaColor.White;

    /// <summary>The built-in shader it draws with (<see cref="MaterialShader.Find"/>); none draws unlit with the default pass.</summary>
    public MaterialShader? Shader { get; set; }

    public TextureBase? MainTexture { get; set; }

    /// <summary>Offset and scale of texture coordinates (x, y offset; z, w scale).</summary>
    public Vector4f TextureTransform { get; set; } = new(0, 0, 1, 1);

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public void SetFloat(string name, float value) => _properties[name] = value;

    public float GetFloat(string name) => _properties.TryGetValue(name, out var v) && v is float f ? f : 0f;

    public void SetVector(string name, Vector4f value) => _properties[name] = value;

    public Vector4f GetVector(string name) => _properties.TryGetValue(name, out var v) && v is Vector4f f ? f : Vector4f.Zero;

    public void SetColor(string name, RgbaColor value) => _properties[name] = value;

    public RgbaColor GetColor(string name) => _properties.TryGetValue(name, out var v) && v is RgbaColor c ? c : RgbaColor.Clear;

    public void SetTexture(string name, TextureBase? value)
    {
        if (value is null) _properties.Remove(name);
        else _properties[name] = value;
    }

    public TextureBase? GetTexture(string name) => _properties.TryGetValue(name, out var v) ? v as TextureBase : null;
}

/// <summary>A component that hears when a camera is about to draw a renderer of its object (each camera that sees it, each frame).</summary>
public interface IWillRenderObject
{
    void OnWillRenderObject(Camera camera);
}

/// <summary>Draws a mesh with a material at its object's place, seen through the scene's cameras.</summary>
public sealed class MeshRenderer : Renderer
{
    [CopiedField] private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    public override BoundsF? WorldBounds
    {
        get
        {
            if (!EngineObject.Exists(_mesh) || _mesh.VertexCount == 0) return null;
            var local = _mesh.Bounds.Size == Vector3f.Zero ? BoundsOf(_mesh.Vertices) : _mesh.Bounds;
            return ToWorld(local);
        }
    }

    private static BoundsF BoundsOf(Vector3f[] vertices)
    {
        var b = new BoundsF(vertices[0], Vector3f.Zero);
        foreach (var v in vertices) b = b.Encapsulate(v);
        return b;
    }
}

/// <summary>The scene's 3D view: a perspective (or orthographic) camera at its object's place, looking along its forward axis.</summary>
public sealed class Camera : SceneComponent
{
    [CopiedField] private float _fieldOfView = 60f;
    [CopiedField] private bool _orthographic;
    [CopiedField] private float _orthographicSize = 5f;
    [CopiedField] private RgbaColor _backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);
    [CopiedField] private int _depth;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    public RgbaColor BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>Cameras draw by depth, lowest first; the highest one that draws to the window is the view.</summary>
    public int Depth { get => _depth; set => _depth = value; }

    /// <summary>When set, this camera draws into the texture instead of the window.</summary>
    public RenderTextureAsset? TargetTexture { get; set; }

    public const float NearClip = 0.01f;
    public const float FarClip = 1000f;

    /// <summary>Width over height of the view; 0 (the default) takes the screen's, or 16:9 when the screen is unknown.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0) return _aspect;
            if (TargetTexture is { Width: > 0, Height: > 0 } target) return (float)target.Width / target.Height;
            return AppEnvironment.Current is { ScreenWidth: > 0, ScreenHeight: > 0 } app ? (float)app.ScreenWidth / app.ScreenHeight : 16f / 9f;
        }
        set => _aspect = Math.Max(0, value);
    }

    private float _aspect;

    /// <summary>
    /// World space to this camera's space: x to the camera's right, y up, and z pointing back out of the view, so
    /// points in front of the camera have negative z. The camera's scale plays no part. Row vectors (p * M).
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var r = t.Rotation;
            var pose = Matrix4x4.CreateFromQuaternion(new Quaternion(r.X, r.Y, r.Z, r.W)) * Matrix4x4.CreateTranslation(t.Position.ToNumerics());
            Matrix4x4.Invert(pose, out var inverse);
            return inverse * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>A world point in this camera's space (see <see cref="WorldToCameraMatrix"/>).</summary>
    public Vector3f WorldToCameraPoint(Vector3f world) =>
        Vector3f.FromNumerics(Vector3.Transform(world.ToNumerics(), WorldToCameraMatrix));

    /// <summary>True when any part of the box's bounding sphere lies inside this camera's view volume.</summary>
    public bool Sees(BoundsF bounds)
    {
        var c = WorldToCameraPoint(bounds.Center);
        float radius = bounds.Extents.Length;
        float depth = -c.Z;
        if (depth + radius < NearClip || depth - radius > FarClip) return false;
        float aspect = Aspect;
        if (_orthographic)
            return MathF.Abs(c.Y) - radius <= _orthographicSize && MathF.Abs(c.X) - radius <= _orthographicSize * aspect;
        float halfV = _fieldOfView * MathF.PI / 360f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        return SideDistance(c.Y, depth, halfV) <= radius && SideDistance(c.X, depth, halfH) <= radius;
    }

    /// <summary>How far a point lies outside the nearer of the two side planes at ±angle (negative inside).</summary>
    private static float SideDistance(float across, float depth, float angle) => MathF.Abs(across) * MathF.Cos(angle) - depth * MathF.Sin(angle);

    protected override void OnEnable() => CameraPass.Attach(Engine);
}

/// <summary>
/// Immediate line drawing: lines queued during a frame are drawn in world space through the scene's camera
/// once, at that frame's drawing, then forgotten. Vertices given between <see cref="Begin"/> and <see cref="End"/>
/// go through the current drawing matrix (<see cref="PushMatrix"/>, <see cref="MultMatrix"/>, <see cref="PopMatrix"/>)
/// and draw with the current pass (<see cref="MaterialPasses.SetPass"/>). Main thread only.
/// </summary>
public static class ImmediateLines
{
    /// <summary>A queued line; a null pass draws with <see cref="RenderPass.Default"/>.</summary>
    public readonly record struct Line(Vector3f From, Vector3f To, RgbaColor Color, RenderPass? Pass = null);

    private static readonly List<Line> Queued = new();
    private static readonly List<Vector3f> Strip = new();
    private static readonly Stack<Matrix4x4> Saved = new();
    private static Matrix4x4 _matrix = Matrix4x4.Identity;
    private static RgbaColor _color = RgbaColor.White;
    private static bool _open;

    public static IReadOnlyList<Line> Pending => Queued;

    /// <summary>The render state of the lines given from now on.</summary>
    public static RenderPass? CurrentPass { get; set; }

    /// <summary>The drawing matrix that line vertices go through (row vectors, as <see cref="Transform.LocalToWorldMatrix"/>).</summary>
    public static Matrix4x4 CurrentMatrix => _matrix;

    public static void Draw(Vector3f from, Vector3f to, RgbaColor color) => Queued.Add(new Line(from, to, color));

    /// <summary>Saves the drawing matrix, to be restored by <see cref="PopMatrix"/>.</summary>
    public static void PushMatrix() => Saved.Push(_matrix);

    /// <summary>Restores the drawing matrix saved last; with nothing saved, the identity.</summary>
    public static void PopMatrix() => _matrix = Saved.Count > 0 ? Saved.Pop() : Matrix4x4.Identity;

    /// <summary>Multiplies the drawing matrix by <paramref name="matrix"/>: vertices go through it first, then the matrix before.</summary>
    public static void MultMatrix(Matrix4x4 matrix) => _matrix = matrix * _matrix;

    /// <summary>Starts a line list: every two vertices given until <see cref="End"/> make one line.</summary>
    public static void Begin()
    {
        Strip.Clear();
        _open = true;
    }

    public static void Color(RgbaColor color) => _color = color;

    public static void Vertex(Vector3f point)
    {
        if (!_open) throw new InvalidOperationException("a line vertex outside Begin and End");
        var p = Vector3.Transform(point.ToNumerics(), _matrix);
        Strip.Add(new Vector3f(p.X, p.Y, p.Z));
        if (Strip.Count == 2)
        {
            Queued.Add(new Line(Strip[0], Strip[1], _color, CurrentPass));
            Strip.Clear();
        }
    }

    public static void End()
    {
        Strip.Clear();
        _open = false;
    }

    /// <summary>Back to the identity matrix and the default pass, nothing saved (after each drawing callback).</summary>
    internal static void ResetState()
    {
        Saved.Clear();
        _matrix = Matrix4x4.Identity;
        CurrentPass = null;
        End();
    }

    /// <summary>Hands the frame's lines to the drawer and empties the queue.</summary>
    internal static List<Line> TakeAll()
    {
        var lines = new List<Line>(Queued);
        Queued.Clear();
        return lines;
    }
}
