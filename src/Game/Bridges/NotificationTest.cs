using Platform.Engine;

namespace Game.Bridges;

/// <summary>Developer test: two fixed notifications, five and ten seconds ahead, and their cancelling.</summary>
public sealed class NotificationTest : SceneComponent
{
    private const string Title = "星航录";

    protected override void OnFirstFrame() => OnShow();

    public void OnShow() => LocalNotification.Add(5, Title, "5秒到啦！！！！！", 1);

    public void OnShow2() => LocalNotification.Add(10, Title, "10秒到啦！！！！！", 2);

    public void OnCancel()
    {
        LocalNotification.Cancel(1);
        LocalNotification.Cancel(2);
    }
}
