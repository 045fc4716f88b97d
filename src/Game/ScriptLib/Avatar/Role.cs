using Platform.Engine;
using Platform.Rendering;

namespace Game.ScriptLib.Avatar;

/// <summary>Per-role data set with the scene: the head and hit points and the attack frames.</summary>
public sealed class Role : SceneComponent
{
    public Transform? headNub;
    public Transform? beaten;
    public int attackFrame;
    public int attack1Frame;
    public int skillFrame;
}

/// <summary>Feeds the render texture <see cref="rt"/> to its renderer's own material every frame, as the role's shadow.</summary>
public sealed class RoleShadow : SceneComponent
{
    public RenderTextureAsset? rt;

    private Renderer? _renderer;

    protected override void OnFirstFrame() => _renderer = SceneObject.GetComponent<Renderer>();

    protected override void OnUpdate()
    {
        if (_renderer is null) throw new InvalidOperationException($"RoleShadow on '{Name}' has no renderer");
        _renderer.Material!.MainTexture = rt;
    }
}
