/*
 * Pairs each drawing class, struct and enum with the name under which the script side gets it, as
 * one table of registrations that GetBindList builds afresh on each call.
 */
using Platform.Scripting;

namespace Platform.Rendering;

/// <summary>The drawing classes (the engine's rendering side) as the scripts see them.</summary>
[ScriptBindList(0)]
public static class RenderingBindList
{
    /// <summary>
    /// The script name is a string apart from the C# type name: RenderTextureAsset goes by
    /// "RenderTexture", for example. Renaming a class therefore leaves its script name as it was,
    /// while changing the string changes what scripts must write.
    /// </summary>
    public static ScriptRegistration[] GetBindList() =>
    [
        ScriptBinding.For<Camera>("Camera"),
        ScriptBinding.For<Mesh>("Mesh"),
        ScriptBinding.For<Material>("Material"),
        ScriptBinding.For<Renderer>("Renderer"),
        ScriptBinding.For<MeshRenderer>("MeshRenderer"),
        ScriptBinding.For<SpriteRenderer>("SpriteRenderer"),
        ScriptBinding.For(typeof(TextureAsset), "TextureAsset"),
        ScriptBinding.For<RenderTextureAsset>("RenderTexture"),
        ScriptBinding.For<ParticleSystem>("ParticleSystem"),
        ScriptBinding.For<ParticleMainModule>("ParticleMainModule"),
        ScriptBinding.For<ParticleStartColor>("ParticleStartColor"),
        ScriptBinding.For<ParticleScalingMode>("ParticleScalingMode"),
        ScriptBinding.For<ParticleColorMode>("ParticleColorMode"),
        ScriptBinding.For(typeof(DynamicFont), "DynamicFont"),
        ScriptBinding.For(typeof(ImmediateLines), "ImmediateLines"),
        ScriptBinding.For(typeof(ScreenCapture), "ScreenCapture"),
    ];
}
