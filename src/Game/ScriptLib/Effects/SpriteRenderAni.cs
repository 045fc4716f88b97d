using Platform.Engine;
using Platform.Rendering;

namespace Game.ScriptLib.Effects;

/// <summary>Developer test: loads the probe asset bundle for an object that has a sprite renderer.</summary>
public sealed class SpriteRenderAni : SceneComponent
{
    public const string BundlePath = "/StreamingAssets/ResourcesAndroid/exceptionprobe";

    public SceneObject? obj;

    public static string assets_path = "";

    protected override void OnFirstFrame()
    {
        assets_path = AppEnvironment.RequireCurrent().DataPath;
        PlatformLog.Info("assets_path:" + assets_path);
        Play(obj, 0);
    }

    /// <summary>Loads the bundle, logs its text form and loads the same file again; <paramref name="id"/> plays no part.</summary>
    public static void Play(SceneObject? obj, int id)
    {
        if (!EngineObject.Exists(obj) || obj.GetComponent<SpriteRenderer>() is null) return;
        var bundle = AssetBundle.LoadFromFile(assets_path + BundlePath);
        PlatformLog.Info("texture2d2222:" + (bundle?.ToString() ?? "null"));
        AssetBundle.LoadFromFile(assets_path + BundlePath);
    }
}
