/*
 * Records the order in which the engine calls a component's moments. Each override adds one line
 * to Journal, a list the test supplies and may share between probes, with Tag telling them apart.
 * Spawn hands the probe back inactive, so a test sets the hooks first and then activates the
 * object to start the sequence.
 */
using System.Collections;
using Platform.Engine;

namespace Platform.Tests.Engine;

/// <summary>A component that writes each of its moments into a shared journal.</summary>
internal class Probe : SceneComponent
{
    public List<string> Journal = new();
    public string Tag = "";
    public Func<Probe, IEnumerator>? TaskOnFirstFrame;
    public (string Method, float Delay)? CallOnFirstFrame;
    public Action<Probe>? OnUpdateDo;

    /// <summary>
    /// With Tag "a" the update moment reads "a:update"; without a tag it is just "update".
    /// </summary>
    private void Note(string moment) => Journal.Add(Tag.Length == 0 ? moment : Tag + ":" + moment);

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");

    protected override void OnFirstFrame()
    {
        Note("first");
        // The noted "first" precedes whatever the scheduled call or the task adds, because both
        // are started after it.
        if (CallOnFirstFrame is { } call) Invoke(call.Method, call.Delay);
        if (TaskOnFirstFrame is not null) StartTask(TaskOnFirstFrame(this));
    }

    protected override void OnUpdate()
    {
        Note("update");
        OnUpdateDo?.Invoke(this);
    }

    protected override void OnLateUpdate() => Note("late");
    protected override void OnFixedUpdate() => Note("fixed");
    protected override void OnEndOfFrame() => Note("end");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnFocus(bool hasFocus) => Note("focus " + hasFocus);
    protected override void OnPause(bool paused) => Note("pause " + paused);
    protected override void OnQuit() => Note("quit");

    private void Ping() => Note("ping");

    public void Receive(string text) => Note("receive " + text);

    /// <summary>
    /// Adds the text as it is, without the tag that Note puts in front.
    /// </summary>
    public void Write(string text) => Journal.Add(text);

    /// <summary>A probe on a new object, wired to the journal before its first moment runs.</summary>
    public static Probe Spawn(EngineLoop engine, string name, List<string> journal, string tag = "", Transform? parent = null)
    {
        var obj = new SceneObject(engine, name, parent);
        // Must come before AddComponent: on an active object the create and enable moments would
        // run before Journal and Tag are set, and land in the probe's own default list.
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Journal = journal;
        probe.Tag = tag;
        return probe;
    }
}
