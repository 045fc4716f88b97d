using Platform.Engine;

namespace OrbexSDK.Parent;

/// <summary>
/// Makes, once per process, the scene object "__OrbexSDK(Singleton)" with one <typeparamref name="T"/> component;
/// the object sits at the scene root and survives scene loads. A destroyed object or component is made again.
/// </summary>
public abstract class OrbexSDKSingletonHost<T> : SceneComponent where T : OrbexSDKSingletonHost<T>, new()
{
    public const string SceneObjectName = "__OrbexSDK(Singleton)";

    private static T? _instance;
    private static SceneObject? _sceneObject;

    public static T Instance => CreateInstance();

    /// <summary>Called once on a freshly added component.</summary>
    public virtual void Initialise()
    {
    }

    /// <summary>Forgets the object and component, so that the next use makes them in the current engine.</summary>
    internal static void Forget()
    {
        _instance = null;
        _sceneObject = null;
    }

    private static T CreateInstance()
    {
        if (!EngineObject.Exists(_instance))
        {
            if (!EngineObject.Exists(_sceneObject))
            {
                EngineLoop engine = EngineLoop.RequireCurrent();
                _sceneObject = new SceneObject(engine, SceneObjectName);
                engine.KeepAcrossLoads(_sceneObject);
            }
            _instance = _sceneObject.GetComponent<T>();
            if (_instance is null)
            {
                _instance = _sceneObject.AddComponent<T>();
                _instance.Initialise();
            }
        }
        return _instance;
    }
}
