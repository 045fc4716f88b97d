namespace Platform.Engine;

/// <summary>The thread that owns the script state and the scene; set once when the program starts.</summary>
public static class MainThread
{
    private static int _id = -1;

    /// <summary>Marks the calling thread as the main thread.</summary>
    public static void Capture() => _id = Environment.CurrentManagedThreadId;

    public static bool IsCurrent => _id == Environment.CurrentManagedThreadId;

    public static bool IsCaptured => _id >= 0;
}
