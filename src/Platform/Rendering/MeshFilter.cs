using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// Holds the mesh of its object; a <see cref="MeshRenderer"/> on the same object without a mesh of its own draws
/// this one. Reading <see cref="Mesh"/> makes an empty mesh when there is none yet.
/// </summary>
public sealed class MeshFilter : SceneComponent
{
    [CopiedField] private Mesh? _mesh;

    /// <summary>The filter's mesh, made empty on first read when none was given.</summary>
    public Mesh Mesh
    {
        get
        {
            if (!EngineObject.Exists(_mesh)) _mesh = new Mesh();
            return _mesh;
        }
        set => _mesh = value;
    }

    /// <summary>The mesh as given, or null: reading it makes nothing.</summary>
    public Mesh? SharedMesh
    {
        get => EngineObject.Exists(_mesh) ? _mesh : null;
        set => _mesh = value;
    }

    /// <summary>What a renderer draws: its own mesh, else the mesh of a filter on its object.</summary>
    public static Mesh? MeshOf(MeshRenderer renderer)
    {
        if (EngineObject.Exists(renderer.Mesh)) return renderer.Mesh;
        return renderer.SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
    }
}

/// <summary>
/// A component that draws after a camera has drawn the scene's meshes (each camera, each frame), for example with
/// <see cref="ImmediateLines"/>: lines it gives are drawn in that camera's view. The drawing matrix and pass are
/// reset after each call.
/// </summary>
public interface IRenderObject
{
    void OnRenderObject(Camera camera);
}
