using System.Globalization;
using System.Text;
using Platform.Engine;

namespace Ostra.Map;

/// <summary>
/// Map segments indexed by x: bucket k holds every segment that overlaps 2k ≤ x &lt; 2k + 2, so a lookup by x gives
/// the few segments near it. The last lookup is remembered.
/// </summary>
public sealed class Lines
{
    private readonly Dictionary<int, List<Line>> _dict = new();
    // Buckets in the order they were first made, for Print.
    private readonly List<int> _order = new();
    private readonly float _scale = 0.5f;
    private int _tempX;
    private List<Line>? _lines;

    public float minX { get; private set; } = 100000;
    public float maxX { get; private set; } = -100000;

    private int Key(float x) => (int)MathF.Floor(x * _scale);

    /// <summary>Adds the segment to every bucket it spans; a segment added twice is listed twice.</summary>
    public void AddLine(Line line)
    {
        ArgumentNullException.ThrowIfNull(line);
        minX = MathF.Min(minX, line.minX);
        maxX = MathF.Max(maxX, line.maxX);
        // Counted in 64 bits: far out, the keys stop at the largest int, and an int counter would step past it for ever.
        for (long k = Key(line.minX), last = Key(line.maxX); k <= last; k++)
        {
            int key = (int)k;
            if (!_dict.TryGetValue(key, out var bucket))
            {
                bucket = new List<Line>();
                _dict[key] = bucket;
                _order.Add(key);
            }
            bucket.Add(line);
        }
    }

    /// <summary>The bucket of x itself (segments near x, not all containing it), or null when it is empty.</summary>
    public List<Line>? getLines(float x)
    {
        int k = Key(x);
        if (k == _tempX && _lines is not null) return _lines;
        _tempX = k;
        _lines = _dict.GetValueOrDefault(k);
        return _lines;
    }

    /// <summary>Logs every bucket and the bounds of its segments as one info line.</summary>
    public void Print()
    {
        var text = new StringBuilder();
        foreach (int key in _order)
        {
            text.Append("key: ").Append(key.ToString(CultureInfo.InvariantCulture)).Append('\n');
            foreach (var line in _dict[key])
            {
                text.Append(string.Join(",", new[] { line.minX, line.maxX, line.minY, line.maxY }
                    .Select(v => v.ToString(CultureInfo.InvariantCulture)))).Append('\n');
            }
            text.Append("=======\n");
        }
        PlatformLog.Info(text.ToString());
    }
}

/// <summary>Marks in the scene whether a segment's ends are edges of the map.</summary>
public sealed class LineNodeHandler : SceneComponent
{
    public bool isLeftEdgeInMap;
    public bool isRightEdgeInMap;
}
