/*
 * Gives a UI test its own engine and a root object, and lets the test advance time by hand.
 * AddWidget builds on Add, which puts every object somewhere under Root unless the caller passes
 * another parent. The building helpers never step the engine, so work done per frame shows only
 * after Step.
 */
using Platform.Engine;
using Platform.Ui;

namespace Platform.Tests.Ui;

/// <summary>A headless engine on a manual clock with helpers to build UI objects.</summary>
internal sealed class UiScene
{
    public const double Frame = 1.0 / 60.0;

    public EngineLoop Engine { get; } = new(new ManualClock());

    public SceneObject Root { get; }

    public UiScene() => Root = new SceneObject(Engine, "UI Root");

    public SceneObject Add(string name, Transform? parent = null, float x = 0, float y = 0)
    {
        // x and y are local to whichever parent applies, not to Root.
        var obj = new SceneObject(Engine, name, parent ?? Root.Transform);
        obj.Transform.LocalPosition = new Vector3f(x, y, 0);
        return obj;
    }

    public T AddWidget<T>(string name, int width, int height, WidgetPivot pivot = WidgetPivot.Center, Transform? parent = null,
        float x = 0, float y = 0) where T : Widget, new()
    {
        var widget = Add(name, parent, x, y).AddComponent<T>();
        widget.Width = width;
        widget.Height = height;
        widget.Pivot = pivot;
        return widget;
    }

    public void Step(int frames = 1, double seconds = Frame)
    {
        for (int i = 0; i < frames; i++) Engine.Step(seconds);
    }
}
