using Platform.Engine;
using Platform.Rendering;

namespace Game.ScriptLib;

/// <summary>Lists the names of its object's whole hierarchy in the log when it starts.</summary>
#pragma warning disable CS8981 // Scenes name the component by this all-lower-case class name.
public sealed class getsting : SceneComponent
#pragma warning restore CS8981
{
    protected override void OnFirstFrame() => GetChildObj(SceneObject);

    /// <summary>Logs the names of the object and of every object below it, inactive ones too, parent first, depth first.</summary>
    public static void GetChildObj(SceneObject? parent)
    {
        if (!EngineObject.Exists(parent)) return;
        PlatformLog.Info(parent.Name);
        foreach (var child in parent.Transform.Children) GetChildObj(child.SceneObject);
    }
}

/// <summary>Draws a fan of <see cref="lineCount"/> lines of length <see cref="radius"/> in its object's x-y plane after the scene is drawn, green to red.</summary>
public sealed class TestGL : SceneComponent, IRenderObject
{
    private const float Pi = 3.1415927f;

    public int lineCount = 100;
    public float radius = 3f;

    /// <summary>Shared by every fan: unlit vertex colours, alpha blended, both faces, no depth writes.</summary>
    public static Material? lineMaterial;

    private static void CreateLineMaterial()
    {
        if (EngineObject.Exists(lineMaterial)) return;
        var material = new Material("Lines") { Shader = MaterialShader.Find(MaterialShader.VertexColorName) };
        material.SetFloat(MaterialShader.SrcBlend, (float)BlendFactor.SrcAlpha);
        material.SetFloat(MaterialShader.DstBlend, (float)BlendFactor.OneMinusSrcAlpha);
        material.SetFloat(MaterialShader.Cull, (float)CullMode.Off);
        material.SetFloat(MaterialShader.ZWrite, 0);
        lineMaterial = material;
    }

    public void OnRenderObject(Camera camera)
    {
        CreateLineMaterial();
        lineMaterial!.SetPass(0);
        ImmediateLines.PushMatrix();
        ImmediateLines.MultMatrix(Transform.LocalToWorldMatrix);
        ImmediateLines.Begin();
        for (int i = 0; i < lineCount; i++)
        {
            float a = i / (float)lineCount;
            ImmediateLines.Color(new RgbaColor(a, 1 - a, 0, 0.8f));
            ImmediateLines.Vertex(Vector3f.Zero);
            float angle = a * 2 * Pi;
            ImmediateLines.Vertex(new Vector3f(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0));
        }
        ImmediateLines.End();
        ImmediateLines.PopMatrix();
    }
}

/// <summary>A carrier of four values that scenes and scripts set and read.</summary>
public sealed class addCom : SceneComponent
{
    public string comStr = "";
    public int comInt;
    public SceneObject? comObj;
    public IntEvent? intevent;
}

/// <summary>The type of <see cref="addCom.intevent"/>; it carries nothing.</summary>
public sealed class IntEvent;
