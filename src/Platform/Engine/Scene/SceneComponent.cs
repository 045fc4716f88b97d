using System.Collections;

namespace Platform.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its moments: <see cref="OnCreate"/> once, when the
/// object is first active; <see cref="OnEnable"/> and <see cref="OnDisable"/> as it turns on and off;
/// <see cref="OnFirstFrame"/> before its first <see cref="OnUpdate"/>; then every frame the update, late step,
/// fixed steps and end of frame; <see cref="OnDestroy"/> when destroyed (only if it was created); and the
/// application's focus, pause and quit. An exception in a moment is logged and the frame goes on.
/// </summary>
public abstract class SceneComponent : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("the component is not on a scene object yet");

    public Transform Transform => SceneObject.Transform;

    public EngineLoop Engine => SceneObject.Engine;

    public override string Name
    {
        get => _owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>The component's own switch; it runs only while enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (value) Activate();
            else Deactivate();
        }
    }

    /// <summary>True between its enabled and disabled moments.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal bool IsCreated { get; private set; }

    internal bool HasStarted { get; set; }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnEndOfFrame()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnFocus(bool hasFocus)
    {
    }

    protected virtual void OnPause(bool paused)
    {
    }

    protected virtual void OnQuit()
    {
    }

    /// <summary>Calls the parameterless method of this name on this component <paramref name="delaySeconds"/> later (game time).</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.ScheduleCall(this, methodName, delaySeconds);

    /// <summary>Cancels pending delayed calls of this method, or all of this component's when the name is null.</summary>
    public void CancelInvoke(string? methodName = null) => Engine.CancelCalls(this, methodName);

    public bool IsInvoking(string methodName) => Engine.HasPendingCall(this, methodName);

    /// <summary>
    /// Starts a frame task: the routine runs at once up to its first yield, then on later frames as its yields
    /// allow (null: next frame; <see cref="WaitSeconds"/>; <see cref="WaitEndOfFrame"/>; an <see cref="IFrameWait"/>
    /// such as a URL fetch; another task or routine, which runs to its end first).
    /// The task stops when this component is disabled or destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"a frame task cannot start on '{Name}': the component is not active and enabled");
        return Engine.StartTask(this, routine);
    }

    public void StopTask(FrameTask task) => task.Stop();

    public void StopAllTasks() => Engine.StopTasks(this);

    internal void RaiseFirstFrame() => OnFirstFrame();
    internal void RaiseUpdate() => OnUpdate();
    internal void RaiseLateUpdate() => OnLateUpdate();
    internal void RaiseFixedUpdate() => OnFixedUpdate();
    internal void RaiseEndOfFrame() => OnEndOfFrame();
    internal void RaiseDestroy() => OnDestroy();
    internal void RaiseFocus(bool hasFocus) => OnFocus(hasFocus);
    internal void RaisePause(bool paused) => OnPause(paused);
    internal void RaiseQuit() => OnQuit();

    internal void Bind(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException("the component is already on a scene object");
        _owner = owner;
    }

    /// <summary>Runs the creation and enabled moments that are due now that the object may be active.</summary>
    internal void Activate()
    {
        if (IsDestroyed || _owner is null || !_owner.ActiveInHierarchy) return;
        if (!IsCreated)
        {
            IsCreated = true;
            Engine.RunMoment(this, static c => c.OnCreate(), nameof(OnCreate));
        }
        if (_enabled && !IsActiveAndEnabled && !IsDestroyed && _owner.ActiveInHierarchy)
        {
            IsActiveAndEnabled = true;
            Engine.RunMoment(this, static c => c.OnEnable(), nameof(OnEnable));
        }
    }

    internal void Deactivate()
    {
        if (!IsActiveAndEnabled) return;
        IsActiveAndEnabled = false;
        Engine.StopTasks(this);
        Engine.RunMoment(this, static c => c.OnDisable(), nameof(OnDisable));
    }
}
