/*
 * Pins down how scene objects behave as a tree: activation, lookup, destruction, component search,
 * layers and copying. Each test builds a small hierarchy on its own engine with a manual clock, so
 * nothing moves on unless the test steps it. The activation tests read the journal that Probe
 * writes, where a repeated or missing moment shows up as a different list. The copying tests use
 * Holder, whose fields cover the cases of what is carried over and what isn't.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

public class SceneObjectTests
{
    private readonly EngineLoop _engine = new(new ManualClock());
    private readonly List<string> _journal = new();

    [Fact]
    public void Active_in_hierarchy_follows_every_parent_and_moments_run_once_per_change()
    {
        var parent = new SceneObject(_engine, "parent");
        // Spawn leaves the child inactive, so neither create nor enable has run yet and the
        // journal is empty.
        var probe = Probe.Spawn(_engine, "child", _journal, parent: parent.Transform);
        Assert.Empty(_journal);
        probe.SceneObject.SetActive(true);
        Assert.Equal(["create", "enable"], _journal);

        // Setting the state it already has is no change, so no second enable is written.
        probe.SceneObject.SetActive(true);
        Assert.Equal(2, _journal.Count);

        // Only the parent's own flag changes. The child keeps ActiveSelf true but is no longer
        // active in the hierarchy, which disables its component.
        parent.SetActive(false);
        Assert.True(probe.SceneObject.ActiveSelf);
        Assert.False(probe.SceneObject.ActiveInHierarchy);
        Assert.False(probe.IsActiveAndEnabled);
        parent.SetActive(true);
        Assert.Equal(["create", "enable", "disable", "enable"], _journal);

        // Disabling the component writes the last "disable". Toggling the parent afterwards adds
        // nothing, because the component is off whichever state the parent is in.
        probe.Enabled = false;
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["create", "enable", "disable", "enable", "disable"], _journal);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_out_enables()
    {
        var hidden = new SceneObject(_engine, "hidden");
        hidden.SetActive(false);
        var probe = Probe.Spawn(_engine, "p", _journal);
        probe.SceneObject.SetActive(true);
        // Moving counts as an activation change when the new parent is inactive: disable here,
        // then enable on returning to the top level. Create is not repeated, since it belongs to
        // the component's lifetime.
        probe.Transform.SetParent(hidden.Transform);
        probe.Transform.SetParent(null);
        Assert.Equal(["create", "enable", "disable", "enable"], _journal);
    }

    [Fact]
    public void Find_sees_active_objects_by_name_or_path_and_child_find_sees_inactive_ones()
    {
        var ui = new SceneObject(_engine, "UI");
        var panel = new SceneObject(_engine, "Panel", ui.Transform);
        var button = new SceneObject(_engine, "Button", panel.Transform);
        var hidden = new SceneObject(_engine, "Hidden", panel.Transform);
        hidden.SetActive(false);
        var other = new SceneObject(_engine, "Other");
        var otherButton = new SceneObject(_engine, "Button", other.Transform);

        // Two objects are called "Button"; a bare name gives the first one while it is active.
        Assert.Same(button, _engine.Find("Button"));
        // Without a leading slash a path may begin at any depth, so "Panel/Button" matches below
        // UI. With the slash it must begin at a root, which is why "/Panel/Button" finds nothing
        // further down.
        Assert.Same(button, _engine.Find("Panel/Button"));
        Assert.Same(button, _engine.Find("/UI/Panel/Button"));
        Assert.Same(otherButton, _engine.Find("Other/Button"));
        Assert.Null(_engine.Find("/Panel/Button"));
        Assert.Null(_engine.Find("Hidden"));
        Assert.Null(_engine.Find("Panel/Hidden"));
        Assert.Null(_engine.Find(""));

        // A transform's own Find ignores activity and walks the path from its direct children, so
        // "Button", a grandchild, is not found by its bare name.
        Assert.Same(hidden.Transform, ui.Transform.Find("Panel/Hidden"));
        Assert.Same(panel.Transform, ui.Transform.Find("Panel"));
        Assert.Null(ui.Transform.Find("Button"));
        Assert.Null(ui.Transform.Find("Panel/Nothing"));

        ui.SetActive(false);
        // Hiding the root takes its whole subtree out of the engine's search, and "Button" now
        // resolves to the one under Other.
        Assert.Null(_engine.Find("Panel"));
        Assert.Same(otherButton, _engine.Find("Button"));
    }

    [Fact]
    public void A_destroyed_object_reads_as_missing_everywhere()
    {
        var root = new SceneObject(_engine, "root");
        var child = new SceneObject(_engine, "child", root.Transform);
        var grandchild = new SceneObject(_engine, "grandchild", child.Transform);
        var probe = grandchild.AddComponent<Probe>();

        _engine.Destroy(child);
        // Destroy only marks the object; it exists until the next step, so code later in the same
        // frame can still use it.
        Assert.True(EngineObject.Exists(child));
        _engine.Step(0.02);

        // Destroying child takes its descendants, their components and its transform along.
        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(grandchild));
        Assert.False(EngineObject.Exists(probe));
        Assert.False(EngineObject.Exists(child.Transform));
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Null(root.Transform.Find("child"));
        Assert.Null(_engine.Find("grandchild"));
        // The C# references are still held here, so reads on a destroyed object must give null or
        // false, while adding a component to it throws.
        Assert.Null(grandchild.GetComponent<Probe>());
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.Throws<InvalidOperationException>(() => grandchild.AddComponent<Probe>());
    }

    [Fact]
    public void Components_are_found_on_the_object_below_it_and_above_it()
    {
        var root = new SceneObject(_engine, "root");
        var middle = new SceneObject(_engine, "middle", root.Transform);
        var leaf = new SceneObject(_engine, "leaf", middle.Transform);
        var top = root.AddComponent<Marker>();
        var low = leaf.AddComponent<Marker>();
        var hiddenLeaf = new SceneObject(_engine, "hiddenLeaf", middle.Transform);
        hiddenLeaf.SetActive(false);
        var hiddenMarker = hiddenLeaf.AddComponent<Marker>();

        Assert.Same(top, root.GetComponent<Marker>());
        Assert.Same(top, root.GetComponent("Marker"));
        Assert.Same(root.Transform, root.GetComponent("Transform"));
        Assert.Null(middle.GetComponent<Marker>());
        // middle has no Marker of its own, so the search goes down to leaf. The one on the
        // inactive hiddenLeaf is left out unless includeInactive is set.
        Assert.Same(low, middle.GetComponentInChildren<Marker>());
        Assert.Equal([low], middle.GetComponentsInChildren<Marker>());
        Assert.Equal([low, hiddenMarker], middle.GetComponentsInChildren<Marker>(includeInactive: true));
        // The upward search starts at the object itself, so from leaf it gives low. The expression
        // turns that one result into top and anything else into null.
        Assert.Same(top, leaf.GetComponentInParent<SceneComponent>() is Marker m && m == low ? top : null);
        Assert.Same(top, middle.GetComponentInParent<Marker>());
    }

    [Fact]
    public void Layers_run_from_0_to_31_and_have_names()
    {
        var obj = new SceneObject(_engine, "o") { Layer = 31 };
        Assert.Equal(31, obj.Layer);
        // Both neighbours of the valid range are refused with an exception instead of being
        // clamped.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = -1);
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(0, Layers.NameToLayer("Default"));
        // An unknown name gives -1, which lies outside the range a Layer accepts.
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Assert.Equal("UI", Layers.LayerToName(5));
    }

    [Fact]
    public void A_copy_carries_the_hierarchy_components_and_fields_with_inner_references_remapped()
    {
        var outside = new SceneObject(_engine, "outside");
        var original = new SceneObject(_engine, "Item") { Layer = 5 };
        original.Transform.LocalPosition = new Vector3f(1, 2, 3);
        var icon = new SceneObject(_engine, "Icon", original.Transform);
        icon.Transform.LocalScale = new Vector3f(2, 2, 2);
        var badge = new SceneObject(_engine, "Badge", icon.Transform);
        badge.SetActive(false);
        var holder = original.AddComponent<Holder>();
        holder.Count = 7;
        holder.Target = icon;
        holder.Outside = outside.Transform;
        // Mixes a reference inside the copied tree with one outside it, so remapping has to be
        // decided for each array element.
        holder.Parts = [icon.Transform, outside.Transform];
        // Sets _secret to "s3" and _notCopied to 9; only the first carries the CopiedField
        // attribute.
        holder.SetSecret("s3");
        var disabled = icon.AddComponent<Holder>();
        disabled.Enabled = false;

        var parent = new SceneObject(_engine, "list");
        parent.Transform.LocalPosition = new Vector3f(100, 0, 0);
        var copy = _engine.Copy(original, parent.Transform);

        Assert.Equal("Item(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position is kept, not the world one, so under a parent at x = 100 the copy
        // stands at x = 101.
        Assert.Equal(new Vector3f(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(5, copy.Layer);
        var iconCopy = copy.Transform.Find("Icon")!;
        Assert.Equal(new Vector3f(2, 2, 2), iconCopy.LocalScale);
        Assert.False(copy.Transform.Find("Icon/Badge")!.SceneObject.ActiveSelf);

        var holderCopy = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, holderCopy);
        Assert.Equal(7, holderCopy.Count);
        // References into the original tree point at the matching copied object, while those to
        // objects outside the tree stay as they were.
        Assert.Same(iconCopy.SceneObject, holderCopy.Target);
        Assert.Same(outside.Transform, holderCopy.Outside);
        Assert.Equal([iconCopy, outside.Transform], holderCopy.Parts);
        Assert.Equal("s3", holderCopy.Secret);
        // The original holds 9 here; a private field without the attribute starts at its default
        // in the copy.
        Assert.Equal(0, holderCopy.NotCopied);
        // OnCreate ran once for the copy, and the original's own count of 1 was not added to it.
        Assert.Equal(1, holderCopy.Created);
        Assert.False(iconCopy.SceneObject.GetComponent<Holder>()!.Enabled);
        // Remapping must write to the copy alone, leaving the original's reference in place.
        Assert.Same(icon, holder.Target);
    }

    [Theory]
    [InlineData(false, 1f, 2f, 101f, 2f)]
    [InlineData(true, -99f, 2f, 1f, 2f)]
    public void A_copy_under_a_parent_keeps_the_local_or_the_world_position(bool worldPositionStays,
        float localX, float localY, float worldX, float worldY)
    {
        var original = new SceneObject(_engine, "Item");
        original.Transform.LocalPosition = new Vector3f(1, 2, 0);
        var parent = new SceneObject(_engine, "list");
        parent.Transform.LocalPosition = new Vector3f(100, 0, 0);
        // With the flag false, local x = 1 is kept and world x becomes 100 + 1 = 101. With true,
        // world x = 1 is kept, so local x becomes 1 - 100 = -99.
        var copy = _engine.Copy(original, parent.Transform, worldPositionStays);
        Assert.Equal(new Vector3f(localX, localY, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3f(worldX, worldY, 0), copy.Transform.Position);
    }

    private sealed class Marker : SceneComponent;

    private sealed class Holder : SceneComponent
    {
        public int Count;
        public SceneObject? Target;
        public Transform? Outside;
        public Transform[] Parts = [];
        [CopiedField] private string _secret = "";
        private int _notCopied;

        public int Created { get; private set; }

        public string Secret => _secret;

        public int NotCopied => _notCopied;

        public void SetSecret(string secret)
        {
            _secret = secret;
            _notCopied = 9;
        }

        protected override void OnCreate() => Created++;
    }
}
