using Platform.Engine;

namespace Platform.Ui;

/// <summary>The nine points of a widget's rectangle that its position refers to.</summary>
public enum WidgetPivot
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}

public static class WidgetPivots
{
    /// <summary>
    /// The pivot as a fraction of the rectangle from its bottom-left corner: x 0 (left), 0.5 or 1 (right);
    /// y 1 (top), 0.5 or 0 (bottom). Values outside the nine pivots count as the centre.
    /// </summary>
    public static Vector2f Offset(WidgetPivot pivot) => pivot switch
    {
        WidgetPivot.TopLeft => new(0f, 1f),
        WidgetPivot.Top => new(0.5f, 1f),
        WidgetPivot.TopRight => new(1f, 1f),
        WidgetPivot.Left => new(0f, 0.5f),
        WidgetPivot.Right => new(1f, 0.5f),
        WidgetPivot.BottomLeft => new(0f, 0f),
        WidgetPivot.Bottom => new(0.5f, 0f),
        WidgetPivot.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>lerp(a, b, t) with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
