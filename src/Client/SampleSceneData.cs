/*
 * Builds two templates in code: a figure of nested bones with coloured boxes hung on them, and a
 * glowing effect with sparks. Compose makes the root and the figure's tree, adds the clips to the
 * model, then passes the root to ComposeEffect for the second template. Clips address bones by
 * path, so the object names given in Compose, the keys of Rest and the paths in the clip tracks
 * must agree; renaming a bone means changing all three.
 */
using Game.ScriptLib.Avatar;
using Game.ScriptLib.Effects;
using Platform.Engine;
using Platform.Rendering;
using Platform.Ui;

namespace Client;

/// <summary>
/// The sample's scene data, as a scene would carry it, under the kept root "SceneData": an inactive role template
/// "Hero" whose child "Model" has bones drawn as UI boxes, the ten clips (Run, Idle and Attack with animation
/// events), <see cref="TestRole"/> and <see cref="WarAniEvent"/>; and an inactive effect template "Effect" (a glow
/// sprite with <see cref="ParticleScaler"/> and two particle systems). Scripts copy the templates to show them.
/// </summary>
public static class SampleSceneData
{
    public const string RootName = "SceneData";
    public const string RoleName = "Hero";
    public const string EffectName = "Effect";

    private static readonly RgbaColor Cloth = new(0.25f, 0.45f, 0.85f);
    private static readonly RgbaColor Skin = new(0.95f, 0.78f, 0.62f);
    private static readonly RgbaColor Trousers = new(0.3f, 0.3f, 0.38f);

    /// <summary>The rest place of each moving bone, by its path under the model.</summary>
    private static readonly Dictionary<string, Vector3f> Rest = new(StringComparer.Ordinal)
    {
        ["Body"] = new(0, 0, 0),
        ["Body/ArmL"] = new(-28, 36, 0),
        ["Body/ArmR"] = new(28, 36, 0),
        ["LegL"] = new(-12, -45, 0),
        ["LegR"] = new(12, -45, 0),
    };

    public static SceneObject Compose(EngineLoop engine)
    {
        var data = new SceneObject(engine, RootName);
        engine.KeepAcrossLoads(data);
        var hero = new SceneObject(engine, RoleName, data.Transform);
        // Switched off before the model and its components are added, so they join a tree that is
        // already inactive. The root itself is left active.
        hero.SetActive(false);
        var model = new SceneObject(engine, "Model", hero.Transform);

        var body = Bone(engine, model, "Body", Rest["Body"]);
        // Depths run from legs (19) through torso (20) and head (21) to arms (22), which gives
        // overlapping boxes a fixed order.
        Box(engine, body, "Torso", 0, 0, 44, 90, Cloth, 20);
        Box(engine, body, "Head", 0, 66, 36, 36, Skin, 21);
        foreach (string side in new[] { "L", "R" })
        {
            // Arms hang on the body and follow its bob and turns; legs hang on the model, so they
            // stay put when only the body moves. That is why the paths are "Body/ArmL" but plain
            // "LegL".
            var arm = Bone(engine, body, "Arm" + side, Rest["Body/Arm" + side]);
            Box(engine, arm, "Arm" + side + "Box", 0, -28, 14, 60, Skin, 22);
            // An empty bone at the end of the right arm: -58 is the arm box's place (-28) less
            // half its height (30). It has no entry in Rest, so Turn cannot animate it as things
            // stand.
            if (side == "R") Bone(engine, arm, "HandR", new Vector3f(0, -58, 0));
            var leg = Bone(engine, model, "Leg" + side, Rest["Leg" + side]);
            Box(engine, leg, "Leg" + side + "Box", 0, -34, 16, 70, Trousers, 19);
        }

        var anim = model.AddComponent<ClipAnimation>();
        foreach (var clip in Clips()) anim.AddClip(clip);
        model.AddComponent<TestRole>();
        model.AddComponent<WarAniEvent>();

        ComposeEffect(engine, data);
        return data;
    }

    private static void ComposeEffect(EngineLoop engine, SceneObject data)
    {
        var effect = new SceneObject(engine, EffectName, data.Transform);
        effect.SetActive(false);
        var glow = effect.AddComponent<SpriteRenderer>();
        glow.Color = new RgbaColor(1, 0.55f, 0.15f);
        glow.Size = new Vector2f(0.8f, 0.8f);
        glow.SharedMaterial = new Material("effect glow");
        effect.AddComponent<ParticleScaler>();
        var colors = new[] { new RgbaColor(1, 0.8f, 0.2f), new RgbaColor(1, 0.35f, 0.1f) };
        for (int i = 0; i < colors.Length; i++)
        {
            // The second system is larger and faster than the first: Sparks1 has size 0.12 and
            // speed 2.5, Sparks2 has 0.24 and 3.5.
            var system = new SceneObject(engine, "Sparks" + (i + 1), effect.Transform).AddComponent<ParticleSystem>();
            system.EmissionRate = 30;
            system.Main.StartSize = 0.12f * (i + 1);
            system.Main.StartSpeed = 2.5f + i;
            system.Main.StartLifetime = 0.8f;
            system.Main.StartColor = ParticleStartColor.Constant(colors[i]);
        }
    }

    private static IEnumerable<AnimationClip> Clips()
    {
        yield return Swing("Idle", 1.6f, arms: 6, legs: 0, bob: 3).AddEvent(0.8f, "EventFun", "breath");
        yield return Swing("Idle1", 1.6f, arms: 10, legs: 0, bob: 2);
        // The step events fall on the two moments when the body is highest, a quarter (0.2) and
        // three quarters (0.6) of the 0.8 cycle.
        yield return Swing("Run", 0.8f, arms: 40, legs: 35, bob: 6).AddEvent(0.2f, "EventFun", "step left").AddEvent(0.6f, "EventFun", "step right");
        // Zero swings still produce keys for all five bones, so this clip holds the figure in its
        // rest pose instead of leaving bones without a track.
        yield return Swing("Stand", 1f, arms: 0, legs: 0, bob: 0);
        yield return new AnimationClip("Attack", 0.6f)
            .AddTrack(Turn("Body/ArmR", (0, 0), (0.3f, 150), (0.6f, 0)))
            .AddEvent(0.3f, "EventFun", "hit");
        yield return new AnimationClip("Beaten", 0.4f).AddTrack(Turn("Body", (0, 0), (0.2f, -15), (0.4f, 0)));
        foreach (string jump in new[] { "JumpDownByIdle", "JumpDownByRun", "JumpUpByIdle", "JumpUpByRun" })
        {
            // Both JumpUp clips raise the body to 30 and both JumpDown clips lower it to -20 at
            // 0.25, then return it to zero at 0.5.
            float height = jump.StartsWith("JumpUp", StringComparison.Ordinal) ? 30 : -20;
            yield return new AnimationClip(jump, 0.5f).AddTrack(new BoneTrack("Body",
                new BoneKey(0, Vector3f.Zero, Quaternionf.Identity), new BoneKey(0.25f, new Vector3f(0, height, 0), Quaternionf.Identity),
                new BoneKey(0.5f, Vector3f.Zero, Quaternionf.Identity)));
        }
    }

    /// <summary>A looping clip: arms and legs swing against each other, the body bobs twice a cycle.</summary>
    private static AnimationClip Swing(string name, float length, float arms, float legs, float bob)
    {
        // A quarter of the cycle. For Run it is 0.2: the limbs reverse at 0.4 and are back at 0.8,
        // while the body's height goes 0, 6, 0, 6, 0. First and last keys are equal, so the loop
        // closes without a jump.
        float q = length / 4;
        var clip = new AnimationClip(name, length, loop: true);
        // Turn takes the position from Rest, and a path missing there throws KeyNotFoundException
        // while the clip is being built.
        clip.AddTrack(Turn("Body/ArmL", (0, arms), (2 * q, -arms), (length, arms)));
        clip.AddTrack(Turn("Body/ArmR", (0, -arms), (2 * q, arms), (length, -arms)));
        clip.AddTrack(Turn("LegL", (0, -legs), (2 * q, legs), (length, -legs)));
        clip.AddTrack(Turn("LegR", (0, legs), (2 * q, -legs), (length, legs)));
        // These keys hold whole positions, not offsets from Rest. They fit because the body rests
        // at zero; moving its rest place means changing them and the jump clips too.
        clip.AddTrack(new BoneTrack("Body",
            new BoneKey(0, Vector3f.Zero, Quaternionf.Identity), new BoneKey(q, new Vector3f(0, bob, 0), Quaternionf.Identity),
            new BoneKey(2 * q, Vector3f.Zero, Quaternionf.Identity), new BoneKey(3 * q, new Vector3f(0, bob, 0), Quaternionf.Identity),
            new BoneKey(length, Vector3f.Zero, Quaternionf.Identity)));
        return clip;
    }

    /// <summary>A bone that turns about z through the given (time, degrees) keys at its rest place.</summary>
    private static BoneTrack Turn(string path, params (float Time, float Degrees)[] keys) =>
        new(path, keys.Select(k => new BoneKey(k.Time, Rest[path], Quaternionf.Euler(0, 0, k.Degrees))).ToArray());

    /// <summary>
    /// The place is relative to the parent, as are the positions in the clip keys, so Rest can
    /// serve both.
    /// </summary>
    private static SceneObject Bone(EngineLoop engine, SceneObject parent, string name, Vector3f at)
    {
        var bone = new SceneObject(engine, name, parent.Transform);
        bone.Transform.LocalPosition = at;
        return bone;
    }

    /// <summary>
    /// The sprite gets a child object of its own, so its offset from the bone survives when a clip
    /// sets the bone's position, and it swings around the bone's origin when the bone turns.
    /// </summary>
    private static void Box(EngineLoop engine, SceneObject parent, string name, float x, float y, int width, int height, RgbaColor color, int depth)
    {
        var sprite = new SceneObject(engine, name, parent.Transform) { Transform = { LocalPosition = new Vector3f(x, y, 0) } }.AddComponent<SpriteWidget>();
        sprite.Width = width;
        sprite.Height = height;
        sprite.Color = color;
        sprite.Depth = depth;
    }
}
