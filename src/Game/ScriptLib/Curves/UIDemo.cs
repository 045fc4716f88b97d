using Platform.Engine;
using Platform.Ui;

namespace Game.ScriptLib.Curves;

/// <summary>Demonstration: a click on "UI Root/Button" sends this object along a short Bezier arc.</summary>
public sealed class UIDemo : SceneComponent
{
    public const string ButtonPath = "UI Root/Button";

    protected override void OnFirstFrame()
    {
        var button = Engine.Find(ButtonPath) ?? throw new InvalidOperationException($"UIDemo: no active object at '{ButtonPath}'");
        ClickListener.Get(button).OnClick = onClick;
    }

    public void onClick(SceneObject go)
    {
        var p = Transform.LocalPosition;
        var curve = new Bezier(p, p + new Vector3f(50, 50, 0), p + new Vector3f(-100, 100, 0));
        TweenBezier.Begin(SceneObject, 0.5f, curve);
    }
}
