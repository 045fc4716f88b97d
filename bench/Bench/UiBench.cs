using System.Diagnostics;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The dynamic font and the UI frame against their floors: glyph requests of fresh CJK code points against the
/// rasteriser called directly for the same points (the ratio is the price of the font chain and the glyph
/// texture), and a frame's collection of a scrolling list's widgets against a plain walk over the same widgets
/// (the ratio is the price of panel clipping and drawing order).
/// </summary>
public sealed class UiBench : IBenchSuite
{
    public string Name => "ui";

    public void Run(string[] args)
    {
        Glyphs();
        Frame();
    }

    private static unsafe void Glyphs()
    {
        const int count = 2000;
        const int size = 24;
        int[] points = Enumerable.Range(0x4E00, count).ToArray();
        string text = string.Concat(points.Select(char.ConvertFromUtf32));
        byte[] file = File.ReadAllBytes(DynamicFont.DefaultFiles[1]);

        var direct = Stopwatch.StartNew();
        fixed (byte* data = file)
        fixed (int* cps = points)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, size, cps, points.Length, FontType.Default);
            Raylib.UnloadFontData(glyphs, points.Length);
        }
        direct.Stop();

        var font = new DynamicFont(DynamicFont.DefaultFiles);
        var ours = Stopwatch.StartNew();
        font.RequestCharacters(text, size);
        ours.Stop();

        Console.WriteLine($"glyph request, {count} CJK points at {size} px: {ours.Elapsed.TotalMilliseconds:F1} ms");
        Console.WriteLine($"rasteriser called directly (peer):        {direct.Elapsed.TotalMilliseconds:F1} ms");
        Console.WriteLine($"ratio font / rasteriser:                  {ours.Elapsed.TotalMilliseconds / Math.Max(direct.Elapsed.TotalMilliseconds, 1e-3):F2}");
    }

    private static void Frame()
    {
        const int rows = 500;
        const int frames = 500;
        var engine = new EngineLoop(new ManualClock());
        var view = new SceneObject(engine, "view");
        var panel = view.AddComponent<ClipPanel>();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4f(0, 0, 400, 600);
        var widgets = new List<Widget>();
        for (int i = 0; i < rows; i++)
        {
            var row = new SceneObject(engine, "row" + i, view.Transform);
            row.Transform.LocalPosition = new Vector3f(0, 280 - 60 * i, 0);
            var sprite = row.AddComponent<SpriteWidget>();
            sprite.Width = 380;
            sprite.Height = 56;
            widgets.Add(sprite);
            var icon = new SceneObject(engine, "icon", row.Transform).AddComponent<SpriteWidget>();
            icon.Depth = 1;
            widgets.Add(icon);
        }

        // The peer does per widget what the collection does, without the hierarchy, the clipping and the order:
        // look at the widget and add its item to a fresh list.
        int seen = 0;
        double Walk()
        {
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                var items = new List<UiDrawItem>();
                int order = 0;
                foreach (var widget in widgets)
                    if (widget.IsActiveAndEnabled) items.Add(new UiDrawItem(widget, null, Vector2f.Zero, 0, order++));
                seen += items.Count;
            }
            return clock.Elapsed.TotalMicroseconds / frames;
        }
        double Collect()
        {
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) seen += UiCanvas.Collect(engine).Count;
            return clock.Elapsed.TotalMicroseconds / frames;
        }
        Walk();
        Collect();
        // The two take turns, each keeping its best round.
        double walkUs = double.MaxValue, collectUs = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            walkUs = Math.Min(walkUs, Walk());
            collectUs = Math.Min(collectUs, Collect());
        }
        Console.WriteLine($"UI frame collection, {widgets.Count} widgets in a panel, best of 5: {collectUs:F1} us per frame");
        Console.WriteLine($"plain walk adding the same items (peer):  {walkUs:F1} us per frame");
        Console.WriteLine($"ratio collection / walk:                  {collectUs / Math.Max(walkUs, 1e-3):F2} " +
                          "(no target: the ratio is the price of the hierarchy, the clipping and the drawing order)");
        if (seen == 0) Console.WriteLine("no widget seen");
    }
}
