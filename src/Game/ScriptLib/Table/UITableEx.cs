using System.Globalization;
using Platform.Engine;
using Platform.Ui;

namespace Game.ScriptLib;

/// <summary>
/// A recycling scroll table for long lists and grids: only the entries whose cells lie in the panel's view,
/// widened by <see cref="cache"/> on both sides, have an item object; items that scroll out go to a pool and come
/// back for entries that scroll in. The scripts fill an item for an entry in <see cref="onInitializeItem"/>.
/// It also lays out its current children as a variable-size table (<see cref="Resize"/>).
/// </summary>
public class UITableEx : SceneComponent
{
    public enum Direction
    {
        Down = 0,
        Up = 1,
    }

    public enum Sorting
    {
        None = 0,
        Alphabetic = 1,
        Horizontal = 2,
        Vertical = 3,
        Custom = 4,
    }

    /// <summary>A script's callback for one item of one entry.</summary>
    public delegate void ItemCallback(SceneObject item, int index);

    /// <summary>Strength at which a panel spring arrives in its first step.</summary>
    private const float JumpStrength = 2147483648f;

    private const int VerticalMovement = (int)ScrollArea.Movement.Vertical;

    public int count;
    public int columns;
    public float cache = 100;
    public SceneObject? itemTemplate;
    public Vector2f itemSize;
    public Vector2f padding;
    protected ClipPanel? mPanel;
    protected ScrollArea? mScroll;
    public bool initDone;
    protected bool mReposition;
    protected bool mRepositonLock;
    protected readonly Queue<Transform> reusableItems = new();
    /// <summary>The items in use by entry index, keys ascending.</summary>
    protected readonly SortedList<int, Transform> children = new();
    public bool isDebug;
    protected bool showAni;
    public bool hideInactive = true;
    public WidgetPivot cellAlignment = WidgetPivot.TopLeft;
    public Direction direction = Direction.Down;
    public WidgetPivot pivot = WidgetPivot.TopLeft;
    public Sorting sorting = Sorting.None;

    // Set-only for the scripts: a script assignment replaces the handler it set before.
    public event ItemCallback? onInitializeItem;

    public event ItemCallback? onFirstInitializeItemAni;

    public event Comparison<Transform>? onCustomSort;

    /// <summary>Setting true asks for a re-layout at the next late step; false does nothing.</summary>
    public bool repositionNow
    {
        set => mReposition |= value;
    }

    // --- derived quantities ---

    private float PerLine => columns >= 1 ? columns : count + 1f;

    private int PerLineInt => (int)PerLine;

    private float Lines => MathF.Ceiling(count / PerLine);

    private Vector2f Cell => new(itemSize.X + padding.X, itemSize.Y + padding.Y);

    private ClipPanel Panel => mPanel ?? throw MissingPanel();

    private int Movement => (int)(mScroll ?? throw MissingPanel()).MovementKind;

    private InvalidOperationException MissingPanel() =>
        new($"UITableEx on '{Name}' needs a ClipPanel and a ScrollArea on its object or an ancestor");

    // --- lifecycle ---

    protected virtual void OnMove(ClipPanel panel) => mReposition = true;

    protected override void OnFirstFrame()
    {
        Init();
        MoveToIndex(0, JumpStrength);
    }

    /// <summary>Finds the panel and scroll area above and takes the panel's clip-moved slot; once.</summary>
    protected virtual void Init()
    {
        if (mPanel is not null) return;
        mPanel = SceneObject.GetComponentInParent<ClipPanel>(includeInactive: true);
        mScroll = SceneObject.GetComponentInParent<ScrollArea>(includeInactive: true);
        if (mPanel is not null) mPanel.OnClipMove = OnMove;
    }

    protected override void OnLateUpdate()
    {
        if (mReposition) Reposition();
    }

    // --- geometry ---

    /// <summary>Centres the table across the scroll direction.</summary>
    public void InitLocalPosition()
    {
        Init();
        float perLine = PerLine;
        var cell = Cell;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = Movement switch
        {
            0 => new Vector3f(0, (perLine - 1) * cell.Y * 0.5f, p.Z),
            VerticalMovement => new Vector3f((1 - perLine) * cell.X * 0.5f, 0, p.Z),
            _ => p,
        };
    }

    /// <summary>The panel position at which the line of entry <paramref name="idx"/> starts the view.</summary>
    public Vector2f GetScrollPositionByIndex(int idx)
    {
        InitLocalPosition();
        var panel = Panel;
        var clip = panel.ClipRegion;
        var view = panel.ViewSize;
        var at = panel.Transform.LocalPosition;
        int movement = Movement;
        var custom = mScroll!.CustomMovement;
        int line = idx / PerLineInt;
        var cell = Cell;
        float x = movement is 0 or 2 || movement == 3 && custom.X != 0
            ? at.X + (clip.X - view.X * 0.5f + itemSize.X * 0.5f) - line * cell.X
            : at.X;
        float y = movement is VerticalMovement or 2 || movement == 3 && custom.Y != 0
            ? at.Y + (clip.Y + view.Y * 0.5f - itemSize.Y * 0.5f) + line * cell.Y
            : at.Y;
        return new Vector2f(x, y);
    }

    /// <summary>The scroll offset from the start position.</summary>
    public Vector2f GetOffset()
    {
        var start = GetScrollPositionByIndex(0);
        var at = Panel.Transform.LocalPosition;
        return new Vector2f(at.X - start.X, at.Y - start.Y);
    }

    /// <summary>The panel position at which the last line ends at the view's far edge (the start when all fits).</summary>
    public Vector3f GetMaxMomentumum()
    {
        var start = GetScrollPositionByIndex(0);
        var p = new Vector3f(start.X, start.Y, 0);
        var view = Panel.ViewSize;
        var cell = Cell;
        switch (Movement)
        {
            case 0:
                float dx = padding.X + (view.X - Lines * cell.X);
                if (dx < 0) p = new Vector3f(p.X + dx, p.Y, 0);
                break;
            case VerticalMovement:
                float dy = Lines * cell.Y - view.Y - padding.Y;
                if (dy > 0) p = new Vector3f(p.X, p.Y + dy, 0);
                break;
        }
        return p;
    }

    public Vector2f GetRC() => new(PerLine, Lines);

    public Vector2f GetSize() => Panel.ViewSize;

    // --- moving the view ---

    public void ResetPosition() => MoveToIndex(0, JumpStrength);

    /// <summary>Springs the view to the line of entry <paramref name="idx"/>, clamped at the end of the list.</summary>
    public void MoveToIndex(int idx, float speed)
    {
        int entries = count;
        InitLocalPosition();
        if (idx < 0) idx = 0;
        if (idx >= entries) idx = entries - 1;
        SpringTo(GetScrollPositionByIndex(idx), speed);
    }

    /// <summary>Springs the view to the start position plus <paramref name="offset"/>, clamped at the end.</summary>
    public void MoveBy(Vector2f offset, float speed)
    {
        InitLocalPosition();
        var start = GetScrollPositionByIndex(0);
        SpringTo(new Vector2f(start.X + offset.X, start.Y + offset.Y), speed);
    }

    private void SpringTo(Vector2f wanted, float speed)
    {
        var end = GetMaxMomentumum();
        PanelSpring.Begin(Panel.SceneObject, new Vector3f(MathF.Max(wanted.X, end.X), MathF.Min(wanted.Y, end.Y), 0), speed);
        mReposition = true;
    }

    // --- entries ---

    /// <summary>Every item in range is prepared again at the next re-layout.</summary>
    public void UpdateItems()
    {
        initDone = false;
        mReposition = true;
    }

    /// <summary>A new entry count: the view keeps its offset (clamped to the new end) and the children are laid out.</summary>
    public void Resize(int num, bool isShowAnim)
    {
        showAni = isShowAnim;
        count = num;
        initDone = false;
        MoveBy(GetOffset(), 10);
        var list = GetChildList();
        if (list.Count > 0) RepositionVariableSize(list);
    }

    /// <summary>Runs the requested re-layout now, unless one is running.</summary>
    public virtual void Reposition()
    {
        if (mRepositonLock || !mReposition) return;
        mReposition = false;
        mRepositonLock = true;
        try
        {
            RepositionItems();
        }
        finally
        {
            mRepositonLock = false;
        }
    }

    private void RepositionItems()
    {
        bool vertical = Movement == VerticalMovement;
        int perLine = PerLineInt;
        var cell = Cell;
        var clip = Panel.ClipRegion;
        var start = GetScrollPositionByIndex(0);
        var offset = GetOffset();
        var end = GetMaxMomentumum();
        float margin = cache;

        // Pulled past an end by more than the margin: nothing would come into view that is not there already.
        if (initDone && (vertical
                ? offset.Y + margin < 0 || start.Y + offset.Y - margin > end.Y
                : offset.X - margin > 0 || start.X + offset.X + margin < end.X))
            return;

        double first, last;
        if (vertical)
        {
            first = Math.Max(0, Math.Floor((offset.Y - margin) / (double)cell.Y) * perLine);
            last = Math.Min(count - 1, perLine * Math.Ceiling((clip.W + offset.Y + margin) / (double)cell.Y) - 1);
        }
        else
        {
            first = Math.Max(0, Math.Floor((-offset.X - margin) / (double)cell.X) * perLine);
            last = Math.Min(count - 1, perLine * Math.Ceiling((clip.Z - offset.X + margin) / (double)cell.X) - 1);
        }
        int lastKey = ToIndex(last);
        int startKey = Math.Min(ToIndex(first), lastKey);

        for (int i = children.Count - 1; i >= 0; i--)
        {
            int key = children.Keys[i];
            var item = children.Values[i];
            if (key < startKey || key > lastKey)
            {
                PutInPool(item);
                children.RemoveAt(i);
            }
            else if (!initDone)
            {
                OnInitItem(item, key);
            }
        }
        initDone = true;

        int lo = children.Count > 0 ? children.Keys[0] : count + 1;
        int hi = children.Count > 0 ? children.Keys[^1] : count + 1;
        for (int key = startKey; key <= lastKey && key >= 0; key++)
        {
            if (key >= lo && key <= hi) continue;
            var item = TakeItem();
            children[key] = item;
            item.SceneObject.Name = key.ToString(CultureInfo.InvariantCulture);
            int q = key / perLine, r = key % perLine;
            item.LocalPosition = vertical ? new Vector3f(r * cell.X, -q * cell.Y, 0) : new Vector3f(q * cell.X, -r * cell.Y, 0);
            OnInitItem(item, key);
        }
        showAni = false;
    }

    /// <summary>An entry index from the range arithmetic, which runs in doubles so that a zero cell stays finite.</summary>
    private static int ToIndex(double value) =>
        double.IsNaN(value) ? 0 : (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private void PutInPool(Transform item)
    {
        reusableItems.Enqueue(item);
        UiTools.SetActive(item.SceneObject, false);
    }

    private Transform TakeItem()
    {
        Transform item;
        if (reusableItems.Count > 0)
        {
            item = reusableItems.Dequeue();
        }
        else
        {
            if (!EngineObject.Exists(itemTemplate))
                throw new InvalidOperationException($"UITableEx on '{Name}' has no itemTemplate to make an item from");
            item = UiTools.AddChild(SceneObject, itemTemplate).Transform;
        }
        UiTools.SetActive(item.SceneObject, true);
        return item;
    }

    /// <summary>Prepares the item of an entry: the debug label, then the scripts' callbacks.</summary>
    protected virtual void OnInitItem(Transform item, int index)
    {
        if (index < 0 || index >= count) return;
        if (isDebug)
        {
            var label = item.SceneObject.GetComponentInChildren<LabelWidget>()
                        ?? throw new InvalidOperationException($"item '{item.Name}' of UITableEx on '{Name}' has no active LabelWidget");
            label.Text = index.ToString(CultureInfo.InvariantCulture);
        }
        onInitializeItem?.Invoke(item.SceneObject, index);
        if (showAni) onFirstInitializeItemAni?.Invoke(item.SceneObject, index);
    }

    // --- variable-size layout ---

    /// <summary>The table's children (only active ones with <see cref="hideInactive"/>), in the order of <see cref="sorting"/>.</summary>
    public List<Transform> GetChildList()
    {
        if (sorting < Sorting.Custom) return TableLayout.ChildList(Transform, hideInactive, (ChildSorting)sorting, null);
        var list = TableLayout.ChildList(Transform, hideInactive, ChildSorting.None, null);
        if (onCustomSort is { } custom) list.Sort(custom);
        else Sort(list);
        return list;
    }

    /// <summary>The order of <see cref="Sorting.Custom"/> when the scripts give none: by object name.</summary>
    protected virtual void Sort(List<Transform> list) => TableLayout.SortByName(list);

    protected void RepositionVariableSize(List<Transform> list) =>
        TableLayout.Arrange(Transform, list, columns, padding, cellAlignment, (TableDirection)direction, pivot, hideInactive);
}
