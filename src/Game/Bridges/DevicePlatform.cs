using Platform.Engine;

namespace Game.Bridges;

/// <summary>The platform road the device bridges answer for: the running app's, or one a test puts in its place.</summary>
internal static class DevicePlatform
{
    internal static HostPlatform? Override { get; set; }

    public static HostPlatform Current => Override ?? AppEnvironment.Current?.Platform ?? HostPlatform.Other;

    public static bool IsMobile => Current is HostPlatform.Android or HostPlatform.IOS;

    public static bool IsEditor => Current == HostPlatform.Editor;
}
