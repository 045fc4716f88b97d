using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A widget to draw (or hit) with the clip rectangle (left, bottom, right, top, UI space) it is limited to and
/// the edge softness of the innermost clipping panel, over which it fades out toward the rectangle's edge.
/// </summary>
public readonly record struct UiDrawItem(Widget Widget, Vector4f? Clip, Vector2f Softness, int PanelDepth, int Order);

/// <summary>The widgets of a scene in drawing order: by panel depth, then widget depth, then hierarchy order.</summary>
public static class UiCanvas
{
    public static List<UiDrawItem> Collect(EngineLoop engine)
    {
        var items = new List<UiDrawItem>();
        int order = 0;
        foreach (var root in engine.Roots.ToArray()) Walk(root.Transform, null, Vector2f.Zero, 0, items, ref order);
        items.Sort((a, b) =>
        {
            int c = a.PanelDepth.CompareTo(b.PanelDepth);
            if (c == 0) c = a.Widget.Depth.CompareTo(b.Widget.Depth);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        return items;
    }

    public static Vector4f? Intersect(Vector4f? a, Vector4f b)
    {
        if (a is not { } r) return b;
        return new Vector4f(MathF.Max(r.X, b.X), MathF.Max(r.Y, b.Y), MathF.Min(r.Z, b.Z), MathF.Min(r.W, b.W));
    }

    public static bool Contains(Vector4f? clip, Vector2f point) =>
        clip is not { } r || (point.X >= r.X && point.X <= r.Z && point.Y >= r.Y && point.Y <= r.W);

    private static void Walk(Transform t, Vector4f? clip, Vector2f softness, int panelDepth, List<UiDrawItem> items,
        ref int order)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<ClipPanel>() is { IsActiveAndEnabled: true } panel)
        {
            panelDepth = panel.Depth;
            if (panel.Clips)
            {
                clip = Intersect(clip, panel.WorldClipRect);
                softness = panel.ClipSoftness;
            }
        }
        if (clip is not { } c || (c.Z > c.X && c.W > c.Y))
        {
            foreach (var widget in obj.GetComponents<Widget>())
                if (widget.IsActiveAndEnabled) items.Add(new UiDrawItem(widget, clip, softness, panelDepth, order++));
        }
        foreach (var child in t.Children.ToArray()) Walk(child, clip, softness, panelDepth, items, ref order);
    }
}

/// <summary>
/// Routes the pointer to the scene: a press goes to the topmost object under it that has pointer handlers or a
/// scroll area, a release without a drag clicks it, and a drag beyond <see cref="DragThreshold"/> goes to the
/// nearest scroll area above the pressed object (unless the object captures drags itself), which then coasts.
/// </summary>
public sealed class UiInput(EngineLoop engine)
{
    private SceneObject? _pressed;
    private ScrollArea? _scroll;
    private Vector2f _pressPoint;
    private Vector2f _lastPoint;
    private bool _dragging;

    /// <summary>UI units the pointer may move while pressed and still click.</summary>
    public float DragThreshold { get; set; } = 8f;

    public SceneObject? PressedObject => _pressed;

    public bool IsDragging => _dragging;

    /// <summary>The topmost live object at the point that takes pointer input, or null.</summary>
    public SceneObject? HitTest(Vector2f point)
    {
        UiDrawItem? best = null;
        foreach (var item in UiCanvas.Collect(engine))
        {
            var obj = item.Widget.SceneObject;
            if (!TakesInput(obj) || !UiCanvas.Contains(item.Clip, point) || !Inside(item.Widget, point)) continue;
            best = item;
        }
        if (best is { } hit) return hit.Widget.SceneObject;
        // An empty part of a scroll view still drags it.
        foreach (var root in engine.Roots)
        foreach (var scroll in root.GetComponentsInChildren<ScrollArea>())
            if (scroll.IsActiveAndEnabled && scroll.SceneObject.GetComponent<ClipPanel>() is { } panel &&
                UiCanvas.Contains(panel.WorldClipRect, point))
                return scroll.SceneObject;
        return null;
    }

    public void PointerDown(Vector2f point)
    {
        _pressed = HitTest(point);
        _pressPoint = _lastPoint = point;
        _dragging = false;
        _scroll = null;
        if (_pressed is null) return;
        foreach (var handler in Handlers(_pressed)) handler.OnPointerPress(true);
        if (!Handlers(_pressed).Any(h => h.CapturesDrag))
            _scroll = _pressed.GetComponentInParent<ScrollArea>();
        _scroll?.Press(true);
    }

    public void PointerMove(Vector2f point, float deltaTime)
    {
        var delta = point - _lastPoint;
        _lastPoint = point;
        if (!EngineObject.Exists(_pressed)) return;
        if (!_dragging && (point - _pressPoint).Length < DragThreshold) return;
        if (!_dragging)
        {
            _dragging = true;
            // The part of the movement inside the threshold counts too, so the drag does not jump.
            delta = point - _pressPoint;
        }
        if (_scroll is not null) _scroll.Drag(delta, deltaTime);
        foreach (var handler in Handlers(_pressed)) handler.OnPointerDrag(delta, point);
    }

    public void PointerUp(Vector2f point)
    {
        var pressed = _pressed;
        _pressed = null;
        _scroll?.Press(false);
        _scroll = null;
        if (!EngineObject.Exists(pressed)) return;
        foreach (var handler in Handlers(pressed)) handler.OnPointerPress(false);
        bool click = !_dragging && HitTest(point) == pressed;
        _dragging = false;
        if (!click) return;
        foreach (var handler in Handlers(pressed)) handler.OnPointerClick();
    }

    /// <summary>The mouse wheel at a point: the scroll area under it (or above what is under it) scrolls.</summary>
    public void Wheel(Vector2f point, float notches)
    {
        if (notches == 0 || HitTest(point) is not { } hit) return;
        if (hit.GetComponentInParent<ScrollArea>() is { IsActiveAndEnabled: true } scroll) scroll.Scroll(notches);
    }

    private static bool TakesInput(SceneObject obj) =>
        Handlers(obj).Any() || obj.GetComponent<ScrollArea>() is { IsActiveAndEnabled: true };

    private static IEnumerable<IPointerHandler> Handlers(SceneObject obj)
    {
        foreach (var component in obj.Components.ToArray())
            if (component is IPointerHandler handler && component.IsActiveAndEnabled) yield return handler;
    }

    private static bool Inside(Widget widget, Vector2f point)
    {
        if (widget.SceneObject.GetComponent<BoxCollider>() is { IsActiveAndEnabled: true } collider)
            return collider.ContainsWorldPoint(point);
        var local = widget.Transform.InverseTransformPoint(new Vector3f(point.X, point.Y, 0));
        var r = widget.LocalRect;
        return local.X >= r.X && local.X <= r.Z && local.Y >= r.Y && local.Y <= r.W;
    }
}
