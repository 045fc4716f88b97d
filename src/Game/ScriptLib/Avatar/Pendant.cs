using Platform.Engine;

namespace Game.ScriptLib.Avatar;

/// <summary>
/// Hangs attachments (weapons and the like) from a holder object onto a role's bones. Each hanging path names a
/// bone path under the role's root that ends in the attachment's name; the attachment is the holder's direct
/// child of that name. The attachments belong to this component: they are destroyed with it, wherever they hang.
/// </summary>
public sealed class Pendant : SceneComponent
{
    private SceneObject? roleRoot;
    private List<string> hangingPoint = new();
    private SceneObject? pendantBox;
    private List<SceneObject> pendants = new();
    private Transform? pendantBoxT;
    private Transform? roleRootT;

    public List<string> HangingPoint
    {
        get => hangingPoint;
        set => hangingPoint = value ?? new List<string>();
    }

    public SceneObject? PendantBox
    {
        get => pendantBox;
        set => pendantBox = value;
    }

    public List<SceneObject> Pendants
    {
        get => pendants;
        set => pendants = value ?? new List<SceneObject>();
    }

    /// <summary>Writing stores the role's root and hangs the attachments at once.</summary>
    public SceneObject? RoleRoot
    {
        get => roleRoot;
        set
        {
            roleRoot = value;
            createpPendant();
        }
    }

    /// <summary>Moves every attachment onto its bone; a missing attachment logs a line and fails, leaving later paths alone.</summary>
    public void createpPendant()
    {
        if (!EngineObject.Exists(roleRoot)) return;
        if (hangingPoint.Count > 0 && !EngineObject.Exists(pendantBox))
            throw new InvalidOperationException("the pendant box is missing");
        pendantBoxT = pendantBox?.Transform;
        roleRootT = roleRoot.Transform;
        foreach (string path in hangingPoint.ToArray())
        {
            string name = LastSegment(path);
            var attachment = FindDirectChild(pendantBoxT!, name);
            if (attachment is null)
            {
                PlatformLog.Error("can't find the pendant :" + name);
                throw new InvalidOperationException("can't find the pendant :" + name);
            }
            var bone = roleRootT.Find(getHangingPointBoxPath(path));
            attachment.SetParent(bone);
        }
    }

    /// <summary>Gives every attachment and everything below it the scene layer <paramref name="layer"/>.</summary>
    public void setLayer(int layer)
    {
        foreach (var attachment in pendants)
            if (EngineObject.Exists(attachment)) SetLayerBelow(attachment.Transform, layer);
    }

    /// <summary>
    /// The bone path of a hanging path: the path without the segments, after the first, that equal its last
    /// segment. Only whole segments count, so "a/cd/c" gives "a/cd".
    /// </summary>
    public string getHangingPointBoxPath(string hangingPointPath)
    {
        ArgumentNullException.ThrowIfNull(hangingPointPath);
        string[] segments = hangingPointPath.Split('/');
        string name = segments[^1];
        var kept = new List<string> { segments[0] };
        for (int i = 1; i < segments.Length; i++)
            if (!string.Equals(segments[i], name, StringComparison.Ordinal)) kept.Add(segments[i]);
        return string.Join('/', kept);
    }

    protected override void OnDestroy()
    {
        foreach (var attachment in pendants)
            if (EngineObject.Exists(attachment)) attachment.Engine.Destroy(attachment);
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static Transform? FindDirectChild(Transform parent, string name)
    {
        foreach (var child in parent.Children)
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
        return null;
    }

    private static void SetLayerBelow(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayerBelow(child, layer);
    }
}
