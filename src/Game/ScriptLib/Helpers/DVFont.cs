using Platform.Engine;

namespace Ostra.Display;

/// <summary>Font sizes scaled by the screen's density against a 109 dpi reference.</summary>
public static class DVFont
{
    public const float ReferenceDpi = 109f;

    /// <summary>The size scaled by the screen density of the app's environment; unchanged when the density is unknown.</summary>
    public static int GetFontSize(int fontsize) => GetFontSize(fontsize, AppEnvironment.Current?.ScreenDpi ?? 0);

    /// <summary>fontsize × (dpi / 109) rounded to the nearest integer, halves to the even one; unchanged for dpi 0 or less.</summary>
    public static int GetFontSize(int fontsize, float dpi) =>
        dpi > 0 ? (int)MathF.Round(fontsize * (dpi / ReferenceDpi), MidpointRounding.ToEven) : fontsize;
}
