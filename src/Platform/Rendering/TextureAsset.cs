using Platform.Engine;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>Anything a material or widget can draw with: an image texture or a render texture.</summary>
public abstract class TextureBase : EngineObject
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>The GPU texture, made on first use; needs a window.</summary>
    internal abstract Texture2D GpuTexture();

    /// <summary>Forgets the GPU copy after its window closed (the GL context took it along).</summary>
    internal abstract void ForgetGpuTexture();
}

/// <summary>What a pixel read or a texture coordinate past the image's edge gives.</summary>
public enum TextureWrapMode
{
    /// <summary>The image tiles: one past the last column is the first column.</summary>
    Repeat,

    /// <summary>The edge pixels go on: one past the last column is the last column.</summary>
    Clamp,
}

/// <summary>
/// A texture: pixels held on the CPU from an image file or from code, uploaded to the GPU the first time
/// something draws with it. Loading works without a window.
/// </summary>
public sealed class TextureAsset : TextureBase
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

    public override int Width => _image.Width;

    public override int Height => _image.Height;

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

    /// <summary>Decodes the bytes of a PNG file; bytes that are no PNG are an error.</summary>
    public static TextureAsset Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        RaylibSetup.Configure();
        Image image = Raylib.LoadImageFromMemory(".png", data);
        if (!Raylib.IsImageValid(image)) throw new InvalidDataException("image bytes cannot be decoded: " + name);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return new TextureAsset(image, name ?? "");
    }

    /// <summary>A texture of one colour.</summary>
    public static TextureAsset Solid(int width, int height, RgbaColor color, string name = "solid")
    {
        RaylibSetup.Configure();
        var (r, g, b, a) = color.ToBytes();
        return new TextureAsset(Raylib.GenImageColor(width, height, new Color(r, g, b, a)), name);
    }

    /// <summary>A texture of the given pixels: four bytes (red, green, blue, alpha) each, the top row first.</summary>
    public static TextureAsset FromPixels(int width, int height, byte[] rgba, string name = "pixels")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || (long)width * height * 4 != rgba.Length)
            throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} pixels of four bytes", nameof(rgba));
        RaylibSetup.Configure();
        Image image = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        unsafe
        {
            fixed (byte* source = rgba) Buffer.MemoryCopy(source, image.Data, rgba.Length, rgba.Length);
        }
        return new TextureAsset(image, name);
    }

    /// <summary>How reads and drawing treat coordinates past the edge; <see cref="TextureWrapMode.Repeat"/> unless set.</summary>
    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            if (_texture.Id != 0) Raylib.SetTextureWrap(_texture, GpuWrap(value));
        }
    }

    private TextureWrapMode _wrapMode;

    /// <summary>
    /// The colour of one pixel with rows counted from the bottom, as texture coordinates run (v = 0 at the bottom);
    /// a column or row past the edge is resolved by <see cref="WrapMode"/>.
    /// </summary>
    public RgbaColor ReadPixel(int x, int y)
    {
        int width = _image.Width, height = _image.Height;
        if (width <= 0) throw new ObjectDisposedException(_name, "the texture's pixels were released");
        x = Wrap(x, width);
        y = Wrap(y, height);
        unsafe
        {
            byte* p = (byte*)_image.Data + ((long)(height - 1 - y) * width + x) * 4;
            return RgbaColor.FromBytes(p[0], p[1], p[2], p[3]);
        }
    }

    private int Wrap(int value, int size)
    {
        if ((uint)value < (uint)size) return value;
        if (_wrapMode == TextureWrapMode.Clamp) return value < 0 ? 0 : size - 1;
        int wrapped = value % size;
        return wrapped < 0 ? wrapped + size : wrapped;
    }

    private static TextureWrap GpuWrap(TextureWrapMode mode) => mode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat;

    /// <summary>The colour of one pixel, (0, 0) at the top left.</summary>
    public RgbaColor GetPixel(int x, int y)
    {
        var c = Raylib.GetImageColor(_image, x, y);
        return RgbaColor.FromBytes(c.R, c.G, c.B, c.A);
    }

    internal override Texture2D GpuTexture()
    {
        if (_texture.Id == 0)
        {
            _texture = Raylib.LoadTextureFromImage(_image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_texture, GpuWrap(_wrapMode));
        }
        return _texture;
    }

    internal override void ForgetGpuTexture() => _texture = default;

    protected internal override void Release()
    {
        if (_texture.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        _texture = default;
        if (_image.Width > 0) Raylib.UnloadImage(_image);
        _image = default;
    }
}

/// <summary>
/// A texture that a camera draws into (its <see cref="Camera.TargetTexture"/>) and that materials then show.
/// The GPU target is made the first time a window draws into or with it.
/// </summary>
public sealed class RenderTextureAsset : TextureBase
{
    private RenderTexture2D _target;
    private string _name = "RenderTexture";

    public RenderTextureAsset(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width} x {height} is not possible");
        Width = width;
        Height = height;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Frames drawn into it so far.</summary>
    public int FramesDrawn { get; internal set; }

    internal RenderTexture2D Target()
    {
        if (_target.Id == 0) _target = Raylib.LoadRenderTexture(Width, Height);
        return _target;
    }

    internal override Texture2D GpuTexture() => Target().Texture;

    internal override void ForgetGpuTexture() => _target = default;

    protected internal override void Release()
    {
        if (_target.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
