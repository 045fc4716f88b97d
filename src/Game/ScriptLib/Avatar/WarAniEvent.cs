using Game.Boot;
using Platform.Engine;

namespace Game.ScriptLib.Avatar;

/// <summary>Forwards a role's animation events to the scripts' eventFun, with the name of the role (its object's parent).</summary>
public sealed class WarAniEvent : SceneComponent
{
    /// <summary>The parent's name, taken before the first frame; null until then.</summary>
    public string? heroName;

    protected override void OnFirstFrame() => heroName = Transform.Parent?.Name;

    /// <summary>The target of the animation events; fails when no boot component is there.</summary>
    public void EventFun(string funname)
    {
        var boot = MainStart.mainStart ?? throw new InvalidOperationException("WarAniEvent: no boot component to forward the event to");
        boot.EventFun(funname, heroName);
    }
}
