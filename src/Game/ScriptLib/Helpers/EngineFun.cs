using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Game.ScriptLib.Helpers;

/// <summary>
/// Object helpers for the scripts: safe destroy and activation, finding children, typed component lookups, layers
/// over a hierarchy, copies and re-parenting with a clean local pose, label rows and particle settings. A missing
/// object is ignored where the operation allows it; the typed lookups, the layer setters, the label row and the
/// particle operations fail with an error instead.
/// </summary>
public static class EngineFun
{
    /// <summary>Destroys the object <paramref name="time"/> seconds later (0: at the end of this frame).</summary>
    public static void Destroy(SceneObject? obj, float time)
    {
        if (EngineObject.Exists(obj)) obj.Engine.Destroy(obj, time);
    }

    /// <summary>The same for any engine object: an object, a component or an asset.</summary>
    public static void DestroyObj(EngineObject? obj, float time)
    {
        if (!EngineObject.Exists(obj)) return;
        switch (obj)
        {
            case Transform transform:
                transform.SceneObject.Engine.Destroy(transform.SceneObject, time);
                break;
            case SceneObject sceneObject:
                sceneObject.Engine.Destroy(sceneObject, time);
                break;
            case SceneComponent component:
                component.Engine.Destroy(component, time);
                break;
            default:
                EngineLoop.RequireCurrent().Destroy(obj, time);
                break;
        }
    }

    /// <summary>Sets the object's own active flag when it differs.</summary>
    public static void SetActive(SceneObject? obj, bool state)
    {
        if (EngineObject.Exists(obj) && obj.ActiveSelf != state) obj.SetActive(state);
    }

    public static void SetActive(Transform? trans, bool state) => SetActive(EngineObject.Exists(trans) ? trans.SceneObject : null, state);

    /// <summary>The first object named exactly <paramref name="name"/> below parent, depth-first pre-order; nil when none.</summary>
    public static Transform? GetChildObj(SceneObject? parent, string name)
    {
        if (!EngineObject.Exists(parent)) return null;
        return FindBelow(parent.Transform, name);
    }

    public static Button? GetBtn(string name) => Global<Button>(name);

    public static SpriteWidget? GetSprite(string name) => Global<SpriteWidget>(name);

    public static LabelWidget? GetLabel(string name) => Global<LabelWidget>(name);

    public static Grid? GetGrid(string name) => Global<Grid>(name);

    public static Table? GetTable(string name) => Global<Table>(name);

    public static BoxCollider? GetBoxCollide(string name) => Global<BoxCollider>(name);

    public static Widget? GetChildWidget(Transform? parent, string name) => Child<Widget>(parent, name);

    public static Widget? GetChildWidget(SceneObject? parent, string name) => Child<Widget>(parent, name);

    public static Button? GetChildBtn(Transform? parent, string name) => Child<Button>(parent, name);

    public static Button? GetChildBtn(SceneObject? parent, string name) => Child<Button>(parent, name);

    public static SpriteWidget? GetChildSprite(Transform? parent, string name) => Child<SpriteWidget>(parent, name);

    public static SpriteWidget? GetChildSprite(SceneObject? parent, string name) => Child<SpriteWidget>(parent, name);

    public static LabelWidget? GetChildLabel(Transform? parent, string name) => Child<LabelWidget>(parent, name);

    public static LabelWidget? GetChildLabel(SceneObject? parent, string name) => Child<LabelWidget>(parent, name);

    public static Grid? GetChildGrid(Transform? parent, string name) => Child<Grid>(parent, name);

    public static Grid? GetChildGrid(SceneObject? parent, string name) => Child<Grid>(parent, name);

    public static Table? GetChildTable(Transform? parent, string name) => Child<Table>(parent, name);

    public static Table? GetChildTable(SceneObject? parent, string name) => Child<Table>(parent, name);

    public static BoxCollider? GetChildBoxCollide(Transform? parent, string name) => Child<BoxCollider>(parent, name);

    public static BoxCollider? GetChildBoxCollide(SceneObject? parent, string name) => Child<BoxCollider>(parent, name);

    public static Slider? GetChildSlider(Transform? parent, string name) => Child<Slider>(parent, name);

    public static Slider? GetChildSlider(SceneObject? parent, string name) => Child<Slider>(parent, name);

    public static Toggle? GetChildToggle(Transform? parent, string name) => Child<Toggle>(parent, name);

    public static Toggle? GetChildToggle(SceneObject? parent, string name) => Child<Toggle>(parent, name);

    public static ScrollArea? GetChildScrollView(Transform? parent, string name) => Child<ScrollArea>(parent, name);

    public static ScrollArea? GetChildScrollView(SceneObject? parent, string name) => Child<ScrollArea>(parent, name);

    public static ClipPanel? GetChildPanel(Transform? parent, string name) => Child<ClipPanel>(parent, name);

    public static ClipPanel? GetChildPanel(SceneObject? parent, string name) => Child<ClipPanel>(parent, name);

    public static ProgressBar? GetChildProgressBar(Transform? parent, string name) => Child<ProgressBar>(parent, name);

    public static ProgressBar? GetChildProgressBar(SceneObject? parent, string name) => Child<ProgressBar>(parent, name);

    public static TextureWidget? GetChildTexture(Transform? parent, string name) => Child<TextureWidget>(parent, name);

    public static TextureWidget? GetChildTexture(SceneObject? parent, string name) => Child<TextureWidget>(parent, name);

    public static Typewriter? GetChildTypewriter(Transform? parent, string name) => Child<Typewriter>(parent, name);

    public static Typewriter? GetChildTypewriter(SceneObject? parent, string name) => Child<Typewriter>(parent, name);

    public static ClipAnimation? GetAnimation(Transform? parent, string name) => Child<ClipAnimation>(parent, name);

    public static ClipAnimation? GetAnimation(SceneObject? parent, string name) => Child<ClipAnimation>(parent, name);

    /// <summary>Gives the object and everything below it the layer <paramref name="layerMask"/> (a layer number).</summary>
    public static void setLayer(Transform? transform, int layerMask)
    {
        if (!EngineObject.Exists(transform)) throw new ArgumentNullException(nameof(transform), "setLayer: the transform is missing");
        transform.SceneObject.Layer = layerMask;
        int count = transform.ChildCount;
        for (int i = 0; i < count; i++) setLayer(transform.GetChild(i), layerMask);
    }

    /// <summary><see cref="setLayer"/> with the layer of that name; an unknown name is rejected as layer -1.</summary>
    public static void setLayerByName(Transform? transform, string layerName)
    {
        if (!EngineObject.Exists(transform)) throw new ArgumentNullException(nameof(transform), "setLayerByName: the transform is missing");
        setLayer(transform, Layers.NameToLayer(layerName));
    }

    /// <summary>A copy of obj's object under myParent at local (0, 0, 0) and scale 1, made active; nil unless both are there.</summary>
    public static SceneObject? CreateSceneObject(Transform? obj, Transform? myParent)
    {
        if (!EngineObject.Exists(obj) || !EngineObject.Exists(myParent)) return null;
        var copy = obj.SceneObject.Engine.Copy(obj.SceneObject, myParent);
        copy.Transform.LocalPosition = Vector3f.Zero;
        copy.Transform.LocalScale = Vector3f.One;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Moves child under myParent with local position 0, scale 1 and no local rotation; nil unless both are there.</summary>
    public static Transform? SetSceneObjectParent(Transform? child, Transform? myParent)
    {
        if (!EngineObject.Exists(child) || !EngineObject.Exists(myParent)) return null;
        child.SetParent(myParent);
        child.LocalPosition = Vector3f.Zero;
        child.LocalScale = Vector3f.One;
        child.LocalEulerAngles = Vector3f.Zero;
        return child;
    }

    /// <summary>Destroys every direct child's object at the end of the frame.</summary>
    public static void DestroyChildren(Transform? parent)
    {
        if (!EngineObject.Exists(parent)) return;
        foreach (var child in parent.Children.ToArray()) Destroy(child.SceneObject, 0);
    }

    /// <summary>
    /// Writes <paramref name="value"/> into parent's own label (unless <paramref name="notValue"/>) and into the label
    /// of each direct child; a missing label is an error, and the labels before it keep the new text.
    /// </summary>
    public static void SetChildLabelValue(Transform? parent, string value, bool notValue)
    {
        if (!EngineObject.Exists(parent)) throw new ArgumentNullException(nameof(parent), "SetChildLabelValue: the parent is missing");
        if (!notValue) LabelOf(parent).Text = value;
        foreach (var child in parent.Children.ToArray()) LabelOf(child).Text = value;
    }

    /// <summary>The start colour keeps its mode and colours with this alpha; the start size becomes <paramref name="size"/>.</summary>
    public static void setParticleSystemColorSize(ParticleSystem? particleSystem, float size, float alpha)
    {
        var main = RequireParticles(particleSystem, nameof(setParticleSystemColorSize)).Main;
        main.StartColor = main.StartColor.WithAlpha(alpha);
        main.StartSize = size;
    }

    public static ParticleMainModule getParticlesSystemMain(ParticleSystem? particleSystem) =>
        RequireParticles(particleSystem, nameof(getParticlesSystemMain)).Main;

    public static void setParticlesSystemMaxParticles(ParticleSystem? particleSystem, int max) =>
        RequireParticles(particleSystem, nameof(setParticlesSystemMaxParticles)).Main.MaxParticles = max;

    private static Transform? FindBelow(Transform parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (string.Equals(child.Name, name, StringComparison.Ordinal)) return child;
            if (FindBelow(child, name) is { } deeper) return deeper;
        }
        return null;
    }

    private static T? Global<T>(string name) where T : class
    {
        var found = EngineLoop.RequireCurrent().Find(name)
                    ?? throw new ArgumentException($"no active object is called '{name}'", nameof(name));
        return found.GetComponent<T>();
    }

    private static T? Child<T>(SceneObject? parent, string name) where T : class =>
        Child<T>(EngineObject.Exists(parent) ? parent.Transform : null, name);

    private static T? Child<T>(Transform? parent, string name) where T : class
    {
        if (!EngineObject.Exists(parent)) throw new ArgumentNullException(nameof(parent), $"looking up '{name}': the parent is missing");
        var found = parent.Find(name) ?? throw new ArgumentException($"'{parent.Name}' has no child at '{name}'", nameof(name));
        return found.SceneObject.GetComponent<T>();
    }

    private static LabelWidget LabelOf(Transform t) =>
        t.SceneObject.GetComponent<LabelWidget>() ?? throw new InvalidOperationException($"'{t.Name}' has no label");

    private static ParticleSystem RequireParticles(ParticleSystem? particleSystem, string operation) =>
        EngineObject.Exists(particleSystem) ? particleSystem : throw new ArgumentNullException(nameof(particleSystem), operation + ": the particle system is missing");
}
