using Platform.Engine;

namespace Platform.Rendering;

/// <summary>How a shader's output is mixed with what is already drawn: result = source × Source + destination × Destination.</summary>
public enum BlendFactor
{
    Zero = 0,
    One = 1,
    SrcAlpha = 5,
    OneMinusSrcAlpha = 10,
}

/// <summary>Which faces are left out.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}

/// <summary>The render state a material's pass draws with.</summary>
public sealed record RenderPass(BlendFactor Source, BlendFactor Destination, CullMode Cull, bool DepthWrite)
{
    /// <summary>What a material without settings of its own gets: alpha blending, both faces drawn (the renderer draws meshes so), depth written.</summary>
    public static RenderPass Default { get; } = new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, CullMode.Off, true);
}

/// <summary>
/// The renderer's built-in shaders, found by name. A material that names one takes its lighting from it and its
/// render state from its own properties <see cref="SrcBlend"/>, <see cref="DstBlend"/>, <see cref="Cull"/> and
/// <see cref="ZWrite"/> (numbers of <see cref="BlendFactor"/>, <see cref="CullMode"/>, and 0 or 1).
/// </summary>
public sealed class MaterialShader : EngineObject
{
    /// <summary>Lit by one directional light from above by the mesh's normals, tinted by the material's colour.</summary>
    public const string DiffuseName = "Lit/Diffuse";

    /// <summary>Unlit: the vertex colours times the material's colour.</summary>
    public const string VertexColorName = "Unlit/VertexColor";

    public const string SrcBlend = "_SrcBlend";
    public const string DstBlend = "_DstBlend";
    public const string Cull = "_Cull";
    public const string ZWrite = "_ZWrite";

    private static readonly MaterialShader Diffuse = new(DiffuseName, lit: true);
    private static readonly MaterialShader VertexColor = new(VertexColorName, lit: false);

    private readonly string _name;

    private MaterialShader(string name, bool lit)
    {
        _name = name;
        IsLit = lit;
    }

    /// <summary>The built-in shaders cannot be renamed.</summary>
    public override string Name
    {
        get => _name;
        set { }
    }

    /// <summary>True when the shader lights the surface by its normals.</summary>
    public bool IsLit { get; }

    /// <summary>The built-in shader with this name; null for a name no shader has.</summary>
    public static MaterialShader? Find(string? name) => name switch
    {
        DiffuseName => Diffuse,
        VertexColorName => VertexColor,
        _ => null,
    };

    /// <summary>The render state of a material's pass: its own settings over the defaults.</summary>
    public static RenderPass PassOf(Material? material)
    {
        var pass = RenderPass.Default;
        if (material is null) return pass;
        return new RenderPass(
            material.HasProperty(SrcBlend) ? Factor(material.GetFloat(SrcBlend), pass.Source) : pass.Source,
            material.HasProperty(DstBlend) ? Factor(material.GetFloat(DstBlend), pass.Destination) : pass.Destination,
            material.HasProperty(Cull) ? CullOf(material.GetFloat(Cull), pass.Cull) : pass.Cull,
            material.HasProperty(ZWrite) ? material.GetFloat(ZWrite) != 0 : pass.DepthWrite);
    }

    private static BlendFactor Factor(float value, BlendFactor fallback) =>
        Enum.IsDefined(typeof(BlendFactor), (int)value) ? (BlendFactor)(int)value : fallback;

    private static CullMode CullOf(float value, CullMode fallback) =>
        Enum.IsDefined(typeof(CullMode), (int)value) ? (CullMode)(int)value : fallback;
}

/// <summary>Making a material's pass the current one for immediate drawing.</summary>
public static class MaterialPasses
{
    /// <summary>Immediate lines given from now on draw with this pass's render state. Materials have one pass, 0.</summary>
    public static bool SetPass(this Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (pass != 0) return false;
        ImmediateLines.CurrentPass = MaterialShader.PassOf(material);
        return true;
    }
}
