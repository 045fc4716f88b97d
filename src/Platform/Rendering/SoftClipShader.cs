using System.Numerics;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// The fragment shader of soft-clipping panels: what it draws fades out over the softness toward each edge of
/// the clip rectangle. Made on first use in a window.
/// </summary>
internal sealed class SoftClipShader
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;
        uniform vec2 softness;
        uniform float screenHeight;
        out vec4 finalColor;

        float fade(float inside, float soft)
        {
            return soft > 0.0 ? clamp(inside / soft, 0.0, 1.0) : 1.0;
        }

        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
            float fx = fade(min(p.x - clipRect.x, clipRect.z - p.x), softness.x);
            float fy = fade(min(p.y - clipRect.y, clipRect.w - p.y), softness.y);
            finalColor = vec4(color.rgb, color.a * fx * fy);
        }
        """;

    private Shader _shader;
    private int _rectLocation, _softnessLocation, _heightLocation;

    /// <summary>Starts drawing with the fade for a clip rectangle in window pixels (left, top, right, bottom).</summary>
    public void Begin(Engine.Vector4f rect, Engine.Vector2f softness, int screenHeight)
    {
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _rectLocation = Raylib.GetShaderLocation(_shader, "clipRect");
            _softnessLocation = Raylib.GetShaderLocation(_shader, "softness");
            _heightLocation = Raylib.GetShaderLocation(_shader, "screenHeight");
        }
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _rectLocation, new Vector4(rect.X, rect.Y, rect.Z, rect.W), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _softnessLocation, new Vector2(softness.X, softness.Y), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _heightLocation, (float)screenHeight, ShaderUniformDataType.Float);
    }

    /// <summary>The shader went with its window's GL context.</summary>
    public void Forget() => _shader = default;
}
