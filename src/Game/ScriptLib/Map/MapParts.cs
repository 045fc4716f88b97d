using Platform.Engine;
using Platform.Rendering;
using Ostra.Utility;

namespace Ostra.Map;

/// <summary>The size of a map item's locked part, from the mesh of its child "ItemLocked".</summary>
public static class MapClip
{
    private const string LockedName = "ItemLocked";

    /// <summary>The clip size of the child "ItemLocked"; (0, 0) when there is none.</summary>
    public static Vector2f GetClipSize(Transform? itemLockedParent)
    {
        var locked = EngineObject.Exists(itemLockedParent) ? itemLockedParent.Find(LockedName) : null;
        return locked is null ? Vector2f.Zero : GetClipSize1(locked);
    }

    /// <summary>
    /// The mesh's bounds size in x and y scaled by its parent's local scale; (0, 0) without a mesh. An object without
    /// a parent counts as scale 1.
    /// </summary>
    public static Vector2f GetClipSize1(Transform? itemLocked)
    {
        if (!EngineObject.Exists(itemLocked)) return Vector2f.Zero;
        var mesh = itemLocked.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null) return Vector2f.Zero;
        var scale = itemLocked.Parent?.LocalScale ?? Vector3f.One;
        var extent = mesh.Bounds.Size;
        return new Vector2f(extent.X * scale.X, extent.Y * scale.Y);
    }
}

/// <summary>The scene layers the map draws on, by name and by index, a camera offset and the player's drawing order.</summary>
public static class MapLayer
{
    public const string MapLongShot = "MapLongShot";
    public const string MapMidShot = "MapMidShot";
    public const string MapGround = "MapGround";
    public const string MapCloseShot = "MapCloseShot";
    public const string Role = "Role";
    public const string MyUI = "MyUI";
    public const string Skill = "Skill";
    public const string Guide = "Guide";

    /// <summary>The UI toolkit's layer.</summary>
    public const string UILayer = "UI";

    // Layer indices (not bit masks) looked up once; -1 for a name the layer table lacks.
    public static readonly int RoleMask = Layers.NameToLayer(Role);
    public static readonly int MyUIMask = Layers.NameToLayer(MyUI);
    public static readonly int SkillMask = Layers.NameToLayer(Skill);
    public static readonly int GuideMask = Layers.NameToLayer(Guide);
    public static readonly int UILayerMask = Layers.NameToLayer(UILayer);
    public static readonly int MapCloseShotMask = Layers.NameToLayer(MapCloseShot);

    public static readonly Vector3f CameraOffset = new(0, 0.52f, 0);

    public const int OrderForPlayer = 30000;

    /// <summary>Puts the object and its whole subtree, parents first, on the layer with this index.</summary>
    public static void SetLayer(Transform? transform, int layerMask)
    {
        if (!EngineObject.Exists(transform)) return;
        transform.SceneObject.Layer = layerMask;
        for (int i = 0; i < transform.ChildCount; i++) SetLayer(transform.GetChild(i), layerMask);
    }
}

/// <summary>A set of four colours; <see cref="count"/> comes from the asset's data.</summary>
[Serializable]
public sealed class Color4
{
    public RgbaColor color0;
    public RgbaColor color1;
    public RgbaColor color2;
    public RgbaColor color3;
    public int count;

    public Color4(RgbaColor color0, RgbaColor color1, RgbaColor color2, RgbaColor color3)
    {
        this.color0 = color0;
        this.color1 = color1;
        this.color2 = color2;
        this.color3 = color3;
    }
}

/// <summary>Colour sets by name.</summary>
[Serializable]
public sealed class Color4Dictionary : MyDictionary<Color4>;

/// <summary>A data asset of map item colours: an index and its colour sets by name.</summary>
public sealed class MapItemColor : EngineObject
{
    private string _name = "MapItemColor";

    public int index;
    public Color4Dictionary colors = new();

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }
}
