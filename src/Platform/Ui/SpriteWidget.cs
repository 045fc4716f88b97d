using Platform.Engine;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// A sprite: its rectangle filled with its colour, or with its texture tinted by the colour. The fill amount
/// cuts the sprite from the left (or from the bottom when <see cref="FillVertically"/>), as progress bars use it.
/// </summary>
public class SpriteWidget : Widget
{
    [CopiedField] private string _spriteName = "";
    [CopiedField] private TextureBase? _texture;
    [CopiedField] private float _fillAmount = 1f;
    [CopiedField] private bool _fillVertically;

    public string SpriteName
    {
        get => _spriteName;
        set => _spriteName = value ?? "";
    }

    public TextureBase? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillVertically
    {
        get => _fillVertically;
        set => _fillVertically = value;
    }

    /// <summary>Texture coordinates (u0, v0, u1, v1), v0 at the top.</summary>
    protected virtual Vector4f TextureRect => new(0, 0, 1, 1);

    internal override void Fill(List<UiQuad> quads)
    {
        if (_fillAmount <= 0 || Width == 0 || Height == 0) return;
        var rect = LocalRect;
        var uv = TextureRect;
        if (_fillAmount < 1f)
        {
            if (_fillVertically)
            {
                rect = rect with { W = rect.Y + (rect.W - rect.Y) * _fillAmount };
                uv = uv with { Y = uv.W - (uv.W - uv.Y) * _fillAmount };
            }
            else
            {
                rect = rect with { Z = rect.X + (rect.Z - rect.X) * _fillAmount };
                uv = uv with { Z = uv.X + (uv.Z - uv.X) * _fillAmount };
            }
        }
        var texture = EngineObject.Exists(_texture) ? _texture : null;
        AddQuad(quads, rect, Color.WithAlpha(FinalAlpha), texture, uv);
    }
}

/// <summary>A widget that shows a whole texture, or the part of it its UV rectangle names.</summary>
public sealed class TextureWidget : SpriteWidget
{
    [CopiedField] private Vector4f _uvRect = new(0, 0, 1, 1);

    public TextureBase? MainTexture
    {
        get => Texture;
        set => Texture = value;
    }

    /// <summary>(x, y, width, height) of the shown part, as fractions of the texture, y from the top.</summary>
    public Vector4f UvRect
    {
        get => _uvRect;
        set => _uvRect = value;
    }

    protected override Vector4f TextureRect => new(_uvRect.X, _uvRect.Y, _uvRect.X + _uvRect.Z, _uvRect.Y + _uvRect.W);
}
