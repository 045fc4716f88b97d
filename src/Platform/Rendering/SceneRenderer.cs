/*
 * Turns the current state of an engine's scene into draw calls, using Raylib's modes and Rlgl's
 * immediate triangles and quads. Draw is the frame's entry: it runs Draw3D for each camera with a
 * live target texture, then for the one camera that fills the window, and DrawUi last so that
 * widgets cover the scene. Meshes, sprites and quads fetch their textures through the Use methods,
 * which also record them. ForgetGpuCopies works from those records when the window's GL context
 * goes, so a texture fetched past Use would be missed.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform.Rendering;

/// <summary>
/// Draws one frame of a scene into the open Raylib window: the background, the 3D view through the scene's
/// camera (meshes with their materials, then the frame's immediate lines), then the UI on top, widgets in
/// drawing order, each panel's clip region as a scissor rectangle (nested panels intersect).
/// UI space has its origin at the window's centre and y up; the window's pixels have y down.
/// </summary>
internal sealed class SceneRenderer
{
    /// <summary>
    /// Scratch list, refilled for each widget in DrawUi; its content means nothing between items.
    /// </summary>
    private readonly List<UiQuad> _quads = new();
    /// <summary>
    /// Fonts whose atlas was fetched since the last ForgetGpuCopies, which has to reach each of
    /// them.
    /// </summary>
    private readonly HashSet<DynamicFont> _fonts = new();
    private readonly HashSet<TextureBase> _textures = new();
    private readonly SoftClipShader _softClip = new();
    private readonly GpuMeshes _gpuMeshes = new();

    /// <summary>
    /// Shows only when no active camera lacks a target texture; otherwise the view camera's own
    /// colour clears the window.
    /// </summary>
    public RgbaColor BackgroundColor { get; set; } = RgbaColor.Black;

    public void Draw(EngineLoop engine)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var cameras = Cameras(engine);
        // Taken once and handed to every camera, so that each view shows the same lines. Lines
        // that after-render callbacks add are taken separately, per camera, in
        // LinesAfterRender.Draw.
        var lines = ImmediateLines.TakeAll();
        // Cameras with a target texture draw into it first, lowest depth first; the highest other one is the view.
        foreach (var camera in cameras.Where(c => c.TargetTexture is not null && EngineObject.Exists(c.TargetTexture)))
        {
            var target = camera.TargetTexture!;
            Raylib.BeginTextureMode(target.Target());
            Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
            Draw3D(engine, camera, lines);
            Raylib.EndTextureMode();
            target.FramesDrawn++;
        }
        // The list rises by depth, so the last match is the highest: with depths 0 and 5, only 5
        // is drawn to the window. A camera whose target texture no longer exists belongs to
        // neither group and draws nothing.
        var view = cameras.LastOrDefault(c => c.TargetTexture is null);
        Raylib.ClearBackground(ToRaylib(view?.BackgroundColor ?? BackgroundColor));
        if (view is not null) Draw3D(engine, view, lines);
        // Once per frame, after the last 3D pass, because all cameras draw from the same mesh
        // copies.
        _gpuMeshes.EndFrame();
        DrawUi(engine, width, height);
    }

    /// <summary>The GPU copies made in this window; they go with the window's GL context when it closes.</summary>
    public void ForgetGpuCopies()
    {
        _softClip.Forget();
        _gpuMeshes.Forget();
        foreach (var font in _fonts) font.ForgetTexture();
        foreach (var texture in _textures) texture.ForgetGpuTexture();
        // Emptied so that the next window records only what it uses itself.
        _fonts.Clear();
        _textures.Clear();
    }

    private static List<Camera> Cameras(EngineLoop engine)
    {
        var cameras = new List<Camera>();
        foreach (var root in engine.Roots)
        foreach (var camera in root.GetComponentsInChildren<Camera>())
            if (camera.IsActiveAndEnabled) cameras.Add(camera);
        // OrderBy is stable, so cameras of equal depth stay in scene order and the later one wins
        // as the view.
        return cameras.OrderBy(c => c.Depth).ToList();
    }

    private void Draw3D(EngineLoop engine, Camera camera, List<ImmediateLines.Line> lines)
    {
        var t = camera.Transform;
        var position = t.Position;
        // Raylib reads FovY as degrees in perspective but as the view's height in world units in
        // orthographic projection. OrthographicSize is half that height: a size of 5 shows 10
        // units.
        var view = new Camera3D
        {
            Position = ToNumerics(position),
            Target = ToNumerics(position + t.TransformDirection(Vector3f.Forward)),
            Up = ToNumerics(t.TransformDirection(Vector3f.Up)),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2 : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(view);
        // Winding conventions differ between mesh sources; both faces are drawn.
        Rlgl.DisableBackfaceCulling();
        foreach (var root in engine.Roots)
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled || MeshFilter.MeshOf(renderer) is not { } mesh) continue;
            DrawMesh(renderer, mesh);
        }
        // Sprites and then particles follow the meshes, so translucent ones blend over meshes
        // already drawn. Within each group the order is scene order, not distance from the camera.
        foreach (var root in engine.Roots)
        foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>())
            if (sprite.IsActiveAndEnabled) DrawSprite(sprite);
        foreach (var root in engine.Roots)
        foreach (var particles in root.GetComponentsInChildren<ParticleSystem>())
            if (particles.IsActiveAndEnabled) DrawParticles(particles);
        // Rlgl batches geometry and draws it with the state in force at the flush. What is pending
        // must go out here, before callbacks and line passes change blending, depth writes or
        // culling.
        Rlgl.DrawRenderBatchActive();
        LinesAfterRender.Draw(engine, camera, lines);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>The sprite's quad in its object's plane, textured when it has a texture, both faces drawn.</summary>
    private void DrawSprite(SpriteRenderer sprite)
    {
        // A missing or destroyed texture leaves a plain quad in the tint colour.
        var texture = sprite.Sprite is { } main && EngineObject.Exists(main) ? main : null;
        // Reading SharedMaterial rather than Material keeps drawing from making a copy of it.
        var tint = sprite.Color * (sprite.SharedMaterial?.Color ?? RgbaColor.White);
        float hx = sprite.Size.X / 2, hy = sprite.Size.Y / 2;
        var t = sprite.Transform;
        // Bottom-left, bottom-right, top-right, top-left; the uv array below must keep this order.
        Vector3f[] corners =
        [
            t.TransformPoint(new Vector3f(-hx, -hy, 0)), t.TransformPoint(new Vector3f(hx, -hy, 0)),
            t.TransformPoint(new Vector3f(hx, hy, 0)), t.TransformPoint(new Vector3f(-hx, hy, 0)),
        ];
        // Image textures store their top row first; render textures their bottom row.
        bool bottomUp = texture is RenderTextureAsset;
        Vector2[] uv = bottomUp ? [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] : [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        Rlgl.SetTexture(texture is not null ? Use(texture).Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        var c = ToRaylib(tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Two triangles that share the diagonal from corner 0 to corner 2.
        foreach (int i in (int[])[0, 1, 2, 0, 2, 3])
        {
            Rlgl.TexCoord2f(uv[i].X, uv[i].Y);
            Rlgl.Vertex3f(corners[i].X, corners[i].Y, corners[i].Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawParticles(ParticleSystem system)
    {
        foreach (var p in system.Particles)
        {
            // The particle stores its unscaled size, so a change of the system's scale also
            // resizes live particles. The cubes stay aligned to the world axes.
            float size = system.ScaledSize(p.Size);
            Raylib.DrawCube(ToNumerics(p.Position), size, size, size, ToRaylib(p.Color));
        }
    }

    private void DrawMesh(MeshRenderer renderer, Mesh mesh)
    {
        var material = EngineObject.Exists(renderer.Material) ? renderer.Material : null;
        var tint = material?.Color ?? RgbaColor.White;
        var texture = material?.MainTexture is { } main && EngineObject.Exists(main) ? main : null;
        // X and Y are the offset, Z and W the scale: (0.5, 0, 0.5, 1) maps u from 0..1 to 0.5..1,
        // the right half. The fallback changes nothing.
        var uvTransform = material?.TextureTransform ?? new Vector4f(0, 0, 1, 1);
        var matrix = renderer.Transform.LocalToWorldMatrix;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        var lighting = MeshLighting.For(material, mesh, renderer.Transform);
        // Disposal flushes the batch before restoring the state, so the triangles below are drawn
        // with the material's pass; it also covers the early return. Without a shader the current
        // state stays.
        using var pass = LinesAfterRender.Use(material?.Shader is null ? null : MaterialShader.PassOf(material));
        uint textureId = texture is not null ? Use(texture).Id : Rlgl.GetTextureIdDefault();
        // Mesh coordinates have v = 0 at the bottom of the image; image textures store their top row first.
        bool bottomUp = texture is RenderTextureAsset;
        // Larger meshes are drawn from GPU copies, smaller ones are transformed here on the CPU
        // every frame. Tint, texture transform, flip and lighting have to agree in both paths.
        if (mesh.VertexCount > GpuMeshes.UploadAbove)
        {
            var gpuTexture = texture is not null ? Use(texture) : DefaultTexture();
            _gpuMeshes.Draw(mesh, renderer.Transform, tint, gpuTexture, uvTransform, bottomUp, material?.Shader is { IsLit: true });
            return;
        }
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        // One or two leftover indices at the end are ignored: 7 indices give 2 triangles.
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int index = triangles[i + k];
                if ((uint)index >= (uint)vertices.Length) break;
                // Vertices beyond the colour array count as white. On a lit material a normal
                // facing the light keeps full brightness, and one facing away is multiplied by the
                // ambient 0.3.
                var c = (index < colors.Length ? colors[index] : RgbaColor.White) * tint * lighting.At(index);
                var (r, g, b, a) = c.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                var st = index < uv.Length ? uv[index] : Vector2f.Zero;
                float v = uvTransform.Y + st.Y * uvTransform.W;
                // For an image texture v is flipped, so 0.25 from the bottom becomes 0.75 from the
                // top.
                Rlgl.TexCoord2f(uvTransform.X + st.X * uvTransform.Z, bottomUp ? v : 1 - v);
                var p = Vector3.Transform(ToNumerics(vertices[index]), matrix);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawUi(EngineLoop engine, int width, int height)
    {
        // Clip state carries over between items, so a run of widgets with equal clip and softness
        // shares one scissor and shader setup.
        Vector4f? currentClip = null;
        var currentSoftness = Vector2f.Zero;
        bool scissor = false, soft = false;
        foreach (var item in UiCanvas.Collect(engine))
        {
            _quads.Clear();
            item.Widget.Fill(_quads);
            // Skipped before the clip comparison, so an empty widget doesn't break a run.
            if (_quads.Count == 0) continue;
            // Softness has no effect without a clip; zeroing it lets unclipped widgets compare
            // equal.
            var softness = item.Clip is null ? Vector2f.Zero : item.Softness;
            if (item.Clip == currentClip && softness == currentSoftness)
            {
                foreach (var quad in _quads) DrawQuad(quad, width, height);
                continue;
            }
            if (scissor) Raylib.EndScissorMode();
            if (soft) Raylib.EndShaderMode();
            currentClip = item.Clip;
            currentSoftness = softness;
            scissor = item.Clip is not null;
            soft = scissor && (softness.X > 0 || softness.Y > 0);
            if (item.Clip is { } clip)
            {
                var rect = BeginScissor(clip, width, height);
                if (soft) _softClip.Begin(rect, softness, height);
            }
            foreach (var quad in _quads) DrawQuad(quad, width, height);
        }
        // Closes what the last run left open, so that it doesn't reach later drawing.
        if (scissor) Raylib.EndScissorMode();
        if (soft) Raylib.EndShaderMode();
    }

    /// <summary>Sets the scissor rectangle for a UI clip rectangle; gives it as window pixels (left, top, right, bottom).</summary>
    private static Vector4f BeginScissor(Vector4f clip, int width, int height)
    {
        // The clip is left, bottom, right, top with y up. In an 800 by 600 window (-100, -50, 100,
        // 50) becomes left 300, top 250, right 500, bottom 350. Rounding outward keeps partly
        // covered edge pixels.
        int left = (int)MathF.Floor(width / 2f + clip.X);
        int top = (int)MathF.Floor(height / 2f - clip.W);
        int right = (int)MathF.Ceiling(width / 2f + clip.Z);
        int bottom = (int)MathF.Ceiling(height / 2f - clip.Y);
        // Panels that don't overlap can give a right edge below the left; the size is then zero,
        // not negative.
        Raylib.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        // Unrounded, unlike the scissor, so that the soft edge follows the exact clip.
        return new Vector4f(width / 2f + clip.X, height / 2f - clip.W, width / 2f + clip.Z, height / 2f - clip.Y);
    }

    private void DrawQuad(UiQuad quad, int width, int height)
    {
        // Left u, top v, right u, bottom v.
        var uv = quad.Uv;
        uint textureId;
        switch (quad.Texture)
        {
            case DynamicFont font:
                var atlas = Use(font);
                textureId = atlas.Id;
                // Glyph coordinates come in atlas pixels: 64 in an atlas 256 wide becomes 0.25.
                uv = new Vector4f(uv.X / atlas.Width, uv.Y / atlas.Height, uv.Z / atlas.Width, uv.W / atlas.Height);
                break;
            case RenderTextureAsset target:
                // A render texture's rows run bottom-up.
                textureId = Use(target).Id;
                uv = new Vector4f(uv.X, 1 - uv.Y, uv.Z, 1 - uv.W);
                break;
            case TextureBase texture:
                textureId = Use(texture).Id;
                break;
            default:
                // Rlgl's default texture is a single white pixel, so the quad shows its plain
                // colour.
                textureId = Rlgl.GetTextureIdDefault();
                uv = new Vector4f(0, 0, 1, 1);
                break;
        }
        var (r, g, b, a) = quad.Color.ToBytes();
        if (a == 0) return;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Vertex(quad.TopLeft, uv.X, uv.Y, width, height);
        Vertex(quad.BottomLeft, uv.X, uv.W, width, height);
        Vertex(quad.BottomRight, uv.Z, uv.W, width, height);
        Vertex(quad.TopRight, uv.Z, uv.Y, width, height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3f p, float u, float v, int width, int height)
    {
        Rlgl.TexCoord2f(u, v);
        // In an 800 by 600 window the UI point (100, 50) lands on pixel (500, 250); z is ignored.
        Rlgl.Vertex2f(width / 2f + p.X, height / 2f - p.Y);
    }

    /// <summary>
    /// Wraps Rlgl's built-in white pixel for the mesh path that takes a whole Texture2D instead of
    /// an id.
    /// </summary>
    private static Texture2D DefaultTexture() => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private Texture2D Use(DynamicFont font)
    {
        _fonts.Add(font);
        return font.Texture();
    }

    private Texture2D Use(TextureBase texture)
    {
        // Recorded on every fetch; the set keeps one entry per texture however often it is drawn.
        _textures.Add(texture);
        return texture.GpuTexture();
    }

    internal static RlColor ToRaylib(RgbaColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static Vector3 ToNumerics(Vector3f v) => v.ToNumerics();
}
