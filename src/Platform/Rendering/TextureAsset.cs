using Platform.Engine;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>
/// A texture: pixels held on the CPU from an image file or from code, uploaded to the GPU the first time
/// something draws with it. Loading works without a window.
/// </summary>
public sealed class TextureAsset : EngineObject
{
    private Image _image;
    private Texture2D _texture;
    private string _name;

    private TextureAsset(Image image, string name)
    {
        _image = image;
        _name = name;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>Reads a PNG (or another format Raylib decodes); a missing or unreadable file is an error.</summary>
    public static TextureAsset Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("texture file not found: " + path, path);
        RaylibSetup.Configure();
        Image image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) throw new InvalidDataException("texture file cannot be decoded: " + path);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return new TextureAsset(image, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A texture of one colour.</summary>
    public static TextureAsset Solid(int width, int height, RgbaColor color, string name = "solid")
    {
        RaylibSetup.Configure();
        var (r, g, b, a) = color.ToBytes();
        return new TextureAsset(Raylib.GenImageColor(width, height, new Color(r, g, b, a)), name);
    }

    /// <summary>The colour of one pixel, (0, 0) at the top left.</summary>
    public RgbaColor GetPixel(int x, int y)
    {
        var c = Raylib.GetImageColor(_image, x, y);
        return RgbaColor.FromBytes(c.R, c.G, c.B, c.A);
    }

    /// <summary>The GPU texture, uploaded on first use; needs a window.</summary>
    internal Texture2D GpuTexture()
    {
        if (_texture.Id == 0)
        {
            _texture = Raylib.LoadTextureFromImage(_image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        }
        return _texture;
    }

    /// <summary>Forgets the GPU copy after its window closed (the GL context took it along).</summary>
    internal void ForgetGpuTexture() => _texture = default;

    protected internal override void Release()
    {
        if (_texture.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        _texture = default;
        if (_image.Width > 0) Raylib.UnloadImage(_image);
        _image = default;
    }
}
