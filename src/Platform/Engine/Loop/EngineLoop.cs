using System.Collections;
using System.Reflection;
using Platform.Scripting;

namespace Platform.Engine;

/// <summary>Where the engine is inside a frame; see <see cref="EngineLoop.Step()"/> for the order.</summary>
public enum FramePhase
{
    Idle,
    Messages,
    FirstFrame,
    FixedStep,
    Update,
    DelayedCalls,
    Tasks,
    LateUpdate,
    Render,
    EndOfFrame,
    Destroy,
    SceneLoad,
    Quit,
}

/// <summary>
/// The engine: the scene's objects and components, time, and the frame loop. It runs headless and
/// deterministically; tests drive it with a <see cref="ManualClock"/> and <see cref="Step()"/>, the game with
/// <see cref="Run"/>. Everything but <see cref="SendMessage"/> belongs to the thread that made the engine.
/// </summary>
public sealed class EngineLoop
{
    private static volatile EngineLoop? _current;

    private readonly IEngineClock _clock;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneComponent> _components = new();
    private readonly List<FrameTask> _tasks = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<(EngineObject Target, double Due)> _pendingDestroys = new();
    private readonly MainThreadQueue<EngineMessage> _messages = new();
    private readonly Dictionary<(Type, string), MethodInfo?> _methodCache = new();
    private SceneComponent[] _frameComponents = [];
    private int _frameComponentCount;
    private double _lastClockTime;
    private double _fixedAccumulator;
    private long _callSequence;
    private string? _pendingScene;
    private bool _quitRequested;

    public EngineLoop(IEngineClock? clock = null)
    {
        _clock = clock ?? new SystemClock();
        _lastClockTime = _clock.Now;
        _current = this;
    }

    /// <summary>The engine made last; the script-facing statics reach the scene through it.</summary>
    public static EngineLoop? Current => _current;

    public static EngineLoop RequireCurrent() =>
        _current ?? throw new InvalidOperationException("no engine has been made yet");

    /// <summary>Makes this engine the one <see cref="Current"/> returns.</summary>
    public void MakeCurrent() => _current = this;

    public IEngineClock Clock => _clock;

    public string SceneName { get; private set; } = "";

    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>Frames begun so far; the first <see cref="Step()"/> makes it 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Game time in seconds: the sum of the scaled frame deltas.</summary>
    public double Time { get; private set; }

    /// <summary>The scaled seconds of this frame; during a fixed step, the fixed step's length.</summary>
    public float DeltaTime => Phase == FramePhase.FixedStep ? FixedDeltaTime : _deltaTime;

    private float _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds on the clock since the engine started, unscaled and unclamped.</summary>
    public double RealTimeSinceStart => _clock.Now;

    public double FixedTime { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be positive");
    }

    private float _fixedDeltaTime = 0.02f;

    /// <summary>A longer frame counts as this long, so a stall does not bring a burst of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative");
    }

    private float _timeScale = 1f;

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public bool QuitRequested => _quitRequested;

    public bool HasQuit { get; private set; }

    /// <summary>Passes that prepare the drawing (the cameras' pass), run once a frame just before the drawing hooks, also headless.</summary>
    public event Action? BeforeRender;

    /// <summary>Drawing hooks run once a frame between the late step and the end of the frame.</summary>
    public event Action? Render;

    /// <summary>Raised after a scene load has swept the old scene; the handler builds the new one.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The player's input; the window feeds it, each frame's downs and ups are fixed when the frame begins.</summary>
    public InputState Input { get; } = new();

    /// <summary>
    /// One frame, in this order:
    /// 1. the clock: frame count, the scaled delta (clamped to <see cref="MaximumDeltaTime"/>), game and real time;
    ///    the input's downs and ups of this frame;
    /// 2. engine messages sent since the last frame, in the order sent;
    /// 3. first-frame moments of components that are enabled and have not had it;
    /// 4. as many fixed steps as the accumulated time holds (each: every component's fixed step);
    /// 5. every component's update;
    /// 6. delayed calls by name that are due, earliest first;
    /// 7. frame tasks that may go on (next frame, seconds passed, a wait that no longer holds);
    /// 8. every component's late step;
    /// 9. the passes before drawing, then the drawing hooks;
    /// 10. the end of the frame: frame tasks waiting for it, then every component's end-of-frame moment;
    /// 11. destruction of objects whose destroy is due (disabled moments, then destroyed moments);
    /// 12. a requested scene load; 13. a requested quit.
    /// Components run in the order they were added. The components of a frame are those there once its messages
    /// are delivered; one added later in the frame runs from the next frame on.
    /// </summary>
    public void Step()
    {
        CheckThread();
        if (HasQuit) return;
        BeginFrame();
        DeliverMessages();

        TakeFrameSnapshot();

        Phase = FramePhase.FirstFrame;
        for (int i = 0; i < _frameComponentCount; i++)
        {
            var c = _frameComponents[i];
            if (!c.IsActiveAndEnabled || c.HasStarted) continue;
            c.HasStarted = true;
            RunMoment(c, c.RaiseFirstFrame, "OnFirstFrame");
        }

        RunFixedSteps();
        RunPhase(FramePhase.Update);
        RunDelayedCalls();
        RunTasks(endOfFrame: false);
        RunPhase(FramePhase.LateUpdate);

        Phase = FramePhase.Render;
        RunHook(BeforeRender, "before render");
        RunHook(Render, "render");

        Phase = FramePhase.EndOfFrame;
        RunTasks(endOfFrame: true);
        RunPhase(FramePhase.EndOfFrame);
        Array.Clear(_frameComponents, 0, _frameComponentCount);
        _frameComponentCount = 0;

        Phase = FramePhase.Destroy;
        RunDueDestroys();
        if (_pendingScene is not null) LoadPendingScene();
        if (_quitRequested) Shutdown();
        Phase = FramePhase.Idle;
    }

    /// <summary>Advances a <see cref="ManualClock"/> by <paramref name="seconds"/>, then runs one frame.</summary>
    public void Step(double seconds)
    {
        if (_clock is not ManualClock manual) throw new InvalidOperationException("only an engine on a manual clock can be stepped by a given time");
        manual.Advance(seconds);
        Step();
    }

    /// <summary>The real-time loop: frames paced to <paramref name="frameSeconds"/> until quit or until <paramref name="keepRunning"/> says stop.</summary>
    public void Run(Func<bool>? keepRunning = null, double frameSeconds = 1.0 / 60.0)
    {
        while (!HasQuit && (keepRunning?.Invoke() ?? true))
        {
            double start = _clock.Now;
            Step();
            double left = frameSeconds - (_clock.Now - start);
            if (left > 0 && _clock is SystemClock) Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    /// <summary>
    /// Sends a text to the method of that name on the components of the named object. Safe from any thread;
    /// delivered on the engine's thread at the start of the next frame.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string text) =>
        _messages.Enqueue(new EngineMessage(objectName, methodName, text));

    /// <summary>
    /// Calls, now, the method of that name taking one text (or, failing that, none) on each live component of the
    /// object; an exception inside is logged. False when no component has such a method.
    /// </summary>
    public bool CallMethod(SceneObject target, string methodName, string text)
    {
        CheckThread();
        if (!EngineObject.Exists(target)) return false;
        bool delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var method = FindMethod(component.GetType(), methodName, typeof(string)) ?? FindMethod(component.GetType(), methodName);
            if (method is null) continue;
            delivered = true;
            object?[] args = method.GetParameters().Length == 1 ? [text] : [];
            RunMoment(component, () => method.Invoke(component, args), methodName);
        }
        return delivered;
    }

    /// <summary>Destroys the object at the end of this frame, or <paramref name="delaySeconds"/> of game time later.</summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        CheckThread();
        if (!EngineObject.Exists(target)) return;
        if (target is Transform) throw new ArgumentException("a transform goes with its scene object; destroy the object");
        _pendingDestroys.Add((target, Time + Math.Max(0f, delaySeconds)));
    }

    /// <summary>Destroys the object at once: disabled moments, then destroyed moments, then it reads as missing.</summary>
    public void DestroyNow(EngineObject? target)
    {
        CheckThread();
        if (!EngineObject.Exists(target)) return;
        switch (target)
        {
            case Transform:
                throw new ArgumentException("a transform goes with its scene object; destroy the object");
            case SceneObject obj:
                DestroyTree(obj);
                break;
            case SceneComponent component:
                DestroyComponent(component);
                break;
            default:
                target.MarkDestroyed();
                try
                {
                    target.Release();
                }
                catch (Exception e)
                {
                    PlatformLog.Error($"releasing {target.Name} failed: {e}");
                }
                break;
        }
    }

    /// <summary>Lets the object's root survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) PlatformLog.Warning($"'{obj.Name}' is not a root object; its root '{root.Name}' is kept across scene loads");
        root.KeptAcrossLoads = true;
    }

    /// <summary>At the end of this frame every root object not kept across loads is destroyed, then <see cref="SceneLoaded"/> runs.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>At the end of this frame: every component's quit moment, then the whole scene is destroyed.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>The application gained or lost focus: every running component hears it now.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        CheckThread();
        HasFocus = hasFocus;
        foreach (var c in Snapshot())
            if (c.IsActiveAndEnabled) RunMoment(c, () => c.RaiseFocus(hasFocus), "OnFocus");
    }

    /// <summary>The application was paused or resumed: every running component hears it now.</summary>
    public void NotifyPause(bool paused)
    {
        CheckThread();
        IsPaused = paused;
        foreach (var c in Snapshot())
            if (c.IsActiveAndEnabled) RunMoment(c, () => c.RaisePause(paused), "OnPause");
    }

    /// <summary>
    /// The first active object with this name anywhere in the scene, depth first from the roots in order; or, for
    /// a path with "/", the object at the end of the path, whose first name may be at any depth (a leading "/"
    /// ties it to a root). Every object on the way must be active. Null when nothing matches.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        bool anchored = nameOrPath[0] == '/';
        string[] parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in _roots.ToArray())
        {
            var found = anchored ? MatchPath(root, parts) : FindDepthFirst(root, parts);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// A copy of the object with everything below it: names, active flags, layers, local poses and components
    /// with their public fields and fields marked <see cref="CopiedFieldAttribute"/>. References to objects and
    /// components inside the copied hierarchy point to their copies. The copy's root is named "(Clone)" after
    /// the original and, unless <paramref name="worldPositionStays"/>, keeps the original's local pose under
    /// <paramref name="parent"/>.
    /// </summary>
    public SceneObject Copy(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        CheckThread();
        if (!EngineObject.Exists(original)) throw new ArgumentException("the original has been destroyed", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = new SceneObject(this, original.Name + "(Clone)");
        copy.SetActive(false);
        copy.Layer = original.Layer;
        CopyPose(original.Transform, copy.Transform);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        var pairs = new List<(SceneObject From, SceneObject To)> { (original, copy) };
        CopyChildren(original, copy, map, pairs);
        foreach (var (from, to) in pairs)
            foreach (var component in from.Components)
            {
                if (component.IsDestroyed) continue;
                var added = to.AddComponent(component.GetType());
                added.Enabled = component.Enabled;
                map[component] = added;
            }
        foreach (var (from, _) in pairs)
            foreach (var component in from.Components)
                if (map.TryGetValue(component, out var added)) ComponentFields.Copy(component, (SceneComponent)added, map);

        if (parent is not null)
        {
            if (worldPositionStays)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
                copy.Transform.LocalScale = original.Transform.LossyScale;
                copy.Transform.SetParent(parent, worldPositionStays: true);
            }
            else
            {
                copy.Transform.SetParent(parent, worldPositionStays: false);
            }
        }
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    /// <summary>A moment by a static delegate, so that activating and deactivating objects allocates nothing.</summary>
    internal void RunMoment(SceneComponent component, Action<SceneComponent> moment, string momentName)
    {
        try
        {
            moment(component);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"{component.GetType().Name}.{momentName} on '{component.Name}' failed: {e}");
        }
    }

    internal void RunMoment(SceneComponent component, Action moment, string momentName)
    {
        try
        {
            moment();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"{component.GetType().Name}.{momentName} on '{component.Name}' failed: {e}");
        }
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void Register(SceneComponent component) => _components.Add(component);

    internal void ScheduleCall(SceneComponent component, string methodName, float delaySeconds)
    {
        CheckThread();
        _calls.Add(new DelayedCall(component, methodName, Time + Math.Max(0f, delaySeconds), ++_callSequence));
    }

    internal void CancelCalls(SceneComponent component, string? methodName) =>
        _calls.RemoveAll(c => c.Component == component && (methodName is null || c.MethodName == methodName));

    internal bool HasPendingCall(SceneComponent component, string methodName) =>
        _calls.Exists(c => c.Component == component && c.MethodName == methodName);

    internal FrameTask StartTask(SceneComponent owner, IEnumerator routine)
    {
        CheckThread();
        var task = new FrameTask(owner, routine);
        _tasks.Add(task);
        AdvanceTask(task);
        return task;
    }

    internal void StopTasks(SceneComponent owner)
    {
        foreach (var task in _tasks)
            if (task.Owner == owner) task.Stop();
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException("the engine is used only from the thread that made it; other threads send engine messages");
    }

    private void BeginFrame()
    {
        FrameCount++;
        double now = _clock.Now;
        double unscaled = Math.Max(0, now - _lastClockTime);
        _lastClockTime = now;
        UnscaledDeltaTime = (float)unscaled;
        _deltaTime = (float)(Math.Min(unscaled, MaximumDeltaTime) * _timeScale);
        Time += _deltaTime;
        _fixedAccumulator += _deltaTime;
        Input.BeginFrame();
    }

    private SceneComponent[] Snapshot() => _components.ToArray();

    private void TakeFrameSnapshot()
    {
        if (_frameComponents.Length < _components.Count) _frameComponents = new SceneComponent[_components.Count * 2];
        _components.CopyTo(_frameComponents);
        _frameComponentCount = _components.Count;
    }

    /// <summary>One per-frame moment for every started, running component of this frame, without allocating.</summary>
    private void RunPhase(FramePhase phase)
    {
        Phase = phase;
        for (int i = 0; i < _frameComponentCount; i++)
        {
            var c = _frameComponents[i];
            if (!c.IsActiveAndEnabled || !c.HasStarted) continue;
            try
            {
                switch (phase)
                {
                    case FramePhase.FixedStep:
                        c.RaiseFixedUpdate();
                        break;
                    case FramePhase.Update:
                        c.RaiseUpdate();
                        break;
                    case FramePhase.LateUpdate:
                        c.RaiseLateUpdate();
                        break;
                    default:
                        c.RaiseEndOfFrame();
                        break;
                }
            }
            catch (Exception e)
            {
                string moment = phase switch
                {
                    FramePhase.FixedStep => "OnFixedUpdate",
                    FramePhase.Update => "OnUpdate",
                    FramePhase.LateUpdate => "OnLateUpdate",
                    _ => "OnEndOfFrame",
                };
                PlatformLog.Error($"{c.GetType().Name}.{moment} on '{c.Name}' failed: {e}");
            }
        }
    }

    private void RunFixedSteps()
    {
        // A little slack so that 0.02 s summed fifty times still makes fifty steps.
        const double slack = 1e-7;
        while (_fixedAccumulator + slack >= _fixedDeltaTime)
        {
            _fixedAccumulator -= _fixedDeltaTime;
            FixedTime += _fixedDeltaTime;
            RunPhase(FramePhase.FixedStep);
        }
    }

    private void DeliverMessages()
    {
        Phase = FramePhase.Messages;
        foreach (var message in _messages.TakeAll())
        {
            var target = Find(message.ObjectName);
            if (target is null)
            {
                PlatformLog.Warning($"engine message {message.MethodName}: no active object named '{message.ObjectName}'");
                continue;
            }
            bool delivered = CallMethod(target, message.MethodName, message.Text);
            if (!delivered)
                PlatformLog.Warning($"engine message: no component of '{message.ObjectName}' has a method {message.MethodName}");
        }
    }

    private void RunDelayedCalls()
    {
        Phase = FramePhase.DelayedCalls;
        if (_calls.Count == 0) return;
        var due = _calls.FindAll(c => c.Due <= Time);
        if (due.Count == 0) return;
        _calls.RemoveAll(c => c.Due <= Time);
        due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var call in due)
        {
            var component = call.Component;
            if (component.IsDestroyed) continue;
            var method = FindMethod(component.GetType(), call.MethodName);
            if (method is null)
            {
                PlatformLog.Warning($"delayed call: {component.GetType().Name} has no method {call.MethodName}()");
                continue;
            }
            RunMoment(component, () => method.Invoke(component, null), call.MethodName);
        }
    }

    private void RunTasks(bool endOfFrame)
    {
        if (!endOfFrame) Phase = FramePhase.Tasks;
        _tasks.RemoveAll(t => t.IsDone);
        foreach (var task in _tasks.ToArray())
        {
            if (task.IsDone || task.WaitsForEndOfFrame != endOfFrame || task.ReadyFrame > FrameCount) continue;
            if (!endOfFrame && (task.ReadyTime > Time || (task.Wait?.KeepWaiting ?? false))) continue;
            AdvanceTask(task);
        }
    }

    private void AdvanceTask(FrameTask task)
    {
        if (task.IsDone) return;
        if (!task.Owner.IsActiveAndEnabled)
        {
            task.Stop();
            return;
        }
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"frame task on '{task.Owner.Name}' failed: {e}");
            task.Finish();
            return;
        }
        if (!more || task.IsDone)
        {
            task.Finish();
            return;
        }
        task.Wait = null;
        task.ReadyTime = 0;
        task.WaitsForEndOfFrame = false;
        task.ReadyFrame = FrameCount + 1;
        switch (task.Routine.Current)
        {
            case null:
                break;
            case WaitSeconds wait:
                task.ReadyTime = Time + wait.Seconds;
                break;
            case WaitEndOfFrame:
                task.WaitsForEndOfFrame = true;
                task.ReadyFrame = Phase < FramePhase.EndOfFrame && FrameCount > 0 ? FrameCount : FrameCount + 1;
                break;
            case IFrameWait wait:
                task.Wait = wait;
                break;
            case IEnumerator nested:
                task.Wait = StartTask(task.Owner, nested);
                break;
            default:
                // Any other value means the same as null: go on next frame.
                break;
        }
    }

    private void RunDueDestroys()
    {
        if (_pendingDestroys.Count == 0) return;
        var due = _pendingDestroys.FindAll(d => d.Due <= Time);
        _pendingDestroys.RemoveAll(d => d.Due <= Time);
        foreach (var (target, _) in due) DestroyNow(target);
    }

    private void DestroyTree(SceneObject obj)
    {
        var tree = new List<SceneObject>();
        CollectTree(obj, tree);
        foreach (var o in tree)
            foreach (var c in o.Components.ToArray()) c.Deactivate();
        foreach (var o in tree)
            foreach (var c in o.Components.ToArray())
                if (c.IsCreated && !c.IsDestroyed) RunMoment(c, c.RaiseDestroy, "OnDestroy");
        obj.Transform.Detach();
        foreach (var o in tree)
        {
            foreach (var c in o.Components) Forget(c);
            o.MarkDestroyed();
        }
    }

    private void DestroyComponent(SceneComponent component)
    {
        component.Deactivate();
        if (component.IsCreated) RunMoment(component, component.RaiseDestroy, "OnDestroy");
        Forget(component);
        component.SceneObject.RemoveComponent(component);
    }

    private void Forget(SceneComponent component)
    {
        component.MarkDestroyed();
        _components.Remove(component);
        CancelCalls(component, null);
        StopTasks(component);
    }

    private static void CollectTree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.Children) CollectTree(child.SceneObject, into);
    }

    private void LoadPendingScene()
    {
        Phase = FramePhase.SceneLoad;
        string name = _pendingScene!;
        _pendingScene = null;
        foreach (var root in _roots.ToArray())
            if (!root.KeptAcrossLoads) DestroyNow(root);
        SceneName = name;
        var handler = SceneLoaded;
        if (handler is null) return;
        try
        {
            handler(name);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"building scene '{name}' failed: {e}");
        }
    }

    private void Shutdown()
    {
        Phase = FramePhase.Quit;
        foreach (var c in Snapshot())
            if (c.IsActiveAndEnabled) RunMoment(c, c.RaiseQuit, "OnQuit");
        foreach (var root in _roots.ToArray()) DestroyNow(root);
        _pendingDestroys.Clear();
        _calls.Clear();
        HasQuit = true;
    }

    private static void RunHook(Action? hook, string what)
    {
        if (hook is null) return;
        foreach (var handler in hook.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                PlatformLog.Error($"{what} hook failed: {e}");
            }
        }
    }

    private static SceneObject? FindDepthFirst(SceneObject obj, string[] parts)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (MatchPath(obj, parts) is { } found) return found;
        foreach (var child in obj.Transform.Children.ToArray())
            if (FindDepthFirst(child.SceneObject, parts) is { } deeper) return deeper;
        return null;
    }

    private static SceneObject? MatchPath(SceneObject start, string[] parts)
    {
        if (!start.ActiveInHierarchy || start.Name != parts[0]) return null;
        var current = start;
        for (int i = 1; i < parts.Length; i++)
        {
            SceneObject? next = null;
            foreach (var child in current.Transform.Children)
            {
                if (child.SceneObject.ActiveInHierarchy && child.Name == parts[i])
                {
                    next = child.SceneObject;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    private void CopyChildren(SceneObject from, SceneObject to, Dictionary<EngineObject, EngineObject> map,
        List<(SceneObject, SceneObject)> pairs)
    {
        foreach (var child in from.Transform.Children)
        {
            var original = child.SceneObject;
            var copy = new SceneObject(this, original.Name, to.Transform);
            copy.SetActive(original.ActiveSelf);
            copy.Layer = original.Layer;
            CopyPose(child, copy.Transform);
            map[original] = copy;
            map[child] = copy.Transform;
            pairs.Add((original, copy));
            CopyChildren(original, copy, map, pairs);
        }
    }

    private static void CopyPose(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private MethodInfo? FindMethod(Type type, string name, params Type[] parameters)
    {
        var key = (type, name + "|" + string.Join(",", parameters.Select(p => p.Name)));
        if (_methodCache.TryGetValue(key, out var cached)) return cached;
        MethodInfo? found = null;
        for (Type? t = type; t is not null && found is null; t = t.BaseType)
            found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, parameters, null);
        _methodCache[key] = found;
        return found;
    }

    private sealed record DelayedCall(SceneComponent Component, string MethodName, double Due, long Sequence);

    private sealed record EngineMessage(string ObjectName, string MethodName, string Text);
}
