using Platform.Engine;

namespace Platform.Rendering;

/// <summary>The window's title, size and frame rate from the settings, and whether to draw at all.</summary>
public sealed record WindowOptions(string Title, int Width, int Height, int FramesPerSecond, bool Headless)
{
    public static WindowOptions FromSettings(AppSettings settings, bool headless) => new(
        settings.Get("window.title", "Game Client"),
        Math.Clamp(settings.GetInt("window.width", 1280), 64, 8192),
        Math.Clamp(settings.GetInt("window.height", 720), 64, 8192),
        Math.Clamp(settings.GetInt("window.fps", 60), 1, 1000),
        headless || !HasDisplay());

    /// <summary>True when an X11 or Wayland display is there to open a window on.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
