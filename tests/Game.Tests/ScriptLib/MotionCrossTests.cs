/*
 * Tests how MotionCross starts clips and when it fires the middle, finish and frame callbacks.
 * Role supplies an animation with known clip lengths and a clock that moves only when a test
 * advances it, so every due time can be worked out by hand. Advancing the clock fires nothing by
 * itself: callbacks come from the next call of Update. Record notes the callbacks in the order
 * they run, and the tests compare that list.
 */
using Ostra.Avatar;
using Platform.Engine;

namespace Game.Tests.ScriptLib;

public class MotionCrossTests
{
    /// <summary>A role with the ten clips; "Attack" is 0.4 s, "Beaten" 0.2 s, "Run" 2 s, "Stand" 0.3 s, the rest 1 s.</summary>
    internal static (EngineLoop Engine, ManualClock Clock, ClipAnimation Anim) Role(params string[] without)
    {
        var clock = new ManualClock();
        var engine = new EngineLoop(clock);
        var role = new SceneObject(engine, "role");
        var anim = role.AddComponent<ClipAnimation>();
        // Leaving names out lets a test build an incomplete role, which the constructor of
        // MotionCross must refuse.
        foreach (string name in MotionCross.RequiredClips.Except(without))
        {
            float length = name switch { "Attack" => 0.4f, "Beaten" => 0.2f, "Run" => 2f, "Stand" => 0.3f, _ => 1f };
            anim.AddClip(new AnimationClip(name, length, MotionType.IsLoop(name)));
        }
        return (engine, clock, anim);
    }

    private sealed class Record
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Returns an action and records nothing yet; the label enters the list when MotionCross
        /// runs the action.
        /// </summary>
        public Action Add(string what) => () => Calls.Add(what);
    }

    [Theory]
    [InlineData(0, 0.5)]
    [InlineData(-5, 0.5)]
    [InlineData(1, 0.01)]
    [InlineData(25, 0.25)]
    [InlineData(150, 1.5)]
    public void The_middle_comes_at_the_percentage_of_the_clip_or_at_half_below_1(int percent, double middleAt)
    {
        // Idle lasts 1 s, so 25 percent is due at 0.25 s and 150 percent at 1.5 s, after the
        // clip's end. Values of 0 and below fall back to half, 0.5 s.
        var (_, clock, anim) = Role();
        var mc = new MotionCross(anim);
        var record = new Record();
        mc.Play("Idle", record.Add("middle"), record.Add("finish"), percent);
        // Checks one millisecond before the due time and again one millisecond after it, which
        // pins the moment down from both sides.
        clock.Advance(middleAt - 0.001);
        mc.Update();
        Assert.DoesNotContain("middle", record.Calls);
        clock.Advance(0.002);
        mc.Update();
        Assert.Contains("middle", record.Calls);
        // A further update past the due time must not fire the middle again.
        mc.Update();
        Assert.Single(record.Calls, "middle");
    }

    [Theory]
    [InlineData(25, new[] { "middle", "finish", "frame" })]
    [InlineData(150, new[] { "finish", "frame", "middle", "frame" })]
    public void Both_callbacks_in_one_update_come_middle_first_and_past_100_percent_the_finish_comes_first(int percent, string[] expected)
    {
        // At 25 percent a jump of 3 s makes both callbacks due in one update, which runs middle,
        // finish, then frame. At 150 percent the update at 1.2 s finds the finish (1 s) due but
        // not the middle (1.5 s), which follows in the update at 2.2 s.
        var (_, clock, anim) = Role();
        var mc = new MotionCross(anim);
        var record = new Record();
        mc.onFrame = record.Add("frame");
        mc.Play("Idle", record.Add("middle"), record.Add("finish"), percent);
        clock.Advance(percent > 100 ? 1.2 : 3);
        mc.Update();
        if (percent > 100)
        {
            clock.Advance(1);
            mc.Update();
        }
        Assert.Equal(expected, record.Calls);
    }

    [Theory]
    [InlineData("Attack", 0.3)]
    [InlineData("Stand", 0.15)]
    [InlineData("Beaten", 0.1)]
    [InlineData("Run", 0.3)]
    public void Cross_fades_over_0_3_s_or_half_a_shorter_clip(string clip, double fade)
    {
        // The fade is not simply the smaller of 0.3 s and half the clip: Attack at 0.4 s still
        // gets the full 0.3, while Stand at 0.3 s gets half, 0.15. Changing the rule to a minimum
        // would give Attack 0.2.
        var (_, _, anim) = Role();
        var mc = new MotionCross(anim);
        // Starts a clip first, so that Cross has something to fade from.
        mc.Play("Idle", null, null, 0);
        mc.Cross(clip, null, null, 0);
        Assert.Equal(fade, anim.FadeLength, 5);
        Assert.True(anim.IsFading);
        Assert.Equal(clip, anim.CurrentClip!.Name);
        Assert.Equal(fade, MotionCross.FadeFor(mc.GetAnimationLength(clip)), 5);
    }

    [Fact]
    public void Play_keeps_onFrame_and_Cross_clears_it()
    {
        // A frame callback set before Play goes on running, but Cross drops it, so a caller that
        // still wants one must set it again after crossing.
        var (_, _, anim) = Role();
        var mc = new MotionCross(anim);
        int frames = 0;
        mc.onFrame = () => frames++;
        mc.Play("Run", null, null, 0);
        mc.Update();
        Assert.Equal(1, frames);
        mc.Cross("Idle", null, null, 0);
        mc.Update();
        Assert.Equal(1, frames);
        Assert.Null(mc.onFrame);
    }

    [Fact]
    public void A_replaced_callback_never_fires()
    {
        var (_, clock, anim) = Role();
        var mc = new MotionCross(anim);
        var record = new Record();
        mc.Play("Run", record.Add("old middle"), record.Add("old finish"), 0);
        // At 0.5 s neither old callback is due yet, as Run reaches its middle at 1 s. The later
        // jump of 5 s passes the old due times as well, so a callback left behind by Cross would
        // show up in the list.
        clock.Advance(0.5);
        mc.Update();
        mc.Cross("Idle", record.Add("new middle"), record.Add("new finish"), 0);
        clock.Advance(5);
        mc.Update();
        mc.Update();
        Assert.Equal(["new middle", "new finish"], record.Calls);
    }

    [Fact]
    public void A_clip_started_in_onMiddle_is_timed_from_its_own_start()
    {
        // Attack starts at 1 s, so its middle is due at 1.2 s and its finish at 1.4 s; the updates
        // come at 1.25 s and 1.45 s. The finish of Run must not appear, because the Play inside
        // the callback replaced it.
        var (_, clock, anim) = Role();
        var mc = new MotionCross(anim);
        var record = new Record();
        // Run is 2 s; at its middle (1 s) a 0.4 s Attack starts: its finish is due 0.4 s later, not at once.
        mc.Play("Run", () =>
        {
            record.Calls.Add("run middle");
            mc.Play("Attack", record.Add("attack middle"), record.Add("attack finish"), 0);
        }, record.Add("run finish"), 0);
        clock.Advance(1.0);
        mc.Update();
        Assert.Equal(["run middle"], record.Calls);
        clock.Advance(0.25);
        mc.Update();
        Assert.Equal(["run middle", "attack middle"], record.Calls);
        clock.Advance(0.2);
        mc.Update();
        Assert.Equal(["run middle", "attack middle", "attack finish"], record.Calls);
    }

    [Fact]
    public void An_unknown_name_fails_and_leaves_the_running_clip_and_its_callbacks()
    {
        // The name has to be checked before any state changes, otherwise a failed call would lose
        // the finish that is still expected at 2 s. Names are case-sensitive, so "run" fails as
        // well.
        var (_, clock, anim) = Role();
        var mc = new MotionCross(anim);
        var record = new Record();
        mc.Play("Run", null, record.Add("finish"), 0);
        var error = Assert.Throws<ArgumentException>(() => mc.Cross("Fly", null, null, 0));
        Assert.Equal("name: Fly not exists.", error.Message);
        Assert.Throws<ArgumentException>(() => mc.Play("run", null, null, 0));
        Assert.Equal("Run", anim.CurrentClip!.Name);
        // Asking for the length of an unknown clip gives 0 and does not throw, unlike Play and
        // Cross.
        Assert.Equal(0f, mc.GetAnimationLength("Fly"));
        Assert.Equal(2f, mc.GetAnimationLength("Run"));
        clock.Advance(2.5);
        mc.Update();
        Assert.Equal(["finish"], record.Calls);
    }

    [Fact]
    public void A_missing_clip_fails_construction()
    {
        // The error comes at construction and names the missing clip, so an incomplete role fails
        // before a clip is ever played.
        var (_, _, anim) = Role(without: "JumpUpByRun");
        var error = Assert.Throws<InvalidOperationException>(() => new MotionCross(anim));
        Assert.Contains("JumpUpByRun", error.Message);
    }

    /// <summary>
    /// Matching is exact: another case, a trailing space or an empty name counts as not looping.
    /// Role passes this same result on when it creates its clips.
    /// </summary>
    [Theory]
    [InlineData("Idle", true)]
    [InlineData("Idle1", true)]
    [InlineData("Run", true)]
    [InlineData("Stand", true)]
    [InlineData("Squat", true)]
    [InlineData("Walk", true)]
    [InlineData("Attack", false)]
    [InlineData("walk", false)]
    [InlineData("Walk ", false)]
    [InlineData("JumpUpByRun", false)]
    [InlineData("", false)]
    public void IsLoop_is_exact(string sign, bool loops) => Assert.Equal(loops, MotionType.IsLoop(sign));
}
