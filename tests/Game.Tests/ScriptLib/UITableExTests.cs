/*
 * Checks the UITableEx scroll list: its geometry, which entries are in use at a given offset, how
 * items are pooled and reused, and how it looks from scripts. Scene builds a panel, scroll area,
 * template and table, and records each prepared entry. Tests either step the engine, which lays
 * the table out, or move the panel with ScrollTo and call Reposition at once. LayoutScene and
 * Layout cover the separate layout for children of varying size, without a panel.
 */
using Game.ScriptLib;
using Platform.Engine;
using Platform.Scripting;
using Platform.Ui;

namespace Game.Tests.ScriptLib;

/// <summary>The recycling scroll table over a real panel, scroll area and spring on a headless engine.</summary>
public class UITableExTests
{
    private sealed class Scene
    {
        public EngineLoop Engine { get; } = new(new ManualClock());
        public ClipPanel Panel { get; }
        public ScrollArea Scroll { get; }
        public UITableEx Table { get; }
        public SceneObject Template { get; }
        /// <summary>
        /// The name is stored as it was at the time of the callback, so reusing and renaming an
        /// item later does not alter earlier records.
        /// </summary>
        public List<(string Item, int Index)> Prepared { get; } = new();

        public Scene(ScrollArea.Movement movement, int columns, int count, float width = 600, float height = 400)
        {
            var root = new SceneObject(Engine, "UI Root");
            var view = new SceneObject(Engine, "View", root.Transform);
            Panel = view.AddComponent<ClipPanel>();
            Panel.BaseClipRegion = new Vector4f(0, 0, width, height);
            Scroll = view.AddComponent<ScrollArea>();
            Scroll.MovementKind = movement;
            Template = new SceneObject(Engine, "Template", root.Transform);
            new SceneObject(Engine, "Text", Template.Transform).AddComponent<LabelWidget>();
            // The table sits under the object with the panel and scroll area, because its geometry
            // needs a panel and fails without one.
            Table = new SceneObject(Engine, "Table", view.Transform).AddComponent<TestTable>();
            Table.columns = columns;
            Table.count = count;
            Table.itemSize = new Vector2f(100, 50);
            Table.itemTemplate = Template;
            // Subscribed before the first layout, so the initial fill is recorded as well.
            Table.onInitializeItem += (item, index) => Prepared.Add((item.Name, index));
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Engine.Step(1.0 / 60);
        }

        /// <summary>Entry indices of the items in use (active children named by index).</summary>
        public int[] Shown() => Table.Transform.Children
            .Where(c => c.SceneObject.ActiveSelf).Select(c => int.Parse(c.Name)).Order().ToArray();

        /// <summary>
        /// Counts pooled items too, since they stay children of the table while inactive.
        /// </summary>
        public int ItemsMade => Table.Transform.Children.Count;

        /// <summary>Scrolls the view so that its offset from the start is <paramref name="y"/> and lays out at once.</summary>
        public void ScrollTo(float x, float y)
        {
            // Index 0 gives the panel position at the start of the list, and x and y are added to
            // it. Vertical lists advance with positive y, horizontal ones with negative x.
            var start = Table.GetScrollPositionByIndex(0);
            Panel.MoveTo(new Vector3f(start.X + x, start.Y + y, 0));
            Table.Reposition();
        }
    }

    /// <summary>Opens the protected members to the tests.</summary>
    private sealed class TestTable : UITableEx
    {
        public List<string> Sorted { get; } = new();

        protected override void Sort(List<Transform> list)
        {
            // Records the order before sorting, and so also shows that this method was the one
            // called.
            Sorted.Add(string.Join(",", list.Select(t => t.Name)));
            base.Sort(list);
        }
    }

    [Fact]
    public void The_vertical_list_of_the_example_has_its_positions_and_end()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 3, count: 30);
        // The start is half the view less half a cell: 200 - 25 = 175. Three columns of 100 are
        // centred by putting the first at -100.
        Assert.Equal(new Vector2f(0, 175), s.Table.GetScrollPositionByIndex(0));
        Assert.Equal(new Vector3f(-100, 0, 0), s.Table.Transform.LocalPosition);
        Assert.Equal(new Vector2f(0, 275), s.Table.GetScrollPositionByIndex(7));
        Assert.Equal(new Vector3f(0, 275, 0), s.Table.GetMaxMomentumum());
        Assert.Equal(new Vector2f(3, 10), s.Table.GetRC());
        Assert.Equal(new Vector2f(600, 400), s.Table.GetSize());

        s.Table.MoveToIndex(9, 2147483648f);
        Assert.Equal(new Vector3f(0, 275, 0), s.Panel.Transform.LocalPosition);
        Assert.Equal(new Vector2f(0, 100), s.Table.GetOffset());
    }

    [Fact]
    public void The_first_frame_fills_the_range_and_places_entries_by_line()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 3, count: 100);
        s.Step(2);
        // Eight lines of 50 fill the view and two more are kept ready below it, giving ten lines
        // of three entries.
        Assert.Equal(Enumerable.Range(0, 30), s.Shown());
        Assert.Equal(Enumerable.Range(0, 30), s.Prepared.Select(p => p.Index));
        var seven = s.Table.Transform.Find("7")!;
        Assert.Equal(new Vector3f(100, -100, 0), seven.LocalPosition);
        Assert.True(s.Table.initDone);
    }

    [Theory]
    [InlineData(0f, 0, 29)]
    [InlineData(260f, 9, 47)]
    public void The_range_follows_the_offset(float offsetY, int first, int last)
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 3, count: 100);
        s.Step(2);
        s.ScrollTo(0, offsetY);
        Assert.Equal(Enumerable.Range(first, last - first + 1), s.Shown());
    }

    [Fact]
    public void Scrolling_recycles_items_and_prepares_only_entries_coming_into_range()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 100_000);
        s.Step(2);
        int most = s.ItemsMade;
        s.Prepared.Clear();
        s.ScrollTo(0, 50);
        // One line moved out at the top (still inside the margin) and one came in at the bottom.
        Assert.Equal(new[] { 10 }, s.Prepared.Select(p => p.Index));
        for (int i = 0; i < 400; i++)
        {
            s.Prepared.Clear();
            int[] before = s.Shown();
            // Each move is a line and a half, so the offset alternates between aligned and
            // half-line positions and brings new lines in repeatedly.
            s.ScrollTo(0, 50 + i * 75);
            most = Math.Max(most, s.Shown().Length);
            Assert.Equal(s.Shown().Except(before), s.Prepared.Select(p => p.Index));
        }
        // An aligned offset needs 8 visible lines and 4 of margin; a half-line offset shows parts
        // of 9 and so needs 13. No further items may be made, however far the list scrolls.
        Assert.Equal(13, most);
        Assert.Equal(most, s.ItemsMade);
        s.Table.MoveToIndex(99_999, 2147483648f);
        s.Table.Reposition();
        Assert.Equal(99_999, s.Shown().Max());
        Assert.Equal(most, s.ItemsMade);
    }

    [Fact]
    public void A_pooled_item_is_renamed_and_refilled_and_the_pool_is_first_in_first_out()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 50);
        s.Step(2);
        var item0 = s.Table.Transform.Find("0")!;
        var item1 = s.Table.Transform.Find("1")!;
        // At offset 200 the range is 2 to 13. Two items are freed and four entries come in, so two
        // are served from the pool and two are newly made: 10 + 2 = 12.
        s.ScrollTo(0, 200);
        // Entries leave from the highest down (1, then 0) and the oldest pooled item serves the next new entry.
        Assert.Equal("10", item1.Name);
        Assert.Equal("11", item0.Name);
        Assert.True(item0.SceneObject.ActiveSelf);
        Assert.Equal(12, s.ItemsMade);
        s.ScrollTo(0, 0);
        // 13 and 12 went first into the pool, so they came back as 0 and 1; 11 and 10 wait inactive.
        Assert.Equal(Enumerable.Range(0, 10), s.Shown());
        Assert.False(s.Table.Transform.Find("11")!.SceneObject.ActiveSelf);
        Assert.False(item1.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Clearing_initDone_prepares_kept_items_high_to_low_then_new_ones_low_to_high()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 50);
        s.Step(2);
        s.Prepared.Clear();
        // UpdateItems makes the next layout prepare entries that stay in range again; an ordinary
        // scroll would leave them untouched.
        s.Table.UpdateItems();
        var start = s.Table.GetScrollPositionByIndex(0);
        // Offset 100 keeps entries 0 to 9 in range and adds 10 and 11.
        s.Panel.MoveTo(new Vector3f(start.X, start.Y + 100, 0));
        s.Table.Reposition();
        int[] order = s.Prepared.Select(p => p.Index).ToArray();
        Assert.Equal(Enumerable.Range(0, 10).Reverse().Concat(Enumerable.Range(10, 2)), order);
    }

    [Fact]
    public void Nothing_changes_while_pulled_past_the_start_by_more_than_the_margin()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 50);
        s.Step(2);
        s.Prepared.Clear();
        s.Table.isDebug = true;
        // The margin amounts to 100 units, so a pull of 150 lies beyond it. Without this rule the
        // items at the top would be pooled and refilled during the bounce.
        s.ScrollTo(0, -150);
        Assert.Empty(s.Prepared);
        Assert.Equal(Enumerable.Range(0, 10), s.Shown());
    }

    [Fact]
    public void Shrinking_while_scrolled_far_keeps_the_last_entry_and_count_zero_pools_everything()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 100);
        s.Step(2);
        s.ScrollTo(0, 3000);
        s.Table.count = 5;
        s.Table.UpdateItems();
        s.Table.Reposition();
        // The offset is far beyond the five remaining entries, yet the last one stays in use so
        // that the list does not go blank.
        Assert.Equal(new[] { 4 }, s.Shown());

        s.Table.count = 0;
        s.Table.UpdateItems();
        s.Table.Reposition();
        Assert.Empty(s.Shown());
    }

    [Fact]
    public void Debug_labels_show_the_index_and_an_item_without_a_label_fails_with_the_lock_clear()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 20);
        s.Table.isDebug = true;
        s.Step(2);
        s.ScrollTo(0, 500);
        var item12 = s.Table.Transform.Find("12")!;
        Assert.Equal("12", item12.SceneObject.GetComponentInChildren<LabelWidget>()!.Text);

        var bare = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 20);
        // Removes the template's only label, so filling in the debug text has nothing to write to.
        bare.Engine.DestroyNow(bare.Template.Transform.Children[0].SceneObject);
        bare.Table.isDebug = true;
        bare.Table.MoveToIndex(0, 2147483648f);
        // The exception leaves Reposition halfway through. The call after it can only fill the
        // table if the guard against nested layouts was released on the way out.
        Assert.Throws<InvalidOperationException>(() => bare.Table.Reposition());
        bare.Table.isDebug = false;
        bare.Table.UpdateItems();
        bare.Table.Reposition();
        Assert.Equal(Enumerable.Range(0, 10), bare.Prepared.Select(p => p.Index).Order());
    }

    /// <summary>
    /// Entry 99 lies at 175 + 99 x 50 = 5125, but the end is 175 + 5000 - 400 = 4775, so the last
    /// case ends there. A negative index counts as 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(3, 3)]
    [InlineData(103, 99)]
    public void MoveToIndex_clamps_the_index_and_the_end(int index, int expectedLine)
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 100);
        s.Table.MoveToIndex(index, 2147483648f);
        var wanted = Math.Min(s.Table.GetScrollPositionByIndex(expectedLine).Y, s.Table.GetMaxMomentumum().Y);
        Assert.Equal(wanted, s.Panel.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(1, 175 - 50)]
    [InlineData(2, 175)]
    public void With_count_zero_MoveToIndex_uses_index_minus_one(int columns, float expectedY)
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: columns, count: 0);
        Assert.Equal(expectedY, s.Table.GetScrollPositionByIndex(-1).Y);
    }

    [Fact]
    public void Columns_below_one_put_every_entry_on_one_line()
    {
        var s = new Scene(ScrollArea.Movement.Horizontal, columns: 0, count: 10);
        // Ten entries yield 11 by 1 here, one more than the entry count.
        Assert.Equal(new Vector2f(11, 1), s.Table.GetRC());
    }

    [Fact]
    public void A_horizontal_list_scrolls_toward_smaller_x_and_fills_by_column()
    {
        // 600 x 400 view, one row of cells 100 wide: centred across at y = 0, start x = -300 + 50 = -250.
        var s = new Scene(ScrollArea.Movement.Horizontal, columns: 1, count: 30);
        Assert.Equal(new Vector2f(-250, 0), s.Table.GetScrollPositionByIndex(0));
        Assert.Equal(new Vector2f(-450, 0), s.Table.GetScrollPositionByIndex(2));
        // 30 cells of 100 = 3000 wide: the end lies 2400 further left.
        Assert.Equal(new Vector3f(-2650, 0, 0), s.Table.GetMaxMomentumum());
        s.Step(2);
        // Six columns fill the view and one more is kept ready.
        Assert.Equal(Enumerable.Range(0, 7), s.Shown());
        Assert.Equal(new Vector3f(300, 0, 0), s.Table.Transform.Find("3")!.LocalPosition);
        s.ScrollTo(-450, 0);
        // Offset 450 shows parts of columns 4 to 10, and one column of margin on each side makes
        // it 3 to 11.
        Assert.Equal(Enumerable.Range(3, 9), s.Shown());
    }

    [Fact]
    public void A_reposition_asked_for_from_a_callback_does_nothing_until_the_next_late_step()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 50);
        int nested = 0;
        s.Table.onInitializeItem += (item, index) =>
        {
            s.Table.repositionNow = true;
            // The table is in the middle of a layout here, so this call must return without doing
            // anything; otherwise it would recurse and prepare entries again.
            s.Table.Reposition();
            nested++;
        };
        s.Step(2);
        Assert.Equal(10, nested);
        nested = 0;
        s.Step();
        // The request made during the re-layout is served next time; everything is in range already.
        Assert.Equal(0, nested);
    }

    [Fact]
    public void Resize_lays_out_children_and_runs_the_first_show_callback_once()
    {
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 5);
        var shown = new List<int>();
        s.Table.onFirstInitializeItemAni += (item, index) => shown.Add(index);
        s.Step(2);
        s.Table.Resize(3, true);
        s.Step();
        // The list was not cleared after the first two steps, so the exact match also shows that
        // the initial fill did not raise this callback. Kept items are prepared from the highest
        // index down.
        Assert.Equal(new[] { 2, 1, 0 }, shown);
        shown.Clear();
        s.Table.UpdateItems();
        s.Step();
        // The callback belongs to the Resize request alone; a later refresh prepares the items
        // without it.
        Assert.Empty(shown);
        Assert.Equal(new[] { 0, 1, 2 }, s.Shown());
    }

    [Fact]
    public void Without_a_panel_the_geometry_fails()
    {
        var engine = new EngineLoop(new ManualClock());
        var table = new SceneObject(engine, "Lonely").AddComponent<UITableEx>();
        Assert.Throws<InvalidOperationException>(() => table.GetScrollPositionByIndex(0));
    }

    private static (UITableEx Table, Transform[] Children) LayoutScene(int children, Action<UITableEx> setup)
    {
        var engine = new EngineLoop(new ManualClock());
        var table = new SceneObject(engine, "Table").AddComponent<TestTable>();
        var made = new Transform[children];
        for (int i = 0; i < children; i++)
        {
            var child = new SceneObject(engine, "c" + i, table.Transform);
            var w = child.AddComponent<SpriteWidget>();
            w.Width = 100;
            w.Height = 40;
            w.Pivot = WidgetPivot.Center;
            made[i] = child.Transform;
        }
        // Runs once the children exist, so a setup can rely on them.
        setup(table);
        return (table, made);
    }

    /// <summary>
    /// The method is not public, so it is called by reflection and found by name: renaming it
    /// breaks these tests at run time, not at compile time.
    /// </summary>
    private static void Layout(UITableEx table) =>
        typeof(UITableEx).GetMethod("RepositionVariableSize", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(table, [table.GetChildList()]);

    /// <summary>
    /// Cells are 100 x 40 with padding on both sides. A padding of 10 and 5 makes them 120 x 50,
    /// with centres at 60, 180 and 300 and y at -25. The Center pivot shifts the 300 x 40 block by
    /// -150 and 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, WidgetPivot.TopLeft, "50,-20 150,-20 250,-20")]
    [InlineData(10f, 5f, WidgetPivot.TopLeft, "60,-25 180,-25 300,-25")]
    [InlineData(0f, 0f, WidgetPivot.Center, "-100,0 0,0 100,0")]
    public void The_variable_size_layout_places_cells_by_their_widgets(float padX, float padY, WidgetPivot pivot, string expected)
    {
        var (table, children) = LayoutScene(3, t =>
        {
            t.padding = new Vector2f(padX, padY);
            t.pivot = pivot;
        });
        Layout(table);
        Assert.Equal(expected, string.Join(" ", children.Select(c => $"{c.LocalPosition.X:0.##},{c.LocalPosition.Y:0.##}")));
    }

    [Fact]
    public void Two_columns_make_rows_and_up_grows_upward()
    {
        var (table, children) = LayoutScene(4, t => t.columns = 2);
        Layout(table);
        Assert.Equal(children[0].LocalPosition.Y, children[1].LocalPosition.Y);
        // Rows are one widget height apart, 40 units, and direction Up flips the sign of that
        // step.
        Assert.Equal(children[0].LocalPosition.Y - 40, children[2].LocalPosition.Y, 3);

        table.direction = UITableEx.Direction.Up;
        Layout(table);
        Assert.Equal(children[0].LocalPosition.Y + 40, children[2].LocalPosition.Y, 3);
    }

    [Fact]
    public void Hidden_children_are_skipped_and_custom_sorting_falls_back_to_the_own_sort()
    {
        var (table, children) = LayoutScene(3, t => t.sorting = UITableEx.Sorting.Custom);
        children[1].SceneObject.SetActive(false);
        Assert.Equal(new[] { "c0", "c2" }, table.GetChildList().Select(c => c.Name));
        // Custom sorting without a handler goes through the overridable Sort, once for the single
        // GetChildList call so far.
        Assert.Single(((TestTable)table).Sorted);

        table.onCustomSort += (a, b) => string.CompareOrdinal(b.Name, a.Name);
        Assert.Equal(new[] { "c2", "c0" }, table.GetChildList().Select(c => c.Name));

        // Vertical sorting puts the higher y first, so c2 at 5 comes before c0 at -5.
        children[0].LocalPosition = new Vector3f(0, -5, 0);
        children[2].LocalPosition = new Vector3f(0, 5, 0);
        table.sorting = UITableEx.Sorting.Vertical;
        Assert.Equal(new[] { "c2", "c0" }, table.GetChildList().Select(c => c.Name));
    }

    /// <summary>
    /// Lists the overridable methods declared in UITableEx itself, ordered by metadata token, which
    /// follows their order in the compiled type. Adding, renaming or reordering one changes the
    /// expected list.
    /// </summary>
    [Fact]
    public void The_steps_a_derived_table_may_replace_come_in_slot_order()
    {
        var steps = typeof(UITableEx)
            .GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                        System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly)
            .Where(m => m.IsVirtual && !m.IsFinal)
            .OrderBy(m => m.MetadataToken)
            .Select(m => m.Name);
        Assert.Equal(new[] { "OnMove", "OnFirstFrame", "Init", "OnLateUpdate", "Reposition", "OnInitItem", "Sort" }, steps);
    }

    [Fact]
    public void Scripts_add_the_table_fill_it_from_a_callback_and_read_its_enumerations()
    {
        // The scene's own table has count 0 and prepares nothing, so the entries seen below come
        // from the table made by the script.
        var s = new Scene(ScrollArea.Movement.Vertical, columns: 1, count: 0);
        using var host = new ScriptHost(engine: s.Engine);
        host.Start(null, () => { }, ScriptLibraries.None);
        host.State.SetGlobal("view", ScriptValue.FromObject(s.Panel.SceneObject));
        host.State.SetGlobal("template", ScriptValue.FromObject(s.Template));
        host.State.Run("""
            local obj = UiTools.AddChild(view, "ScriptTable")
            list = obj:AddComponent(UITableEx)
            list.itemTemplate = template
            list.itemSize = Vector2(100, 50)
            list.count = 1000
            list.columns = 1
            list.direction = UITableEx.Direction.Up
            filled = {}
            list.onInitializeItem = function(item, index) filled[#filled + 1] = item.Name .. "=" .. index end
            up, custom = UITableEx.Direction.Up, UITableEx.Sorting.Custom
            list.repositionNow = true
            readNow = tostring(list.repositionNow)
            """, "=table");
        // Write-only, like the callbacks: reading it gives nothing.
        Assert.Equal("nil", host.State.GetGlobal("readNow").AsString());
        s.Step(2);
        Assert.Equal(1, host.State.GetGlobal("up").AsDouble());
        Assert.Equal(4, host.State.GetGlobal("custom").AsDouble());
        var filled = host.State.Run("return table.concat(filled, ' ')", "=read")[0].AsString();
        // The name already equals the index inside the callback, so an item is renamed before the
        // script is told to fill it.
        Assert.Equal(string.Join(" ", Enumerable.Range(0, 10).Select(i => $"{i}={i}")), filled);
    }
}
