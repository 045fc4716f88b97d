using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// Something drawn at its object's place with a material: a mesh, a sprite or particles. <see cref="SharedMaterial"/>
/// may be shared by many renderers; reading <see cref="Material"/> gives this renderer its own copy first.
/// <see cref="IsVisible"/> says whether some camera saw it in the last camera pass.
/// </summary>
public abstract class Renderer : SceneComponent
{
    [CopiedField] private Material? _sharedMaterial;
    private bool _ownsMaterial;

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material instance, copied from the shared one on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterial is null || _ownsMaterial) return _sharedMaterial;
            _sharedMaterial = new Material(_sharedMaterial);
            _ownsMaterial = true;
            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>True while a camera sees it (as of the last camera pass).</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The world box of what it draws, or null when it draws nothing.</summary>
    public abstract BoundsF? WorldBounds { get; }

    /// <summary>The world box around a local box, through this object's transform.</summary>
    protected BoundsF ToWorld(BoundsF local)
    {
        var min = local.Min;
        var max = local.Max;
        BoundsF? world = null;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3f((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Transform.TransformPoint(corner);
            world = world is { } b ? b.Encapsulate(p) : new BoundsF(p, Vector3f.Zero);
        }
        return world!.Value;
    }
}

/// <summary>Draws a texture (or a plain colour) on a quad of <see cref="Size"/> world units in its object's x-y plane, centred.</summary>
public sealed class SpriteRenderer : Renderer
{
    [CopiedField] private TextureBase? _sprite;
    [CopiedField] private RgbaColor _color = RgbaColor.White;
    [CopiedField] private Vector2f _size = new(1, 1);

    public TextureBase? Sprite { get => _sprite; set => _sprite = value; }

    public RgbaColor Color { get => _color; set => _color = value; }

    public Vector2f Size { get => _size; set => _size = value; }

    public override BoundsF? WorldBounds => ToWorld(new BoundsF(Vector3f.Zero, new Vector3f(_size.X, _size.Y, 0)));
}

/// <summary>A component that hears when a renderer of its object becomes visible to some camera, and invisible to all.</summary>
public interface IVisibilityListener
{
    void OnBecameVisible();

    void OnBecameInvisible();
}

/// <summary>
/// The engine's per-camera pass, once a frame just before drawing, with or without a window: each active camera,
/// lowest depth first, tells the objects of the renderers it sees that it is about to render them
/// (<see cref="IWillRenderObject"/>); then renderers that some camera now sees and none saw before become visible,
/// and those that no camera sees any more (or that were switched off) become invisible (<see cref="IVisibilityListener"/>).
/// A camera attaches the pass to its engine when it is first enabled.
/// </summary>
public sealed class CameraPass
{
    private static readonly ConditionalWeakTable<EngineLoop, CameraPass> Passes = new();

    private readonly EngineLoop _engine;
    // Kept from frame to frame, so that the pass allocates nothing while the scene stays the same.
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<IWillRenderObject> _listeners = new();
    private HashSet<Renderer> _visible = new(ReferenceEqualityComparer.Instance);
    private HashSet<Renderer> _seen = new(ReferenceEqualityComparer.Instance);

    private CameraPass(EngineLoop engine) => _engine = engine;

    public static void Attach(EngineLoop engine)
    {
        lock (Passes)
        {
            if (Passes.TryGetValue(engine, out _)) return;
            var pass = new CameraPass(engine);
            Passes.Add(engine, pass);
            engine.BeforeRender += pass.Run;
        }
    }

    /// <summary>The active cameras of the scene, lowest depth first.</summary>
    public static List<Camera> ActiveCameras(EngineLoop engine)
    {
        var cameras = new List<Camera>();
        CollectActiveCameras(engine, cameras);
        return cameras;
    }

    /// <summary>Fills <paramref name="cameras"/> with the active cameras, lowest depth first (equal depths in scene order).</summary>
    private static void CollectActiveCameras(EngineLoop engine, List<Camera> cameras)
    {
        cameras.Clear();
        foreach (var root in engine.Roots) root.CollectComponentsInChildren(cameras);
        cameras.RemoveAll(c => !c.IsActiveAndEnabled);
        // An insertion sort keeps equal depths in scene order; a scene has few cameras.
        for (int i = 1; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            int j = i - 1;
            for (; j >= 0 && cameras[j].Depth > camera.Depth; j--) cameras[j + 1] = cameras[j];
            cameras[j + 1] = camera;
        }
    }

    private void Run()
    {
        _renderers.Clear();
        foreach (var root in _engine.Roots) root.CollectComponentsInChildren(_renderers);
        _renderers.RemoveAll(r => !r.IsActiveAndEnabled);

        _seen.Clear();
        CollectActiveCameras(_engine, _cameras);
        foreach (var camera in _cameras)
        foreach (var renderer in _renderers)
        {
            if (renderer.WorldBounds is not { } bounds || !camera.Sees(bounds)) continue;
            _seen.Add(renderer);
            _listeners.Clear();
            foreach (var component in renderer.SceneObject.Components)
                if (component is IWillRenderObject listener && component.IsActiveAndEnabled) _listeners.Add(listener);
            foreach (var listener in _listeners) WillRender(listener, camera);
        }

        foreach (var renderer in _renderers)
            if (_seen.Contains(renderer) && !_visible.Contains(renderer)) Change(renderer, visible: true);
        foreach (var renderer in _visible)
            if (!_seen.Contains(renderer)) Change(renderer, visible: false);
        (_visible, _seen) = (_seen, _visible);
    }

    private static void WillRender(IWillRenderObject listener, Camera camera)
    {
        try
        {
            listener.OnWillRenderObject(camera);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"before-render callback of '{((SceneComponent)listener).Name}' failed: {e}");
        }
    }

    private static void Change(Renderer renderer, bool visible)
    {
        renderer.IsVisible = visible;
        if (!EngineObject.Exists(renderer.SceneObject)) return;
        foreach (var listener in renderer.SceneObject.GetComponents<IVisibilityListener>())
            if (listener is SceneComponent { IsDestroyed: false } component)
                Notify(component, visible ? listener.OnBecameVisible : listener.OnBecameInvisible, visible ? "became-visible callback" : "became-invisible callback");
    }

    private static void Notify(SceneComponent component, Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"{what} of '{component.Name}' failed: {e}");
        }
    }
}
