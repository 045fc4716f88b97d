/*
 * Checks the positions that Table and Grid give their children, and the child ordering both kinds
 * of layout can draw on. Table measures the widgets under each child and is driven here by calling
 * Reposition directly. Grid uses fixed cell sizes and does its work during scene steps, at the
 * start and again when RepositionNow is set. Y points up, so rows that run downwards have negative
 * y.
 */
using Platform.Engine;
using Platform.Ui;

namespace Platform.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Builds a table with three children, each holding a centred 100 x 40 sprite that gives the
    /// cell its measured size. The children start at 500, 500 so that one the layout failed to move
    /// would stand out.
    /// </summary>
    private static (UiScene Scene, Table Table, List<Transform> Children) ThreeCells()
    {
        var scene = new UiScene();
        var table = scene.Add("table").AddComponent<Table>();
        var children = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            var cell = scene.Add("c" + i, table.Transform, 500, 500);
            scene.AddWidget<SpriteWidget>("bg", 100, 40, WidgetPivot.Center, cell.Transform);
            children.Add(cell.Transform);
        }
        return (scene, table, children);
    }

    /// <summary>
    /// Expected values are x, y pairs. Padding applies on both sides: with 10 and 5 a column is 100
    /// + 2 * 10 = 120 wide, so centres fall at 60, 180 and 300, and y is -(5 + 20) = -25. The
    /// centre pivot shifts the 300 x 40 block by -150 and +20, turning 50, -20 into -100, 0.
    /// </summary>
    public static TheoryData<float, float, WidgetPivot, float[]> TableCases => new()
    {
        { 0, 0, WidgetPivot.TopLeft, [50, -20, 150, -20, 250, -20] },
        { 10, 5, WidgetPivot.TopLeft, [60, -25, 180, -25, 300, -25] },
        { 0, 0, WidgetPivot.Center, [-100, 0, 0, 0, 100, 0] },
    };

    [Theory]
    [MemberData(nameof(TableCases))]
    public void TablePlacesCellsByTheirWidgets(float padX, float padY, WidgetPivot pivot, float[] expected)
    {
        var (_, table, children) = ThreeCells();
        table.Padding = new Vector2f(padX, padY);
        table.Pivot = pivot;
        table.Reposition();
        for (int i = 0; i < 3; i++)
            Assert.Equal(new Vector3f(expected[2 * i], expected[2 * i + 1], 0), children[i].LocalPosition);
    }

    [Fact]
    public void TableRowsGrowDownOrUp()
    {
        var (scene, table, children) = ThreeCells();
        var fourth = scene.Add("c3", table.Transform);
        scene.AddWidget<SpriteWidget>("bg", 100, 40, WidgetPivot.Center, fourth.Transform);
        children.Add(fourth.Transform);
        // Two columns put the third child at the start of a second row, 40 lower: -20 becomes -60.
        // Growing up mirrors this, giving 20 and 60.
        table.Columns = 2;
        table.Reposition();
        Assert.Equal(new Vector3f(150, -20, 0), children[1].LocalPosition);
        Assert.Equal(new Vector3f(50, -60, 0), children[2].LocalPosition);
        table.Direction = TableDirection.Up;
        table.Reposition();
        Assert.Equal(new Vector3f(50, 20, 0), children[0].LocalPosition);
        Assert.Equal(new Vector3f(150, 60, 0), children[3].LocalPosition);
    }

    [Fact]
    public void InactiveChildIsNotMeasuredButThePivotShiftMovesIt()
    {
        var (_, table, children) = ThreeCells();
        children[1].SceneObject.SetActive(false);
        // The two active cells form a 200 x 40 block, so the centre pivot shifts by -100 and +20.
        // The inactive child takes no cell, yet the same shift is added to its own position of 7,
        // 7.
        children[1].LocalPosition = new Vector3f(7, 7, 0);
        table.Pivot = WidgetPivot.Center;
        table.Reposition();
        Assert.Equal(new Vector3f(-50, 0, 0), children[0].LocalPosition);
        Assert.Equal(new Vector3f(50, 0, 0), children[2].LocalPosition);
        Assert.Equal(new Vector3f(7 - 100, 7 + 20, 0), children[1].LocalPosition);
    }

    /// <summary>
    /// Children are added as b, a, c. Horizontal sorts by rising x (-5, 5, 10), Vertical by falling
    /// y (30, 20, 10), and Custom without a comparison still has to give a, b, c and not the order
    /// of adding.
    /// </summary>
    [Theory]
    [InlineData(ChildSorting.None, "b,a,c")]
    [InlineData(ChildSorting.Alphabetic, "a,b,c")]
    [InlineData(ChildSorting.Horizontal, "c,a,b")]
    [InlineData(ChildSorting.Vertical, "a,b,c")]
    [InlineData(ChildSorting.Custom, "a,b,c")]
    public void ChildListSortOrders(ChildSorting sorting, string expected)
    {
        var scene = new UiScene();
        var parent = scene.Add("p");
        scene.Add("b", parent.Transform, 10, 20);
        scene.Add("a", parent.Transform, 5, 30);
        scene.Add("c", parent.Transform, -5, 10);
        var list = TableLayout.ChildList(parent.Transform, hideInactive: true, sorting, customSort: null);
        Assert.Equal(expected, string.Join(",", list.Select(t => t.Name)));
    }

    [Fact]
    public void CustomSortIsUsedWhenGiven()
    {
        var scene = new UiScene();
        var grid = scene.Add("g").AddComponent<Grid>();
        foreach (string name in new[] { "x1", "x22", "x333" }) scene.Add(name, grid.Transform);
        grid.Sorting = ChildSorting.Custom;
        // Longest name first is the reverse of both the adding order and the alphabetical order,
        // so neither can pass by accident.
        grid.OnCustomSort = (a, b) => b.Name.Length.CompareTo(a.Name.Length);
        Assert.Equal("x333,x22,x1", string.Join(",", grid.GetChildList().Select(t => t.Name)));
    }

    /// <summary>
    /// Horizontal fills a row and then moves down; Vertical fills a column and then moves right; a
    /// limit of 0 means no wrapping. Centring counts from cell origin to cell origin: two columns
    /// and three rows span 100 x 100, so the shift is -50, +50 and the last cell goes from 0, -100
    /// to -50, -50.
    /// </summary>
    [Theory]
    // arrangement, max per line, pivot, expected positions of the five children
    [InlineData(Grid.Arrangement.Horizontal, 2, WidgetPivot.TopLeft, new float[] { 0, 0, 100, 0, 0, -50, 100, -50, 0, -100 })]
    [InlineData(Grid.Arrangement.Vertical, 2, WidgetPivot.TopLeft, new float[] { 0, 0, 0, -50, 100, 0, 100, -50, 200, 0 })]
    [InlineData(Grid.Arrangement.Horizontal, 0, WidgetPivot.TopLeft, new float[] { 0, 0, 100, 0, 200, 0, 300, 0, 400, 0 })]
    [InlineData(Grid.Arrangement.Horizontal, 2, WidgetPivot.Center, new float[] { -50, 50, 50, 50, -50, 0, 50, 0, -50, -50 })]
    public void GridPlacesCellsLineByLine(Grid.Arrangement arrangement, int perLine, WidgetPivot pivot, float[] expected)
    {
        var scene = new UiScene();
        var grid = scene.Add("g").AddComponent<Grid>();
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        grid.MaxPerLine = perLine;
        grid.ArrangementKind = arrangement;
        grid.Pivot = pivot;
        var cells = Enumerable.Range(0, 5).Select(i => scene.Add("c" + i, grid.Transform, 9, 9).Transform).ToList();
        int repositions = 0;
        grid.OnReposition = () => repositions++;
        // One step must lay out the grid without a request, and call OnReposition exactly once.
        scene.Step();
        Assert.Equal(1, repositions);
        for (int i = 0; i < 5; i++) Assert.Equal(new Vector3f(expected[2 * i], expected[2 * i + 1], 0), cells[i].LocalPosition);
    }

    [Fact]
    public void GridRepositionsOnRequestAndSkipsInactiveChildren()
    {
        var scene = new UiScene();
        var grid = scene.Add("g").AddComponent<Grid>();
        grid.CellWidth = 10;
        var a = scene.Add("a", grid.Transform);
        var b = scene.Add("b", grid.Transform);
        var c = scene.Add("c", grid.Transform);
        scene.Step();
        // With b inactive, c moves up from the third slot at x = 20 to the second at x = 10.
        b.SetActive(false);
        grid.RepositionNow = true;
        scene.Step();
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        Assert.Equal(10f, c.Transform.LocalPosition.X);
    }
}
