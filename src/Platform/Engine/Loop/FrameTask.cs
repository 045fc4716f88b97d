using System.Collections;

namespace Platform.Engine;

/// <summary>Something a frame task can wait for; it is asked once a frame until it no longer keeps the task waiting.</summary>
public interface IFrameWait
{
    bool KeepWaiting { get; }
}

/// <summary>Yielded by a frame task: go on after this many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a frame task: go on at the end of this frame, after the late step and drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();
}

/// <summary>Yielded by a frame task: go on once the condition holds (it is asked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IFrameWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>
/// A routine stepped by the engine on behalf of a component, one step per frame or as its yields allow.
/// Another task can wait for it by yielding it.
/// </summary>
public sealed class FrameTask : IFrameWait
{
    internal FrameTask(SceneComponent owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public SceneComponent Owner { get; }

    internal IEnumerator Routine { get; }

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    public bool KeepWaiting => !IsDone;

    internal long ReadyFrame { get; set; }

    internal double ReadyTime { get; set; }

    internal IFrameWait? Wait { get; set; }

    internal bool WaitsForEndOfFrame { get; set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}
