using System.Numerics;
using Platform.Engine;
using Raylib_cs;
using Transform = Platform.Engine.Transform;

namespace Platform.Rendering;

/// <summary>
/// The end of a camera's 3D pass: the after-render moment of every running <see cref="IRenderObject"/> component,
/// then the frame's immediate lines and those the moment gave, each with its pass's render state.
/// </summary>
internal static class LinesAfterRender
{
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int CullFaceFront = 0, CullFaceBack = 1;

    public static void Draw(EngineLoop engine, Camera camera, List<ImmediateLines.Line> frameLines)
    {
        foreach (var root in engine.Roots)
        foreach (var listener in root.GetComponentsInChildren<IRenderObject>())
        {
            if (listener is not SceneComponent { IsActiveAndEnabled: true }) continue;
            try
            {
                listener.OnRenderObject(camera);
            }
            catch (Exception e)
            {
                PlatformLog.Error($"after-render callback failed: {e}");
            }
            finally
            {
                ImmediateLines.ResetState();
            }
        }
        var given = ImmediateLines.TakeAll();
        DrawLines(frameLines);
        DrawLines(given);
    }

    private static void DrawLines(List<ImmediateLines.Line> lines)
    {
        int start = 0;
        while (start < lines.Count)
        {
            // Lines of one pass go in one batch.
            var pass = lines[start].Pass;
            int end = start;
            while (end < lines.Count && lines[end].Pass == pass) end++;
            using (Use(pass))
            {
                for (int i = start; i < end; i++)
                {
                    var line = lines[i];
                    Raylib.DrawLine3D(line.From.ToNumerics(), line.To.ToNumerics(), SceneRenderer.ToRaylib(line.Color));
                }
            }
            start = end;
        }
    }

    /// <summary>Draws with the pass's render state until disposed; null keeps the current state.</summary>
    public static PassScope Use(RenderPass? pass)
    {
        if (pass is null) return default;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactors(Gl(pass.Source), Gl(pass.Destination), GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.Custom);
        if (!pass.DepthWrite) Rlgl.DisableDepthMask();
        switch (pass.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFaceFront);
                break;
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFaceBack);
                break;
        }
        return new PassScope(true);
    }

    private static int Gl(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => GlZero,
        BlendFactor.One => GlOne,
        BlendFactor.SrcAlpha => GlSrcAlpha,
        _ => GlOneMinusSrcAlpha,
    };

    /// <summary>Restores the renderer's state for meshes: alpha blending, depth writes, both faces drawn.</summary>
    internal readonly struct PassScope(bool active) : IDisposable
    {
        public void Dispose()
        {
            if (!active) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetCullFace(CullFaceBack);
        }
    }
}

/// <summary>Per-vertex brightness of a lit material: one directional light from above and a little ambient light.</summary>
internal readonly struct MeshLighting
{
    private const float Ambient = 0.3f;
    private static readonly Vector3 TowardLight = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));

    private readonly Vector3f[]? _normals;
    private readonly Matrix4x4 _matrix;

    private MeshLighting(Vector3f[] normals, Matrix4x4 matrix)
    {
        _normals = normals;
        _matrix = matrix;
    }

    /// <summary>Lighting for a lit material over a mesh with normals; otherwise every vertex at full brightness.</summary>
    public static MeshLighting For(Material? material, Mesh mesh, Transform transform) =>
        material?.Shader is { IsLit: true } ? For(mesh.Normals, transform.LocalToWorldMatrix) : default;

    /// <summary>Lighting by these normals turned by the matrix; full brightness when the mesh has no normals.</summary>
    public static MeshLighting For(Vector3f[] normals, Matrix4x4 matrix) => normals.Length > 0 ? new MeshLighting(normals, matrix) : default;

    public RgbaColor At(int index)
    {
        if (_normals is null || (uint)index >= (uint)_normals.Length) return RgbaColor.White;
        var n = Vector3.TransformNormal(_normals[index].ToNumerics(), _matrix);
        float length = n.Length();
        float lit = length > 1e-6f ? MathF.Max(0f, Vector3.Dot(n / length, TowardLight)) : 0f;
        float brightness = Ambient + (1f - Ambient) * lit;
        return new RgbaColor(brightness, brightness, brightness);
    }
}
