namespace Ostra.Map;

/// <summary>
/// A straight map segment y = a·x + b between two end points, with neighbouring segments on the left and right
/// and flags for ends that are edges of the map. Identifiers count up across all segments, from 1.
/// </summary>
public sealed class Line
{
    private const float DegreesPerRadian = 180f / 3.1415927f;

    public static int _id { get; private set; }

    public int id { get; private set; }
    public float a { get; private set; }
    public float _b { get; private set; }
    public float _aInverse { get; private set; }
    /// <summary>The slope's angle from the x axis in degrees, 0 to 90, whichever way it slopes.</summary>
    public float angle { get; private set; }
    public float minX { get; private set; }
    public float maxX { get; private set; }
    public float minY { get; private set; }
    public float maxY { get; private set; }
    public Line? left { get; private set; }
    public Line? right { get; private set; }
    public bool isLeftEdgeInMap { get; private set; }
    public bool isRightEdgeInMap { get; private set; }

    /// <summary>The segment from (mx, my) to (nx, ny); equal x coordinates give an infinite or undefined slope.</summary>
    public Line(float mx, float my, float nx, float ny)
    {
        id = ++_id;
        a = (my - ny) / (mx - nx);
        _b = ((my + ny) - (mx + nx) * a) * 0.5f;
        _aInverse = 1f / a;
        angle = MathF.Atan(MathF.Abs(a)) * DegreesPerRadian;
        minX = MathF.Min(mx, nx);
        maxX = MathF.Max(mx, nx);
        minY = MathF.Min(my, ny);
        maxY = MathF.Max(my, ny);
    }

    public float GetY(float x) => a * x + _b;

    public float GetX(float y) => (y - _b) * _aInverse;

    /// <summary>How far the point is above the line (positive) or below it (negative), measured along y.</summary>
    public float GetWeight(float x, float y) => y - (a * x + _b);

    public bool ContainsX(float x) => minX <= x && x <= maxX;

    public bool ContainsY(float y) => minY <= y && y <= maxY;

    public void SetLink(Line? left, Line? right)
    {
        this.left = left;
        this.right = right;
    }

    public void SetEdgeInMap(bool isLeftEdgeInMap, bool isRightEdgeInMap)
    {
        this.isLeftEdgeInMap = isLeftEdgeInMap;
        this.isRightEdgeInMap = isRightEdgeInMap;
    }

    /// <summary>Sets the left neighbour; one that is set already is an error ("left error") and stays.</summary>
    public void SetLeft(Line? line)
    {
        if (left is not null) throw new InvalidOperationException("left error");
        left = line;
    }

    /// <summary>Sets the right neighbour; one that is set already is an error ("right error") and stays.</summary>
    public void SetRight(Line? line)
    {
        if (right is not null) throw new InvalidOperationException("right error");
        right = line;
    }
}
