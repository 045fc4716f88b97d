/*
 * Drives an EngineLoop frame by frame and checks in which frame, and in what order, component
 * moments, delayed calls, tasks, scene loads and cross-thread messages take effect. xUnit builds a
 * new instance of the class for each test, so the clock, engine and journal start fresh. Probes
 * write their moments to the shared journal, with a prefix such as "A:" where one was given, and
 * the tests compare those lines after calling Step. A spawned probe stays silent until its object
 * is activated with SetActive(true). Tests that care about log output go through StepLogged
 * instead of Step.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine;

public class FrameLoopTests
{
    /// <summary>
    /// With this clock, engine time moves by the seconds given to Step, not by real time: Step(0.1)
    /// and then Step(5) leave RealTimeSinceStart at 5.1.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly EngineLoop _engine;
    private readonly List<string> _journal = new();

    public FrameLoopTests() => _engine = new EngineLoop(_clock);

    /// <summary>Runs one frame and gives the log lines written during it.</summary>
    private List<string> StepLogged()
    {
        // The list is taken before the capture is disposed on return. Callers search it for a line
        // they recognise, so unrelated lines do no harm.
        using var log = new LogCapture();
        _engine.Step(0.01);
        return log.All();
    }

    [Fact]
    public void One_frame_runs_every_moment_in_the_documented_order()
    {
        var a = Probe.Spawn(_engine, "a", _journal, "A");
        var b = Probe.Spawn(_engine, "b", _journal, "B");
        // The ping is asked for in frame 1, at time 0.05, so it is due at 0.14 and runs in frame
        // 3, when time is 0.15.
        a.CallOnFirstFrame = ("Ping", 0.09f);
        a.TaskOnFirstFrame = Routine;
        // The destroy is asked for during update but carried out when the frame ends, so B still
        // gets its late and end moments before disable and destroy.
        b.OnUpdateDo = p => { if (_engine.FrameCount == 4) _engine.Destroy(p.SceneObject); };
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        _engine.Render += () => _journal.Add("render");

        var frames = new List<string>();
        for (int frame = 1; frame <= 4; frame++)
        {
            // Fixed steps are 0.02 long and the remainder carries over: 0.05 gives 2 steps and
            // leaves 0.01, the next frame has 0.06 and gives 3, so the four frames run 2, 3, 2 and
            // 3.
            _engine.Step(0.05);
            frames.Add(string.Join(" ", _journal));
            _journal.Clear();
        }

        // The journal is not cleared between activation and the first frame, so create and enable
        // show up here too. They are written on SetActive and not on Spawn, which is why A's pair
        // comes before B's.
        Assert.Equal(
            "A:create A:enable B:create B:enable A:first task:start B:first A:fixed B:fixed A:fixed B:fixed "
            + "A:update B:update A:late B:late render A:end B:end", frames[0]);
        // A task that yielded null resumes after the updates, and one waiting for the end of the
        // frame resumes after render but before the end moments. The 0.09 second wait then starts
        // at time 0.10 and is over at 0.19, so it ends in frame 4.
        Assert.Equal(
            "A:fixed B:fixed A:fixed B:fixed A:fixed B:fixed A:update B:update task:1 A:late B:late render "
            + "task:eof A:end B:end", frames[1]);
        Assert.Equal(
            "A:fixed B:fixed A:fixed B:fixed A:update B:update A:ping A:late B:late render A:end B:end", frames[2]);
        Assert.Equal(
            "A:fixed B:fixed A:fixed B:fixed A:fixed B:fixed A:update B:update task:after-seconds A:late B:late render "
            + "A:end B:end B:disable B:destroy", frames[3]);
        Assert.False(EngineObject.Exists(b.SceneObject));
        Assert.Null(_engine.Find("b"));

        IEnumerator Routine(Probe p)
        {
            p.Write("task:start");
            yield return null;
            p.Write("task:1");
            yield return WaitEndOfFrame.Instance;
            p.Write("task:eof");
            yield return new WaitSeconds(0.09f);
            p.Write("task:after-seconds");
        }
    }

    [Fact]
    public void Time_follows_the_clock_with_scale_clamp_and_fixed_delta()
    {
        _engine.TimeScale = 0.5f;
        _engine.Step(0.1);
        Assert.Equal(0.05f, _engine.DeltaTime, 5);
        Assert.Equal(0.1f, _engine.UnscaledDeltaTime, 5);
        _engine.TimeScale = 1f;
        // A long frame is clamped to a third of a second for DeltaTime and Time, while real time
        // takes the full 5 seconds. Time is therefore 0.05 from the half-speed frame plus 0.3333.
        _engine.Step(5);
        Assert.Equal(1f / 3f, _engine.DeltaTime, 5);
        Assert.Equal(5.1, _engine.RealTimeSinceStart, 6);
        Assert.Equal(0.05 + 1.0 / 3.0, _engine.Time, 5);
        Assert.Equal(2, _engine.FrameCount);
        Assert.Equal(0.02f, _engine.FixedDeltaTime);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var a = Probe.Spawn(_engine, "a", _journal, "A");
        Probe? late = null;
        // The update runs in both frames; ??= makes it spawn only once.
        a.OnUpdateDo = p => late ??= Probe.Spawn(_engine, "late", _journal, "L");
        a.SceneObject.SetActive(true);
        _engine.Step(0.01);
        late!.SceneObject.SetActive(true);
        Assert.DoesNotContain("L:update", _journal);
        _journal.Clear();
        // Two frames of 0.01 add up to one fixed step of 0.02, so the fixed moments appear once
        // here, after the first moment of the new component.
        _engine.Step(0.01);
        Assert.Equal(["L:first", "A:fixed", "L:fixed", "A:update", "L:update", "A:late", "L:late", "A:end", "L:end"], _journal);
    }

    [Fact]
    public void A_failing_moment_is_logged_and_the_frame_goes_on()
    {
        // Created ahead of the probe, so the probe's update and late lines show that the frame
        // carried on past the exception.
        var failing = new SceneObject(_engine, "failing").AddComponent<Failing>();
        var probe = Probe.Spawn(_engine, "probe", _journal);
        probe.SceneObject.SetActive(true);
        var lines = StepLogged();
        Assert.Contains("update", _journal);
        Assert.Contains("late", _journal);
        // The instance id in the message ties the log line to this very component.
        Assert.Contains(lines, l => l.Contains("Failing.OnUpdate") && l.Contains("boom " + failing.InstanceId));
    }

    [Fact]
    public void Delayed_calls_run_when_due_in_order_and_can_be_cancelled()
    {
        var probe = Probe.Spawn(_engine, "p", _journal);
        probe.SceneObject.SetActive(true);
        _journal.Clear();
        // Queued with the later call first, so the result depends on due time and not on the order
        // of the Invoke calls: at 0.1 per frame, 0.5 falls in frame 5 and 1.0 in frame 10.
        probe.Invoke("Ping", 1.0f);
        probe.Invoke("Ping", 0.5f);
        var cancelled = Probe.Spawn(_engine, "c", _journal, "C");
        cancelled.SceneObject.SetActive(true);
        cancelled.Invoke("Ping", 0.2f);
        Assert.True(cancelled.IsInvoking("Ping"));
        cancelled.CancelInvoke("Ping");
        Assert.False(cancelled.IsInvoking("Ping"));

        var pingFrames = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            _journal.Clear();
            _engine.Step(0.1);
            if (_journal.Contains("ping")) pingFrames.Add(_engine.FrameCount);
        }
        Assert.Equal([5, 10], pingFrames);
        Assert.DoesNotContain("C:ping", _journal);
    }

    [Fact]
    public void Destroy_after_a_delay_and_destroy_of_a_component_alone()
    {
        var doomed = Probe.Spawn(_engine, "doomed", _journal);
        doomed.SceneObject.SetActive(true);
        _engine.Destroy(doomed.SceneObject, 2.5f);
        int gone = 0;
        // The delay of 2.5 seconds at 0.1 per frame ends in frame 25. The limit of 40 keeps the
        // loop finite if the object never goes, and gone then stays 0 and fails the assert.
        for (int frame = 1; frame <= 40 && gone == 0; frame++)
        {
            _engine.Step(0.1);
            if (!EngineObject.Exists(doomed.SceneObject)) gone = frame;
        }
        Assert.Equal(25, gone);

        var keeper = Probe.Spawn(_engine, "keeper", _journal, "K");
        keeper.SceneObject.SetActive(true);
        _journal.Clear();
        // Destroying the component leaves its SceneObject alive; disable and destroy are written
        // last in the frame.
        _engine.Destroy(keeper);
        _engine.Step(0.1);
        Assert.True(EngineObject.Exists(keeper.SceneObject));
        Assert.False(EngineObject.Exists(keeper));
        Assert.Null(keeper.SceneObject.GetComponent<Probe>());
        Assert.EndsWith("K:disable K:destroy", string.Join(" ", _journal));
    }

    [Fact]
    public void Frame_tasks_wait_for_a_condition_and_stop_when_their_component_is_disabled()
    {
        var probe = Probe.Spawn(_engine, "p", _journal);
        probe.SceneObject.SetActive(true);
        var gate = new Gate();
        int steps = 0;
        probe.StartTask(WaitForGate());
        var counting = probe.StartTask(Count());
        // The gate is still closed during these three frames, so the task is asked again and again
        // without moving on. It passes in the first frame after Open is set.
        for (int i = 0; i < 3; i++) _engine.Step(0.1);
        Assert.DoesNotContain("gate passed", _journal);
        gate.Open = true;
        _engine.Step(0.1);
        Assert.Contains("gate passed", _journal);

        int before = steps;
        // Disabling ends the component's tasks at once, before another Step, and enabling it again
        // does not revive them: steps keeps the value saved in before.
        probe.Enabled = false;
        Assert.True(counting.IsDone);
        _engine.Step(0.1);
        probe.Enabled = true;
        _engine.Step(0.1);
        Assert.Equal(before, steps);
        // A disabled component refuses new tasks with an exception instead of queueing them.
        Assert.Throws<InvalidOperationException>(() =>
        {
            probe.Enabled = false;
            probe.StartTask(Count());
        });

        IEnumerator WaitForGate()
        {
            yield return gate;
            probe.Write("gate passed");
        }

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_task_waits_for_a_nested_routine_to_end()
    {
        var probe = Probe.Spawn(_engine, "p", _journal);
        probe.SceneObject.SetActive(true);
        _journal.Clear();
        var outer = probe.StartTask(Outer());
        // More frames than the routines need; the order of the lines is what counts, not the frame
        // they fall in.
        for (int i = 0; i < 5; i++) _engine.Step(0.1);
        Assert.Equal(["inner 1", "inner 2", "outer done"], _journal.Where(l => l.Contains("inner") || l.Contains("outer")));
        Assert.True(outer.IsDone);

        IEnumerator Outer()
        {
            // Yielding an IEnumerator runs it as part of this task, and the outer routine goes on
            // only once the inner one has ended.
            yield return Inner();
            probe.Write("outer done");
        }

        IEnumerator Inner()
        {
            probe.Write("inner 1");
            yield return null;
            probe.Write("inner 2");
        }
    }

    [Fact]
    public void Focus_pause_and_quit_reach_running_components_then_everything_is_destroyed()
    {
        var probe = Probe.Spawn(_engine, "p", _journal);
        probe.SceneObject.SetActive(true);
        // Never activated, so it writes nothing; a line with the prefix "I:" would break the
        // comparison below. It must still be destroyed on quit.
        var idle = Probe.Spawn(_engine, "idle", _journal, "I");
        _engine.Step(0.1);
        _journal.Clear();
        _engine.NotifyFocus(false);
        _engine.NotifyPause(true);
        _engine.RequestQuit();
        _engine.Step(0.1);
        // A quit request lets the current frame finish before quit, disable and destroy follow.
        // Fixed lines are filtered out because their number depends only on the frame length.
        Assert.Equal(["focus False", "pause True", "update", "late", "end", "quit", "disable", "destroy"],
            _journal.Where(moment => moment != "fixed"));
        Assert.True(_engine.HasQuit);
        Assert.False(EngineObject.Exists(idle.SceneObject));
        Assert.Empty(_engine.Roots);
    }

    [Fact]
    public void Scene_load_keeps_only_objects_kept_across_loads()
    {
        var kept = new SceneObject(_engine, "Messenger");
        var child = new SceneObject(_engine, "part", kept.Transform);
        var dropped = new SceneObject(_engine, "level");
        // Keeping a child keeps its root as well: "Messenger" survives although only "part" was
        // named.
        _engine.KeepAcrossLoads(child);
        string? built = null;
        // The handler builds the new scene's content. "fresh" must survive the load that raised
        // the event, and it is listed after the kept root.
        _engine.SceneLoaded += name => { built = name; new SceneObject(_engine, "fresh"); };
        _engine.LoadScene("Next");
        _engine.Step(0.1);
        Assert.Equal("Next", built);
        Assert.Equal("Next", _engine.SceneName);
        Assert.True(EngineObject.Exists(kept));
        Assert.False(EngineObject.Exists(dropped));
        Assert.Equal(["Messenger", "fresh"], _engine.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Engine_messages_sent_from_another_thread_arrive_next_frame_on_the_engine_thread()
    {
        var receiver = new SceneObject(_engine, "SdkReceiver").AddComponent<Receiver>();
        _engine.Step(0.01);
        var sender = new Thread(() =>
        {
            _engine.SendMessage("SdkReceiver", "OnAnswer", "what=login&code=0&msg=ok");
            _engine.SendMessage("SdkReceiver", "NoSuchMethod", "dropped");
            _engine.SendMessage("Nobody", "OnAnswer", "dropped");
        });
        sender.Start();
        // The join ends the sender before the list is read, so the empty list shows that messages
        // wait for the next Step and are not delivered by the sending thread.
        Assert.True(sender.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(receiver.Received);

        var lines = StepLogged();
        // Delivery happens on the thread that calls Step. A message with an unknown method or
        // target is logged and does not stop the others.
        Assert.Equal([("what=login&code=0&msg=ok", Environment.CurrentManagedThreadId)], receiver.Received);
        Assert.Contains(lines, l => l.Contains("NoSuchMethod") && l.Contains("SdkReceiver"));
        Assert.Contains(lines, l => l.Contains("'Nobody'"));
    }

    [Fact]
    public void The_real_time_loop_paces_frames_on_the_wall_clock_until_told_to_stop()
    {
        var engine = new EngineLoop();
        int asked = 0;
        // The condition is true for asked values 0 to 4, which gives exactly 5 frames. Their four
        // gaps of 0.01 seconds explain the lower bound of 0.04; the upper bound is wide so that a
        // slow machine passes.
        engine.Run(() => asked++ < 5, frameSeconds: 0.01);
        Assert.Equal(5, engine.FrameCount);
        Assert.InRange(engine.RealTimeSinceStart, 0.04, 30);

        var quitting = new EngineLoop();
        // The request comes from within the first frame, which still completes, so Run returns
        // after one frame without a condition.
        quitting.Render += quitting.RequestQuit;
        quitting.Run(frameSeconds: 0.001);
        Assert.True(quitting.HasQuit);
        Assert.Equal(1, quitting.FrameCount);
    }

    [Fact]
    public void A_delayed_call_of_a_missing_method_is_logged_and_dropped()
    {
        var probe = Probe.Spawn(_engine, "p", _journal);
        probe.SceneObject.SetActive(true);
        // A delay of zero is due in the very next frame. The method name is looked up then, and
        // the failed call does not stay queued.
        probe.Invoke("NoSuchMethod", 0f);
        var lines = StepLogged();
        Assert.False(probe.IsInvoking("NoSuchMethod"));
        Assert.Contains(lines, l => l.Contains("Probe has no method NoSuchMethod()"));
    }

    private sealed class Receiver : SceneComponent
    {
        public readonly List<(string, int)> Received = new();

        /// <summary>
        /// Private, and called by name through SendMessage; renaming it breaks the delivery test.
        /// The thread id is stored so the test can tell who delivered.
        /// </summary>
        private void OnAnswer(string text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }

    private sealed class Gate : IFrameWait
    {
        public bool Open;
        public bool KeepWaiting => !Open;
    }

    private sealed class Failing : SceneComponent
    {
        /// <summary>
        /// Throws in each update, to give the engine a failing moment to catch and log.
        /// </summary>
        protected override void OnUpdate() => throw new InvalidOperationException("boom " + InstanceId);
    }
}
