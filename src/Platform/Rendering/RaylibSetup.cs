using Raylib_cs;

namespace Platform.Rendering;

/// <summary>Process-wide Raylib settings made once before its first use.</summary>
internal static class RaylibSetup
{
    private static bool _configured;

    /// <summary>Keeps Raylib's own chatter (every texture and shader load) out of the log; warnings still print.</summary>
    public static void Configure()
    {
        if (_configured) return;
        _configured = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
