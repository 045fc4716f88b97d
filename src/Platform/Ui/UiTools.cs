using Platform.Engine;

namespace Platform.Ui;

/// <summary>Small scene helpers of the toolkit that lists and tables use.</summary>
public static class UiTools
{
    /// <summary>
    /// A copy of <paramref name="template"/> (with everything below it) as the last child of
    /// <paramref name="parent"/>, on the parent's layer, at local position zero with scale one.
    /// </summary>
    public static SceneObject AddChild(SceneObject parent, SceneObject template)
    {
        if (!EngineObject.Exists(parent)) throw new ArgumentException("the parent object is missing", nameof(parent));
        if (!EngineObject.Exists(template)) throw new ArgumentException("the template object is missing", nameof(template));
        var child = parent.Engine.Copy(template, parent.Transform);
        child.Transform.LocalPosition = Vector3f.Zero;
        child.Transform.LocalRotation = Quaternionf.Identity;
        child.Transform.LocalScale = Vector3f.One;
        child.Layer = parent.Layer;
        return child;
    }

    /// <summary>An empty new child of <paramref name="parent"/> on its layer.</summary>
    public static SceneObject AddChild(SceneObject parent, string name = "New Object")
    {
        var child = new SceneObject(parent.Engine, name, parent.Transform);
        child.Layer = parent.Layer;
        return child;
    }

    /// <summary>
    /// Adds a component by the name of its kind ("SpriteWidget", "ClipPanel", "Camera", or a registered component
    /// class), as scripts ask for one; an unknown name is an error.
    /// </summary>
    public static SceneComponent AddComponent(SceneObject obj, string kind)
    {
        if (!EngineObject.Exists(obj)) throw new ArgumentException("the object is missing", nameof(obj));
        return obj.AddComponent(kind);
    }

    /// <summary>Sets the object's own active flag; a missing object is ignored.</summary>
    public static void SetActive(SceneObject? obj, bool state)
    {
        if (EngineObject.Exists(obj)) obj.SetActive(state);
    }

    /// <summary>Whether the object is active in the scene (false for a missing one).</summary>
    public static bool GetActive(SceneObject? obj) => EngineObject.Exists(obj) && obj.ActiveInHierarchy;

    /// <summary>The widgets' box of <paramref name="content"/> in the space of <paramref name="relativeTo"/>.</summary>
    public static BoundsF CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool includeInactive = false) =>
        UiBounds.Calculate(relativeTo, content, includeInactive);
}
