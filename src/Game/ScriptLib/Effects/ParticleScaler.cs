using Platform.Engine;
using Platform.Rendering;

namespace Game.ScriptLib.Effects;

/// <summary>
/// Hands a scale-aware effect shader what it needs, each time a camera is about to render the object: "_Position",
/// the hierarchy root's world position in that camera's space, and "_Scale", this object's world scale (both with
/// 0 as the fourth component), written into the renderer's own material.
/// </summary>
public sealed class ParticleScaler : SceneComponent, IWillRenderObject
{
    public const string PositionProperty = "_Position";
    public const string ScaleProperty = "_Scale";

    public void OnWillRenderObject(Camera camera)
    {
        var renderer = SceneObject.GetComponent<Renderer>() ?? throw new InvalidOperationException($"ParticleScaler on '{Name}' has no renderer");
        var material = renderer.Material ?? throw new InvalidOperationException($"the renderer of '{Name}' has no material");
        var p = camera.WorldToCameraPoint(Transform.Root.Position);
        material.SetVector(PositionProperty, new Vector4f(p.X, p.Y, p.Z, 0));
        var s = Transform.LossyScale;
        material.SetVector(ScaleProperty, new Vector4f(s.X, s.Y, s.Z, 0));
    }
}
