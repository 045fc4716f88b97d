using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>A test that opens a real window; skipped when no X display is there (test.sh starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowOptions.HasDisplay()) Skip = "no display to open a window on";
    }
}

/// <summary>Window tests run one at a time: the process has one window.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;
