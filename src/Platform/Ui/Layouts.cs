using System.Globalization;
using Platform.Engine;

namespace Platform.Ui;

/// <summary>The order in which grids and tables take their children.</summary>
public enum ChildSorting
{
    None = 0,
    Alphabetic = 1,
    Horizontal = 2,
    Vertical = 3,
    Custom = 4,
}

public enum TableDirection
{
    Down = 0,
    Up = 1,
}

/// <summary>Child lists and the variable-size table layout that grids, tables and scroll tables share.</summary>
public static class TableLayout
{
    /// <summary>Children of <paramref name="parent"/> in sibling order, only active ones when asked, sorted.</summary>
    public static List<Transform> ChildList(Transform parent, bool hideInactive, ChildSorting sorting,
        Comparison<Transform>? customSort)
    {
        var list = new List<Transform>();
        foreach (var child in parent.Children)
            if (!hideInactive || (EngineObject.Exists(child) && child.SceneObject.ActiveInHierarchy)) list.Add(child);
        Sort(list, sorting, customSort);
        return list;
    }

    public static void Sort(List<Transform> list, ChildSorting sorting, Comparison<Transform>? customSort)
    {
        switch (sorting)
        {
            case ChildSorting.None:
                break;
            case ChildSorting.Alphabetic:
                SortByName(list);
                break;
            case ChildSorting.Horizontal:
                list.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
                break;
            case ChildSorting.Vertical:
                list.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
                break;
            default:
                if (customSort is not null) list.Sort(customSort);
                else SortByName(list);
                break;
        }
    }

    /// <summary>By object name with the culture-aware comparison.</summary>
    public static void SortByName(List<Transform> list) =>
        list.Sort((a, b) => string.Compare(a.Name, b.Name, CultureInfo.CurrentCulture, CompareOptions.None));

    /// <summary>
    /// Lays out the children as a table: each column as wide, and each row as high, as the box around its cells'
    /// widgets; each child aligned in its cell by <paramref name="cellAlignment"/>; rows growing down or up; then
    /// the whole table shifted so that <paramref name="pivot"/> lies at the table's origin. Columns below 1 put
    /// every child on one row.
    /// </summary>
    public static void Arrange(Transform table, IReadOnlyList<Transform> children, int columns, Vector2f padding,
        WidgetPivot cellAlignment, TableDirection direction, WidgetPivot pivot, bool hideInactive)
    {
        int n = children.Count;
        int cols = columns >= 1 ? columns : n;
        int rows = columns >= 1 ? n / columns + 1 : 1;
        var cells = new BoundsF[rows, Math.Max(cols, 1)];
        var colBounds = new BoundsF[Math.Max(cols, 1)];
        var rowBounds = new BoundsF[rows];

        int x = 0, y = 0;
        foreach (var child in children)
        {
            var b = UiBounds.Calculate(child, !hideInactive);
            var s = child.LocalScale;
            b = BoundsF.FromMinMax(Vector3f.Scale(b.Min, s), Vector3f.Scale(b.Max, s));
            cells[y, x] = b;
            colBounds[x] = colBounds[x].Encapsulate(b);
            rowBounds[y] = rowBounds[y].Encapsulate(b);
            if (++x >= columns && columns >= 1)
            {
                x = 0;
                y++;
            }
        }

        var align = WidgetPivots.Offset(cellAlignment);
        x = y = 0;
        float xOff = 0, yOff = 0;
        foreach (var child in children)
        {
            var b = cells[y, x];
            var c = colBounds[x];
            var r = rowBounds[y];
            float px = xOff + b.Extents.X - b.Center.X - (WidgetPivots.Lerp(0, b.Size.X - c.Size.X, align.X) - padding.X);
            float py = direction == TableDirection.Down
                ? -yOff - b.Extents.Y - b.Center.Y + (WidgetPivots.Lerp(b.Size.Y - r.Size.Y, 0, align.Y) - padding.Y)
                : yOff + b.Extents.Y - b.Center.Y - (WidgetPivots.Lerp(0, b.Size.Y - r.Size.Y, align.Y) - padding.Y);
            child.LocalPosition = new Vector3f(px, py, child.LocalPosition.Z);
            xOff += c.Size.X + 2 * padding.X;
            if (++x >= columns && columns >= 1)
            {
                x = 0;
                y++;
                xOff = 0;
                yOff += r.Size.Y + 2 * padding.Y;
            }
        }

        if (pivot != WidgetPivot.TopLeft) ShiftToPivot(table, pivot);
    }

    /// <summary>Shifts every child so that the pivot of the box around the table's widgets lies at the origin.</summary>
    public static void ShiftToPivot(Transform table, WidgetPivot pivot)
    {
        var q = WidgetPivots.Offset(pivot);
        var box = UiBounds.Calculate(table);
        float fx = WidgetPivots.Lerp(0, box.Size.X, q.X);
        float fy = WidgetPivots.Lerp(-box.Size.Y, 0, q.Y);
        foreach (var child in table.Children)
        {
            if (child.SceneObject.GetComponent<PositionSpring>() is { } spring)
            {
                spring.Target = new Vector3f(spring.Target.X - fx, spring.Target.Y - fy, spring.Target.Z);
                continue;
            }
            var p = child.LocalPosition;
            child.LocalPosition = new Vector3f(p.X - fx, p.Y - fy, p.Z);
        }
    }
}

/// <summary>
/// A component that arranges its children when asked (<see cref="RepositionNow"/>) or on its first frame, then
/// tells <see cref="OnReposition"/>.
/// </summary>
public abstract class ChildLayout : SceneComponent
{
    [CopiedField] private ChildSorting _sorting = ChildSorting.None;
    [CopiedField] private WidgetPivot _pivot = WidgetPivot.TopLeft;
    [CopiedField] private bool _hideInactive = true;
    private bool _repositionNow;

    public ChildSorting Sorting
    {
        get => _sorting;
        set => _sorting = value;
    }

    public WidgetPivot Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public bool HideInactive
    {
        get => _hideInactive;
        set => _hideInactive = value;
    }

    public Comparison<Transform>? OnCustomSort { get; set; }

    /// <summary>Called after each reposition.</summary>
    public Action? OnReposition { get; set; }

    /// <summary>Setting true asks for a reposition in the next update.</summary>
    public bool RepositionNow
    {
        get => _repositionNow;
        set => _repositionNow |= value;
    }

    public List<Transform> GetChildList() => TableLayout.ChildList(Transform, _hideInactive, _sorting, OnCustomSort);

    protected override void OnFirstFrame() => Reposition();

    protected override void OnUpdate()
    {
        if (_repositionNow) Reposition();
    }

    public void Reposition()
    {
        _repositionNow = false;
        Arrange(GetChildList());
        try
        {
            OnReposition?.Invoke();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"{LayoutName} reposition callback of '{Name}' failed: {e}");
        }
    }

    protected abstract string LayoutName { get; }

    protected abstract void Arrange(List<Transform> children);
}

/// <summary>Arranges its children in cells of one size, line by line, when asked or on its first frame.</summary>
public sealed class Grid : ChildLayout
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    [CopiedField] private Arrangement _arrangement = Arrangement.Horizontal;
    [CopiedField] private float _cellWidth = 200;
    [CopiedField] private float _cellHeight = 200;
    [CopiedField] private int _maxPerLine;

    public Arrangement ArrangementKind
    {
        get => _arrangement;
        set => _arrangement = value;
    }

    public float CellWidth
    {
        get => _cellWidth;
        set => _cellWidth = value;
    }

    public float CellHeight
    {
        get => _cellHeight;
        set => _cellHeight = value;
    }

    /// <summary>Cells per line before a new line starts; 0 or less: one line.</summary>
    public int MaxPerLine
    {
        get => _maxPerLine;
        set => _maxPerLine = value;
    }

    protected override string LayoutName => "grid";

    protected override void Arrange(List<Transform> children)
    {
        int x = 0, y = 0, maxX = 0, maxY = 0;
        foreach (var child in children)
        {
            var z = child.LocalPosition.Z;
            child.LocalPosition = _arrangement == Arrangement.Horizontal
                ? new Vector3f(_cellWidth * x, -_cellHeight * y, z)
                : new Vector3f(_cellWidth * y, -_cellHeight * x, z);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= _maxPerLine && _maxPerLine > 0)
            {
                x = 0;
                y++;
            }
        }
        if (Pivot != WidgetPivot.TopLeft && children.Count > 0)
        {
            var q = WidgetPivots.Offset(Pivot);
            float spanX = _arrangement == Arrangement.Horizontal ? maxX * _cellWidth : maxY * _cellWidth;
            float spanY = _arrangement == Arrangement.Horizontal ? maxY * _cellHeight : maxX * _cellHeight;
            float fx = WidgetPivots.Lerp(0, spanX, q.X);
            float fy = WidgetPivots.Lerp(-spanY, 0, q.Y);
            foreach (var child in children)
            {
                var p = child.LocalPosition;
                child.LocalPosition = new Vector3f(p.X - fx, p.Y - fy, p.Z);
            }
        }
    }
}

/// <summary>Arranges its children as a table whose columns and rows take the size of their widgets.</summary>
public sealed class Table : ChildLayout
{
    [CopiedField] private int _columns;
    [CopiedField] private TableDirection _direction = TableDirection.Down;
    [CopiedField] private WidgetPivot _cellAlignment = WidgetPivot.TopLeft;
    [CopiedField] private Vector2f _padding;

    public int Columns
    {
        get => _columns;
        set => _columns = value;
    }

    public TableDirection Direction
    {
        get => _direction;
        set => _direction = value;
    }

    public WidgetPivot CellAlignment
    {
        get => _cellAlignment;
        set => _cellAlignment = value;
    }

    public Vector2f Padding
    {
        get => _padding;
        set => _padding = value;
    }

    protected override string LayoutName => "table";

    protected override void Arrange(List<Transform> children)
    {
        if (children.Count > 0)
            TableLayout.Arrange(Transform, children, _columns, _padding, _cellAlignment, _direction, Pivot, HideInactive);
    }
}
