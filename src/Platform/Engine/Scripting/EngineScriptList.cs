using Platform.Scripting;

namespace Platform.Engine;

/// <summary>
/// The engine's types as the scripts see them, registered first at every host start: the scene, transforms,
/// components, time, input, screen, application, log, preferences and URL fetches, with rotations and boxes.
/// The vectors and colours are the binding layer's value globals (Vector2, Vector3, Vector4, Color).
/// </summary>
[ScriptBindList(0)]
public static class EngineScriptList
{
    public static ScriptRegistration[] GetBindList() =>
    [
        ScriptBinding.For<EngineObject>("EngineObject"),
        ScriptBinding.For<SceneObject>("SceneObject"),
        ScriptBinding.For<Transform>("Transform"),
        ScriptBinding.For<SceneComponent>("SceneComponent"),
        ScriptBinding.For(typeof(GameScene), "Scene"),
        ScriptBinding.For(typeof(Layers), "Layers"),
        ScriptBinding.For(typeof(GameTime), "Time"),
        ScriptBinding.For(typeof(GameInput), "Input"),
        ScriptBinding.For(typeof(GameScreen), "Screen"),
        ScriptBinding.For(typeof(GameApplication), "Application"),
        ScriptBinding.For<HostPlatform>("HostPlatform"),
        ScriptBinding.For<SystemLanguage>("SystemLanguage"),
        ScriptBinding.For<NetworkReachability>("NetworkReachability"),
        ScriptBinding.For(typeof(PlatformLog), "Log"),
        ScriptBinding.For<LogKind>("LogKind"),
        ScriptBinding.For(typeof(GamePrefs), "Preferences"),
        ScriptBinding.For<UrlFetch>("UrlFetch"),
        ScriptBinding.For<AssetRequest>("AssetRequest"),
        ScriptBinding.For<LoadedAsset>("LoadedAsset"),
        ScriptBinding.For<FrameTask>("FrameTask"),
        ScriptBinding.For<WaitSeconds>("WaitSeconds"),
        ScriptBinding.For<WaitEndOfFrame>("WaitEndOfFrame"),
        ScriptBinding.For<Quaternionf>("Quaternion"),
        ScriptBinding.For<BoundsF>("Bounds"),
        ScriptBinding.For<ClipAnimation>("ClipAnimation"),
        ScriptBinding.For<AnimationClip>("AnimationClip"),
        ScriptBinding.For<AssetBundle>("AssetBundle"),
    ];
}
