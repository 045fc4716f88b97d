using Platform.Engine;

namespace Game.ScriptLib;

/// <summary>Camera paths per level as the scene fills them in: the start path and its start percentage, and the paths.</summary>
public sealed class PathLevelPoint : SceneComponent
{
    public int startPath;
    public float startPercentage;
    public PathLevePointClass[]? pathLevelPointClass;
}

/// <summary>One camera path of a level: the path object, the level objects along it and the point positions.</summary>
public sealed class PathLevePointClass
{
    public SceneObject? cameraPathObj;
    public SceneObject[]? level;
    public Vector3f[]? pointPostion;

    public SceneObject? CameraPathObj
    {
        get => cameraPathObj;
        set => cameraPathObj = value;
    }

    public SceneObject[]? Level
    {
        get => level;
        set => level = value;
    }

    public Vector3f[]? PointPosition
    {
        get => pointPostion;
        set => pointPostion = value;
    }
}
