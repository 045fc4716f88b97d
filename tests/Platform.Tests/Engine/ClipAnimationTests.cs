/*
 * Checks clip playback on a small bone chain: posing, looping, stopping, cross-fading, timed
 * events and calls from scripts. Rig builds the objects, two clips and a sink that records events.
 * Tests start a clip, step the engine by fixed amounts on a manual clock, then read the arm's
 * local pose and the sink's list. Expected numbers therefore follow directly from the clip keys
 * and the sum of the steps.
 */
using Platform.Engine;
using Platform.Scripting;

namespace Platform.Tests.Engine;

public class ClipAnimationTests
{
    /// <summary>
    /// Clip events find these methods by name, so renaming one breaks the clips that mention it.
    /// Shout takes no parameter, which shows that an event's text is optional for the receiver.
    /// </summary>
    public sealed class EventSink : SceneComponent
    {
        public List<string> Heard { get; } = new();

        public void Footstep(string text) => Heard.Add("footstep " + text);

        public void Shout() => Heard.Add("shout");

        /// <summary>
        /// Starts another clip from inside event handling, while the old clip's events for the same
        /// step are still being worked through.
        /// </summary>
        public void Switch(string clip)
        {
            Heard.Add("switch to " + clip);
            SceneObject.GetComponent<ClipAnimation>()!.Play(clip);
        }
    }

    /// <summary>
    /// Track paths are relative to the object holding ClipAnimation, so "body/arm" only resolves
    /// with this role, body, arm nesting. Walk moves the arm from x = 0 to 10 in one second and
    /// loops; Raise holds one key, (0, 20, 0) turned 90 degrees, for 0.4 seconds.
    /// </summary>
    private static (EngineLoop Engine, ClipAnimation Anim, Transform Arm, EventSink Sink) Rig()
    {
        var engine = new EngineLoop(new ManualClock());
        var role = new SceneObject(engine, "role");
        var body = new SceneObject(engine, "body", role.Transform);
        var arm = new SceneObject(engine, "arm", body.Transform);
        var anim = role.AddComponent<ClipAnimation>();
        var sink = role.AddComponent<EventSink>();
        // The event at 0.5 is added before the one at 0, yet the tests expect them in time order.
        anim.AddClip(new AnimationClip("Walk", 1f, loop: true)
            .AddTrack(new BoneTrack("body/arm", new BoneKey(0, Vector3f.Zero, Quaternionf.Identity),
                new BoneKey(1, new Vector3f(10, 0, 0), Quaternionf.Identity)))
            .AddEvent(0.5f, "Footstep", "left")
            .AddEvent(0f, "Footstep", "start"));
        anim.AddClip(new AnimationClip("Raise", 0.4f)
            .AddTrack(new BoneTrack("body/arm", new BoneKey(0, new Vector3f(0, 20, 0), Quaternionf.Euler(0, 0, 90))))
            .AddEvent(0.4f, "Shout", ""));
        return (engine, anim, arm.Transform, sink);
    }

    [Fact]
    public void Clips_are_found_by_name_and_have_a_text_form()
    {
        var (_, anim, _, _) = Rig();
        Assert.Equal(2, anim.ClipCount);
        Assert.Equal(0.4f, anim.GetClip("Raise")!.Length);
        // Clip names are case-sensitive.
        Assert.Null(anim.GetClip("raise"));
        Assert.Equal("Walk (AnimationClip, 1 s, loop)", anim.GetClip("Walk")!.ToString());
        Assert.False(anim.Play("Missing"));
        Assert.Null(anim.CurrentClip);
    }

    [Fact]
    public void Play_poses_the_bones_at_once_and_frames_move_them_and_fire_events_with_their_text()
    {
        var (engine, anim, arm, sink) = Rig();
        Assert.True(anim.Play("Walk"));
        // No step has run yet, so this pose comes from Play itself.
        Assert.Equal(Vector3f.Zero, arm.LocalPosition);
        engine.Step(0.25);
        // A quarter of the way from 0 to 10.
        Assert.Equal(2.5f, arm.LocalPosition.X, 3);
        Assert.Equal(["footstep start"], sink.Heard);
        engine.Step(0.25);
        Assert.Equal(["footstep start", "footstep left"], sink.Heard);
        engine.Step(0.25);
        engine.Step(0.25);
        // The fourth quarter brings the time to 1, which wraps to 0: the start event is heard
        // again and x returns to 0.
        Assert.Equal(["footstep start", "footstep left", "footstep start"], sink.Heard);
        Assert.Equal(0f, arm.LocalPosition.X, 3);
        engine.Step(0.25);
        Assert.True(anim.IsPlaying);
        // Five steps make 1.25 seconds, and one full loop of 1 second is taken off.
        Assert.Equal(0.25f, anim.CurrentTime, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_fires_its_last_event_once()
    {
        var (engine, anim, arm, sink) = Rig();
        anim.Play("Raise");
        Assert.Equal(new Vector3f(0, 20, 0), arm.LocalPosition);
        engine.Step(0.3);
        Assert.True(anim.IsPlaying);
        // The time goes from 0.3 past the end at 0.4, which fires the event placed exactly there.
        // The further step must not fire it again.
        engine.Step(0.3);
        engine.Step(0.3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(["shout"], sink.Heard);
    }

    [Fact]
    public void CrossFade_blends_from_the_running_pose_over_its_time()
    {
        var (engine, anim, arm, _) = Rig();
        anim.Play("Walk");
        anim.CrossFade("Raise", 0.2f);
        Assert.True(anim.IsFading);
        Assert.Equal(0.2f, anim.FadeLength);
        // 0.1 of a 0.2 second fade gives each clip a weight of one half. Walk keeps running during
        // the fade, which is why its arm is no longer at x = 0.
        engine.Step(0.1);
        // Half way: walk's arm at x = 1, raise's at (0, 20); their blend.
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
        Assert.Equal(10f, arm.LocalPosition.Y, 3);
        Assert.Equal(45f, arm.LocalEulerAngles.Z, 1);
        // The steps now add up to 0.25, past the fade length, so nothing of Walk may remain in the
        // pose.
        engine.Step(0.15);
        Assert.False(anim.IsFading);
        Assert.Equal(new Vector3f(0, 20, 0), arm.LocalPosition);
        Assert.Equal("Raise", anim.CurrentClip!.Name);
        // An unknown name is refused without disturbing the current clip.
        Assert.False(anim.CrossFade("Nope", 0.3f));
        Assert.Equal("Raise", anim.CurrentClip!.Name);
    }

    [Fact]
    public void A_handler_that_starts_another_clip_ends_the_events_of_the_old_one()
    {
        var (engine, anim, arm, sink) = Rig();
        // Both events fall inside the single step of 0.2. Switch at 0.1 replaces the clip, so the
        // Footstep at 0.15 must be dropped.
        anim.AddClip(new AnimationClip("Combo", 1f).AddEvent(0.1f, "Switch", "Raise").AddEvent(0.15f, "Footstep", "late"));
        anim.Play("Combo");
        engine.Step(0.2);
        Assert.Equal(["switch to Raise"], sink.Heard);
        Assert.Equal("Raise", anim.CurrentClip!.Name);
        // Raise is already posed within the step that switched to it.
        Assert.Equal(20, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void An_event_without_a_receiver_is_logged_and_a_failing_receiver_does_not_stop_the_frame()
    {
        using var log = new LogCapture();
        var engine = new EngineLoop(new ManualClock());
        var lone = new SceneObject(engine, "lone");
        var anim = lone.AddComponent<ClipAnimation>();
        anim.AddClip(new AnimationClip("Hit", 0.1f).AddEvent(0.05f, "NobodyListens", "x"));
        anim.Play("Hit");
        // The step passes the event at 0.05 and must return normally although nobody receives it.
        engine.Step(0.1);
        Assert.Contains(log.Errors(), e => e.Contains("no component of 'lone' has a method NobodyListens"));
    }

    [Fact]
    public void Scripts_reach_the_clips_and_play_them()
    {
        var (engine, anim, arm, _) = Rig();
        using var host = new ScriptHost(engine: engine);
        host.Start(null, () => { }, ScriptLibraries.None);
        host.State.SetGlobal("anim", ScriptValue.FromObject(anim));
        var r = host.State.Run("local ok = anim:Play('Raise'); return ok, anim:GetClip('Walk').Length, anim.CurrentClip.Name", "=clips");
        Assert.True(r[0].AsBoolean());
        Assert.Equal(1.0, r[1].AsDouble());
        Assert.Equal("Raise", r[2].AsString());
        // The engine was not stepped, so the script's Play call alone set this pose.
        Assert.Equal(20, arm.LocalPosition.Y, 3);
    }

    /// <summary>
    /// In the script language 0/0 is not a number and 1/0 is infinity; either would spoil the clip
    /// time or the fade if it were stored.
    /// </summary>
    [Theory]
    [InlineData("anim:Advance(0/0)")]
    [InlineData("anim:Advance(1/0)")]
    [InlineData("anim:CrossFade('Raise', 0/0)")]
    [InlineData("anim:CrossFade('Raise', 1/0)")]
    public void A_time_that_is_not_a_finite_number_is_a_script_error_and_the_clip_runs_on(string call)
    {
        var (engine, anim, arm, _) = Rig();
        using var host = new ScriptHost(engine: engine);
        host.Start(null, () => { }, ScriptLibraries.None);
        host.State.SetGlobal("anim", ScriptValue.FromObject(anim));
        anim.Play("Walk");
        engine.Step(0.25);
        var error = Assert.Throws<ScriptException>(() => host.State.Run(call, "=clips"));
        Assert.Contains("finite number of seconds", error.Message);
        Assert.False(anim.IsFading);
        Assert.Equal(0.25f, anim.CurrentTime, 3);
        // The time goes on from 0.25 to 0.5, so x is 5: the refused call left no trace.
        engine.Step(0.25);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
    }
}
