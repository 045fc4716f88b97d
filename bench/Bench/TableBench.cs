/*
 * Times how long a recycling table takes to lay out its items while the view scrolls, and checks
 * that this does not grow with the number of entries. Run covers one and four columns, with and
 * without a script callback; for each it alternates Scroll, which drives the real table, with
 * Peer, which places the same range by a plain loop. Both build their scene through List, move the
 * view outside the timed part and return Figures, which Best merges over the rounds. Scroll also
 * counts callbacks, active items and allocated bytes for the closing checks.
 */
using System.Diagnostics;
using Game.ScriptLib;
using Platform.Engine;
using Platform.Scripting;
using Platform.Ui;

namespace Bench;

/// <summary>
/// The recycling scroll table's re-layout per frame, headless: a 600 x 400 view with cells of 100 x 50 and a
/// margin of 100, one and four columns, 10 000 and 100 000 entries. The view moves 1.5 cells a frame for 600
/// frames, then jumps to the last entry and back. The peer is a plain loop that puts the items of the same range
/// at the same places every frame, with no pool and no bookkeeping. Without a callback the only allocation a
/// frame may make is the name of each item placed for a new entry.
/// </summary>
public sealed class TableBench : IBenchSuite
{
    private const int Frames = 600;
    private const int Rounds = 9;
    private const float JumpStrength = 2147483648f;

    public string Name => "table";

    public void Run(string[] args)
    {
        using var host = new ScriptHost();
        host.Start(null, () => { }, ScriptLibraries.None);
        // The chunk returns a function, which is bound as the table's callback, so the scripted
        // case measures the cost of crossing into the script with no work there.
        var empty = ScriptCallback.Bind<UITableEx.ItemCallback>(
            host.State.Run("return function(item, index) end", "=bench")[0].AsFunction());

        foreach (int columns in new[] { 1, 4 })
        {
            foreach (bool scripted in new[] { false, true })
            {
                string what = $"columns {columns}, {(scripted ? "empty script callback" : "no callback")}";
                Console.WriteLine(what);
                Figures small = default, large = default, peerSmall = default, peerLarge = default;
                // Warm-up at both sizes; the figures are dropped.
                Scroll(columns, 10_000, scripted ? empty : null);
                Scroll(columns, 100_000, scripted ? empty : null);
                for (int round = 0; round < Rounds; round++)
                {
                    // The table and the plain loop alternate within a round, so a slow spell of
                    // the machine is likely to touch both.
                    small = Figures.Best(small, Scroll(columns, 10_000, scripted ? empty : null), round);
                    peerSmall = Figures.Best(peerSmall, Peer(columns, 10_000), round);
                    large = Figures.Best(large, Scroll(columns, 100_000, scripted ? empty : null), round);
                    peerLarge = Figures.Best(peerLarge, Peer(columns, 100_000), round);
                }
                Print("10 000 entries", small, peerSmall);
                Print("100 000 entries", large, peerLarge);
                // Ten times the entries may cost at most 1.2 times as much, which a layout that
                // walked all entries would miss.
                Verdict("mean at 100 000 / at 10 000", large.MeanUs / small.MeanUs, 1.2);
                // The floor of 0.05 us keeps a tiny divisor from blowing up the ratio.
                Verdict("99th percentile at 100 000 / at 10 000", large.P99Us / Math.Max(small.P99Us, 0.05), 1.2);
                Verdict("99th percentile (ms), 100 000 entries", large.P99Us / 1000, 0.5);
                // Equality means the pool made no item beyond what was needed at the busiest
                // moment.
                Check("items created = the most cells in range", large.ItemsCreated == large.MostInRange,
                    $"{large.ItemsCreated} created, {large.MostInRange} most in range");
                // Checked only without a callback, as Scroll reports 0 extra bytes for the
                // scripted case and the check would say nothing.
                if (!scripted)
                    Check("bytes allocated beyond the new items' names", large.ExtraBytes <= 0 && small.ExtraBytes <= 0,
                        $"{Math.Max(large.ExtraBytes, small.ExtraBytes)} bytes over {Frames} scrolling frames");
            }
        }
    }

    private static void Print(string label, Figures ours, Figures peer)
    {
        Console.WriteLine($"  {label}: re-layout mean {ours.MeanUs:F2} us, 99th {ours.P99Us:F2} us, worst {ours.WorstUs:F1} us, " +
                          $"{ours.BytesPerFrame:F0} B/frame, {ours.ItemsCreated} items made, {ours.Callbacks} callbacks");
        Console.WriteLine($"  {label}, plain loop (peer): mean {peer.MeanUs:F2} us, 99th {peer.P99Us:F2} us, worst {peer.WorstUs:F1} us; " +
                          $"ratio ours / peer (mean) {ours.MeanUs / Math.Max(peer.MeanUs, 1e-3):F2}");
    }

    /// <summary>
    /// Lower is better: a value equal to the target still meets it.
    /// </summary>
    private static void Verdict(string label, double value, double target) =>
        Console.WriteLine($"  {label}: {value:F2}, target <= {target}: {(value <= target ? "met" : "NOT met")}");

    private static void Check(string label, bool met, string detail) =>
        Console.WriteLine($"  {label}: {detail}: {(met ? "met" : "NOT met")}");

    /// <summary>
    /// A default value is all zeros, so Best takes round 0 as it is; a minimum against zero would
    /// stay zero. Best keeps the counts of the earlier rounds.
    /// </summary>
    private readonly record struct Figures(double MeanUs, double P99Us, double WorstUs, double BytesPerFrame,
        long ExtraBytes, int ItemsCreated, int MostInRange, int Callbacks)
    {
        /// <summary>The better of two rounds, figure by figure; the counts are the same in every round.</summary>
        public static Figures Best(Figures a, Figures b, int round) => round == 0 ? b : a with
        {
            MeanUs = Math.Min(a.MeanUs, b.MeanUs),
            P99Us = Math.Min(a.P99Us, b.P99Us),
            WorstUs = Math.Min(a.WorstUs, b.WorstUs),
            BytesPerFrame = Math.Min(a.BytesPerFrame, b.BytesPerFrame),
            ExtraBytes = Math.Min(a.ExtraBytes, b.ExtraBytes),
        };
    }

    /// <summary>
    /// The scene under test, not a collection: a clipped, vertically scrolling view with a table
    /// inside and an item template beside it. The engine is not stepped in these runs; the layout
    /// is called directly.
    /// </summary>
    private sealed class List
    {
        public readonly EngineLoop Engine = new(new ManualClock());
        public readonly ClipPanel Panel;
        public readonly UITableEx Table;

        public List(int columns, int count)
        {
            var view = new SceneObject(Engine, "View");
            Panel = view.AddComponent<ClipPanel>();
            // Peer repeats this height of 400, the margin of 100 and the cell size of 100 x 50 as
            // plain numbers, so a change here must be made there too.
            Panel.BaseClipRegion = new Vector4f(0, 0, 600, 400);
            view.AddComponent<ScrollArea>().MovementKind = ScrollArea.Movement.Vertical;
            var template = new SceneObject(Engine, "Item");
            template.AddComponent<SpriteWidget>();
            Table = new SceneObject(Engine, "Table", view.Transform).AddComponent<UITableEx>();
            Table.columns = columns;
            Table.count = count;
            Table.cache = 100;
            Table.itemSize = new Vector2f(100, 50);
            Table.itemTemplate = template;
        }
    }

    /// <summary>
    /// Two passes over the same road on one list: the first makes the items and grows the pool to what the road
    /// needs; the second is measured, so its figures are the steady state of a list in use.
    /// </summary>
    private static Figures Scroll(int columns, int count, UITableEx.ItemCallback? callback)
    {
        var list = new List(columns, count);
        int callbacks = 0;
        // Allocated up front so that noting an index allocates nothing while bytes are counted.
        // One column gets 602 * 16 = 9632 places, and the scroll passes only 600 * 75 / 50 = 900
        // lines.
        var placed = new int[(Frames + 2) * 16 * columns];
        int placedCount = 0;
        // The handler below captures this flag, so entries placed by the two jumps are counted as
        // callbacks but not noted in placed.
        bool scrolling = true;
        // An empty handler stands in for a missing callback, so the event has two handlers in both
        // cases.
        list.Table.onInitializeItem += callback ?? ((_, _) => { });
        list.Table.onInitializeItem += (_, index) =>
        {
            callbacks++;
            if (scrolling && placedCount < placed.Length) placed[placedCount++] = index;
        };
        list.Table.MoveToIndex(0, JumpStrength);
        // A first layout at entry 0, so that the passes start from a filled table.
        list.Table.Reposition();

        var times = new double[Frames + 2];
        // Kept over both passes and taken after each layout, since the pool's size reflects the
        // busiest moment of the list's whole life.
        int most = ActiveItems(list.Table);
        long allocated = 0;
        // 75 is one and a half cells of 50, so frames alternate between aligned and half-cell
        // positions.
        var move = new Vector3f(0, 75, 0);
        for (int pass = 0; pass < 2; pass++)
        {
            // The second pass starts afresh and overwrites times as well, so only its figures are
            // returned; the pool itself stays grown.
            callbacks = 0;
            placedCount = 0;
            allocated = 0;
            for (int f = 0; f < times.Length; f++)
            {
                // Frames 0 to 599 scroll, 600 jumps to the last entry and 601 back to the first,
                // which puts the second pass at the same start as the first.
                scrolling = f < Frames;
                if (scrolling) list.Panel.MoveBy(move);
                else list.Table.MoveToIndex(f == Frames ? count - 1 : 0, JumpStrength);
                // Read after the move, so only Reposition is charged for bytes and time.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                list.Table.Reposition();
                times[f] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                // Jump frames are left out, matching the names noted in placed.
                if (scrolling) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                most = Math.Max(most, ActiveItems(list.Table));
            }
        }
        // What remains after the cost of the names: if a pass allocates exactly what its names
        // take, this is 0.
        long extra = callback is null ? allocated - NameBytes(placed.AsSpan(0, placedCount)) : 0;
        Array.Sort(times);
        // Of 602 sorted times the 99th percentile is index 595, with six slower ones above it, so
        // the two jumps alone cannot set it. Bytes are divided by the 600 scrolling frames, since
        // only those were added up.
        return new Figures(times.Average(), times[(int)(times.Length * 0.99)], times[^1], allocated / (double)Frames,
            extra, list.Table.Transform.Children.Count, most, callbacks);
    }

    /// <summary>What making the decimal names of these entries allocates (the runtime keeps some small ones).</summary>
    private static long NameBytes(ReadOnlySpan<int> indices)
    {
        // Makes the names again and measures them, so strings the runtime caches cost nothing
        // here, just as in the table.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (int index in indices) _ = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static int ActiveItems(UITableEx table)
    {
        int active = 0;
        // Pooled items stay children of the table while inactive, so the number of children alone
        // would not tell how many are in use.
        foreach (var child in table.Transform.Children)
            if (child.SceneObject.ActiveSelf) active++;
        return active;
    }

    /// <summary>The same range each frame, its items placed by a plain loop over a fixed set of objects.</summary>
    private static Figures Peer(int columns, int count)
    {
        // The same scene, used for its panel and scroll positions; the timed loop does not call
        // the table's layout.
        var list = new List(columns, count);
        list.Table.MoveToIndex(0, JumpStrength);
        var start0 = list.Table.GetScrollPositionByIndex(0);
        // (400 + 200) / 50 + 2 = 14 lines: the view with its margin on both sides, and two to
        // spare for a position between lines.
        int lines = (400 + 200) / 50 + 2;
        var items = new Transform[lines * columns];
        for (int i = 0; i < items.Length; i++) items[i] = new SceneObject(list.Engine, "peer" + i, list.Table.Transform).Transform;

        var times = new double[Frames + 2];
        var move = new Vector3f(0, 75, 0);
        for (int f = 0; f < times.Length; f++)
        {
            if (f < Frames) list.Panel.MoveBy(move);
            else list.Table.MoveToIndex(f == Frames ? count - 1 : 0, JumpStrength);
            long t0 = Stopwatch.GetTimestamp();
            // The distance scrolled since entry 0, as the start position is taken off.
            float offsetY = list.Panel.Transform.LocalPosition.Y - start0.Y;
            // At offsetY 225 with 4 columns, the first line is floor(125 / 50) = 2, so the first
            // entry is 8, and the last is 4 * ceil(725 / 50) - 1 = 59. Near the top the first
            // would be negative and is held at 0, and the last is held at count - 1.
            int first = Math.Max(0, (int)Math.Floor((offsetY - 100) / 50) * columns);
            int last = Math.Min(count - 1, columns * (int)Math.Ceiling((400 + offsetY + 100) / 50) - 1);
            for (int key = first; key <= last; key++)
            {
                int q = key / columns, r = key % columns;
                items[key % items.Length].LocalPosition = new Vector3f(r * 100, -q * 50, 0);
            }
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        // Bytes and callbacks are not measured here and are given as 0; the fixed set of objects
        // fills both item counts.
        return new Figures(times.Average(), times[(int)(times.Length * 0.99)], times[^1], 0, 0, items.Length, items.Length, 0);
    }
}
