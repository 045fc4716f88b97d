using Platform.Engine;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>One rasterised glyph: advance and placement in whole pixels, its box inside the glyph texture.</summary>
public readonly record struct GlyphMetrics(int Codepoint, int Size, int Advance, int OffsetX, int OffsetY, int Width, int Height,
    int AtlasX, int AtlasY);

/// <summary>
/// A font that rasterises glyphs on demand into one growing glyph texture. Several font files form a chain: a
/// code point comes from the first file that has it, so Latin text and CJK text mix in one label. Rasterising
/// runs on the CPU and works without a window; the texture is uploaded only when something draws with it.
/// </summary>
public sealed class DynamicFont : IDisposable
{
    public const string SettingFiles = "font.files";

    /// <summary>A Latin font first, then the CJK fallback; both come from Debian packages the set-up installs.</summary>
    public static readonly string[] DefaultFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private const int AtlasWidth = 1024;
    private const int MaxAtlasHeight = 4096;
    private const int GlyphPadding = 1;

    private readonly List<byte[]> _fontFiles = new();
    private readonly Dictionary<(int Codepoint, int Size), GlyphMetrics> _glyphs = new();
    private readonly HashSet<(int Codepoint, int Size)> _absent = new();
    private byte[] _atlas;
    private int _atlasHeight;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;
    private Texture2D _texture;
    private int _uploadedVersion = -1;
    private int _uploadedHeight;

    public DynamicFont(IEnumerable<string> files, int defaultSize = 30)
    {
        RaylibSetup.Configure();
        foreach (string file in files)
        {
            if (File.Exists(file)) _fontFiles.Add(File.ReadAllBytes(file));
            else PlatformLog.Warning("font file not found: " + file);
        }
        if (_fontFiles.Count == 0) throw new FileNotFoundException("none of the font files exists: " + string.Join(", ", files));
        DefaultSize = defaultSize;
        _atlasHeight = 256;
        _atlas = new byte[AtlasWidth * _atlasHeight * 2];
    }

    /// <summary>The font of the settings' "font.files" (a list separated by ';'), or the default chain.</summary>
    public static DynamicFont FromSettings(AppSettings settings)
    {
        string? listed = settings.Find(SettingFiles);
        string[] files = string.IsNullOrWhiteSpace(listed)
            ? DefaultFiles
            : listed.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new DynamicFont(files);
    }

    private static DynamicFont? _shared;

    /// <summary>The process's one default font, made on first use from the current settings (or the default chain).</summary>
    public static DynamicFont Default
    {
        get => _shared ??= AppSettings.Current is { } settings ? FromSettings(settings) : new DynamicFont(DefaultFiles);
        set => _shared = value;
    }

    public int DefaultSize { get; }

    /// <summary>Grows whenever glyphs are added to the texture; the renderer uploads again when it changed.</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Puts the glyphs of every code point of the text into the glyph texture at this pixel size.</summary>
    public void RequestCharacters(string text, int size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var missing = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            var key = (rune.Value, size);
            if (!_glyphs.ContainsKey(key) && !_absent.Contains(key) && !missing.Contains(rune.Value)) missing.Add(rune.Value);
        }
        if (missing.Count == 0) return;
        foreach (byte[] fontFile in _fontFiles)
        {
            if (missing.Count == 0) break;
            missing = Rasterise(fontFile, missing, size);
        }
        foreach (int codepoint in missing) _absent.Add((codepoint, size));
    }

    /// <summary>The glyph of a code point at a size, when it was requested before and some font file has it.</summary>
    public bool TryGetGlyph(int codepoint, int size, out GlyphMetrics glyph) => _glyphs.TryGetValue((codepoint, size), out glyph);

    /// <summary>Width in pixels of a single line of text at this size (requests its glyphs first).</summary>
    public int MeasureWidth(string text, int size)
    {
        RequestCharacters(text, size);
        int width = 0;
        foreach (var rune in text.EnumerateRunes())
            if (TryGetGlyph(rune.Value, size, out var glyph)) width += glyph.Advance;
        return width;
    }

    /// <summary>Coverage (alpha) of one pixel of the glyph texture.</summary>
    public byte AtlasAlpha(int x, int y) => _atlas[(y * AtlasWidth + x) * 2 + 1];

    /// <summary>Rasterises the code points this file has; returns the ones it lacks.</summary>
    private unsafe List<int> Rasterise(byte[] fontFile, List<int> codepoints, int size)
    {
        var lacking = new List<int>();
        int[] points = codepoints.ToArray();
        fixed (byte* data = fontFile)
        fixed (int* cps = points)
        {
            GlyphInfo* infos = Raylib.LoadFontData(data, fontFile.Length, size, cps, points.Length, FontType.Default);
            if (infos == null) return codepoints;
            try
            {
                for (int i = 0; i < points.Length; i++)
                {
                    GlyphInfo info = infos[i];
                    bool hasImage = info.Image.Width > 0 && info.Image.Height > 0 && info.Image.Data != null;
                    // A file that lacks the code point gives an empty glyph with no advance.
                    if (info.AdvanceX == 0 && !hasImage)
                    {
                        lacking.Add(points[i]);
                        continue;
                    }
                    AddGlyph(points[i], size, info, hasImage);
                }
            }
            finally
            {
                Raylib.UnloadFontData(infos, points.Length);
            }
        }
        return lacking;
    }

    private unsafe void AddGlyph(int codepoint, int size, GlyphInfo info, bool hasImage)
    {
        // White space gets a blank image from the rasteriser; it only advances.
        if (System.Text.Rune.IsWhiteSpace(new System.Text.Rune(codepoint))) hasImage = false;
        int w = hasImage ? info.Image.Width : 0;
        int h = hasImage ? info.Image.Height : 0;
        var (ax, ay) = Place(w, h);
        if (hasImage)
        {
            byte* src = (byte*)info.Image.Data;
            for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                int dst = ((ay + row) * AtlasWidth + ax + col) * 2;
                _atlas[dst] = 255;
                _atlas[dst + 1] = src[row * w + col];
            }
        }
        _glyphs[(codepoint, size)] = new GlyphMetrics(codepoint, size, info.AdvanceX, info.OffsetX, info.OffsetY, w, h, ax, ay);
        AtlasVersion++;
    }

    /// <summary>Shelf packing: glyphs go left to right on a shelf; a new shelf starts below the tallest one.</summary>
    private (int X, int Y) Place(int w, int h)
    {
        if (w == 0 || h == 0) return (0, 0);
        if (_shelfX + w + GlyphPadding > AtlasWidth)
        {
            _shelfY += _shelfHeight + GlyphPadding;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        while (_shelfY + h + GlyphPadding > _atlasHeight)
        {
            if (_atlasHeight * 2 > MaxAtlasHeight)
            {
                // Full: start over; labels request their glyphs again before they draw.
                _glyphs.Clear();
                Array.Clear(_atlas);
                _shelfX = _shelfY = _shelfHeight = 0;
                return Place(w, h);
            }
            Array.Resize(ref _atlas, _atlas.Length * 2);
            _atlasHeight *= 2;
        }
        var at = (_shelfX + GlyphPadding, _shelfY + GlyphPadding);
        _shelfX += w + GlyphPadding;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return at;
    }

    /// <summary>The glyph texture, uploaded again when glyphs were added. Needs a window (a GL context).</summary>
    internal unsafe Texture2D Texture()
    {
        if (_uploadedVersion == AtlasVersion && _texture.Id != 0) return _texture;
        fixed (byte* pixels = _atlas)
        {
            if (_texture.Id != 0 && _uploadedHeight == _atlasHeight)
            {
                Raylib.UpdateTexture(_texture, pixels);
            }
            else
            {
                if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
                var image = new Image
                {
                    Data = pixels, Width = AtlasWidth, Height = _atlasHeight, Mipmaps = 1,
                    Format = PixelFormat.UncompressedGrayAlpha,
                };
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _uploadedHeight = _atlasHeight;
            }
        }
        _uploadedVersion = AtlasVersion;
        return _texture;
    }

    /// <summary>Forgets the uploaded texture after its window closed (the GL context took it along).</summary>
    internal void ForgetTexture()
    {
        _texture = default;
        _uploadedVersion = -1;
    }

    public void Dispose()
    {
        if (_texture.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(_texture);
        ForgetTexture();
    }
}
