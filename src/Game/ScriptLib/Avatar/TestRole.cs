/*
 * Wraps the object's clip animation in a MotionCross on the first frame, then advances that player
 * each frame and lets mouse releases choose the next cross-fade.
 */
using Ostra.Avatar;
using Platform.Engine;

namespace Game.ScriptLib.Avatar;

/// <summary>Developer test: the role idles, and each release of the left mouse button switches it between running and idling.</summary>
public sealed class TestRole : SceneComponent
{
    private ClipAnimation? _anim;
    private MotionCross? _mc;
    private bool _running;

    public bool Running => _running;

    protected override void OnFirstFrame()
    {
        _anim = SceneObject.GetComponent<ClipAnimation>() ?? throw new InvalidOperationException($"TestRole on '{Name}' has no clip animation");
        PlatformLog.Info(_anim.GetClip(MotionType.RUN)?.ToString() ?? "null");
        _mc = new MotionCross(_anim);
        _mc.Play(MotionType.IDLE, null, null, 0);
    }

    protected override void OnUpdate()
    {
        if (_mc is null) return;
        // Runs before the input check, so callbacks already due fire before a Cross below replaces
        // them.
        _mc.Update();
        if (!Engine.Input.GetButtonUp(0)) return;
        // Percent 0 puts the middle at half the clip: a 2 s idle logs "Middle" at 1 s.
        if (!_running) _mc.Cross(MotionType.RUN, null, null, 0);
        else _mc.Cross(MotionType.IDLE, () => PlatformLog.Info("Middle"), () => PlatformLog.Info("Finish"), 0);
        _running = !_running;
    }
}
