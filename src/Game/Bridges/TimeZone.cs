using Platform.Engine;
using Platform.Services;

namespace Game.Bridges;

/// <summary>The device's time-zone id, and an array factory for scripts.</summary>
public sealed class TimeZone
{
    public const string ActivityClassName = "com.drevant.DVActivity";
    public const string OffMobileZone = "Asia/Shanghai";

    /// <summary>"Asia/Shanghai" off a mobile platform; on one, the app activity's zone.</summary>
    public static string? GetTimeZone()
    {
        if (!DevicePlatform.IsMobile) return OffMobileZone;
        using JavaClass activity = JavaBridge.FindClass(ActivityClassName);
        return activity.CallStatic<string>("GetTimeZone");
    }

    /// <summary>An array of <paramref name="length"/> empty transform slots, for host methods that take one.</summary>
    public static Transform?[] createTransArray(int length) =>
        length >= 0 ? new Transform?[length] : throw new ArgumentOutOfRangeException(nameof(length), length, "the length is negative");
}
