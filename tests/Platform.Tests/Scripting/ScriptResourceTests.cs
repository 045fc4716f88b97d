/*
 * Pins who disposes the host objects that scripts construct through registered classes: the state
 * owns them and disposes them when it is closed, while objects the host made stay the host's. Two
 * small IScriptResource classes play the parts, one identified by name and one that can be opened
 * and closed. HoldsResource tells the state whether an entry may be left out when its list of
 * owned objects is pruned.
 */
using Platform.Engine;
using Platform.Scripting;

namespace Platform.Tests.Scripting;

/// <summary>A resource-holding host class for the ownership tests: counts its disposals, may fail one.</summary>
public sealed class HeldResource : IScriptResource
{
    /// <summary>
    /// Shared by all tests that create these objects, so readers take the lock and filter by name
    /// prefix.
    /// </summary>
    public static readonly List<string> Disposed = new();

    public HeldResource(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// "done-7" counts as already released, "open-7" as still holding something.
    /// </summary>
    public bool HoldsResource => !Name.StartsWith("done", StringComparison.Ordinal);

    public void Dispose()
    {
        // Recorded before the throw, so a failing disposal still has its place in the order.
        lock (Disposed) Disposed.Add(Name);
        if (Name == "failing") throw new IOException("the socket is gone");
    }
}

public class ScriptResourceTests
{
    [Fact]
    public void A_disposed_state_disposes_what_its_scripts_made_newest_first_even_past_a_failure()
    {
        using var log = new LogCapture();
        var state = new ScriptState();
        ScriptBinding.Register(state, typeof(HeldResource), "HeldResource");
        // Only the first object stays reachable from Lua; the collection shows that garbage
        // objects remain owned, so the count is still 4.
        state.Run("""
            kept = HeldResource("r-kept")
            HeldResource("r-dropped")
            HeldResource("failing")
            HeldResource("r-last")
            collectgarbage()
            """, "=make");
        var madeByHost = new HeldResource("r-host");
        state.SetGlobal("host", ScriptValue.FromObject(madeByHost));
        Assert.Equal(4, state.OwnedCount);

        state.Dispose();

        List<string> disposed;
        // "r-host" would pass this filter too, so its absence below proves that the state left it
        // alone.
        lock (HeldResource.Disposed) disposed = HeldResource.Disposed.Where(n => n.StartsWith("r-") || n == "failing").ToList();
        Assert.Equal(["r-last", "failing", "r-dropped", "r-kept"], disposed);
        Assert.Contains(log.Errors(), e => e.Contains("HeldResource") && e.Contains("the socket is gone"));
    }

    [Fact]
    public void Resources_that_hold_nothing_any_more_are_forgotten_as_the_list_grows()
    {
        using var state = new ScriptState();
        ScriptBinding.Register(state, typeof(HeldResource), "HeldResource");
        state.Run("""
            for i = 1, 1000 do HeldResource("done-" .. i) end
            for i = 1, 10 do HeldResource("open-" .. i) end
            """, "=many");
        // The 10 open ones must stay; up to 64 released entries may still await pruning.
        Assert.InRange(state.OwnedCount, 10, 64 + 10);
    }
}

/// <summary>A connection-like host class that holds nothing until the script opens it, and can open again after a close.</summary>
public sealed class ReopenableResource : IScriptResource
{
    public bool IsOpen { get; private set; }

    public int Disposals { get; private set; }

    public bool HoldsResource => IsOpen;

    public void Open() => IsOpen = true;

    public void Close() => IsOpen = false;

    public void Dispose()
    {
        Disposals++;
        IsOpen = false;
    }
}

public class ReopenedResourceTests
{
    [Fact]
    public void One_that_held_nothing_when_the_list_was_pruned_and_opened_later_is_still_closed_with_the_state()
    {
        var state = new ScriptState();
        ScriptBinding.Register(state, typeof(HeldResource), "HeldResource");
        ScriptBinding.Register(state, typeof(ReopenableResource), "ReopenableResource");
        // While the 200 released objects force pruning, both resources hold nothing: one was never
        // opened, the other is closed again. They open only afterwards.
        state.Run("""
            fresh = ReopenableResource()
            closed = ReopenableResource()
            closed:Open()
            closed:Close()
            for i = 1, 200 do HeldResource("done-" .. i) end
            fresh:Open()
            closed:Open()
            """, "=reopen");
        // Fetched before the state is closed, since globals can't be read later.
        var fresh = (ReopenableResource)state.GetGlobal("fresh").ToObject()!;
        var closed = (ReopenableResource)state.GetGlobal("closed").ToObject()!;

        state.Dispose();

        // Exactly one disposal: neither forgotten nor listed twice.
        Assert.Equal(1, fresh.Disposals);
        Assert.Equal(1, closed.Disposals);
    }
}
