using Platform.Services;

namespace Game.Bridges;

/// <summary>
/// The scripts' and the boot component's way to the player-analytics SDK. Every member takes a trailing integer
/// that it ignores (callers pass 1).
/// </summary>
public sealed class SdkFunction
{
    /// <summary>The SDK's "anonymous" user type; every user is reported with it.</summary>
    public const int AnonymousUser = 0;

    public static void onStart(string appId, string channel, string version, int i) => AnalyticsSdk.StartTracking(appId, channel, version);

    public static void onResume(int i) => AnalyticsSdk.ResumeTracking();

    public static void onStop(int i) => AnalyticsSdk.StopTracking();

    /// <summary>The user as anonymous whatever <paramref name="userType"/> says; a sex other than 1 or 2 is sent as 0.</summary>
    public static void setUser(string userId, string userName, int userType, int userSex, int userAge, int i) =>
        AnalyticsSdk.SetUser(userId, AnonymousUser, userSex is 1 or 2 ? userSex : 0, userAge, userName);

    public static void setLevel(int level, int i) => AnalyticsSdk.SetLevel(level);

    public static void setServer(string server, int i) => AnalyticsSdk.SetServer(server);
}
