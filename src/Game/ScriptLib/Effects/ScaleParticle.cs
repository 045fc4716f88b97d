using Platform.Engine;
using Platform.Rendering;

namespace Game.ScriptLib.Effects;

/// <summary>
/// Sizes the particle systems below it to a reference object, and shows its direct children only while its
/// object is seen by some camera.
/// </summary>
public sealed class ScaleParticle : SceneComponent, IVisibilityListener
{
    /// <summary>
    /// Every active particle system here and below gets the local scaling mode and the local scale
    /// k × (the parent's local scale), k being the local scale x of the active object named <paramref name="parentName"/>
    /// over <paramref name="offset"/>. Inactive systems keep theirs.
    /// </summary>
    public void SetScale(string parentName, float offset)
    {
        var reference = Engine.Find(parentName) ?? throw new ArgumentException($"no active object is called '{parentName}'", nameof(parentName));
        var parent = Transform.Parent ?? throw new InvalidOperationException($"'{Name}' has no parent to scale by");
        float k = reference.Transform.LocalScale.X / offset;
        var p = parent.LocalScale;
        var scale = new Vector3f(k * p.X, k * p.Y, k * p.Z);
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>())
        {
            if (!system.IsActiveAndEnabled) continue;
            system.Main.ScalingMode = ParticleScalingMode.Local;
            system.Transform.LocalScale = scale;
        }
    }

    public void OnBecameVisible() => SetChildrenActive(true);

    public void OnBecameInvisible() => SetChildrenActive(false);

    private void SetChildrenActive(bool active)
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(active);
    }
}
