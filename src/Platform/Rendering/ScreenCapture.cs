using Platform.Engine;

namespace Platform.Rendering;

/// <summary>
/// Screenshots of the frame: a request names a PNG file; the file is written at the end of the frame in which
/// it was asked for, after everything was drawn, and the callback then says whether it was written. Without a
/// window the file holds the background colour at the window's size, so a reader always finds a fresh file.
/// Main thread only.
/// </summary>
public static class ScreenCapture
{
    public readonly record struct Request(string Path, Action<string, bool>? Done);

    private static readonly List<Request> Pending = new();

    /// <summary>Folder that relative file names are resolved in; the working folder when unset.</summary>
    public static string? BaseFolder { get; set; }

    /// <summary>Asks for a screenshot into <paramref name="path"/> (".png" is added when it has no extension).</summary>
    public static void CaptureScreenshot(string path, Action<string, bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.IsPathRooted(path) ? path : Path.Combine(BaseFolder ?? Directory.GetCurrentDirectory(), path);
        if (!Path.HasExtension(full)) full += ".png";
        // A file left from an earlier capture must not pass for this one.
        TryDelete(full);
        Pending.Add(new Request(full, done));
    }

    internal static List<Request> TakeAll()
    {
        var taken = new List<Request>(Pending);
        Pending.Clear();
        return taken;
    }

    internal static void Finish(Request request, bool written)
    {
        if (!written) PlatformLog.Error("screenshot could not be written: " + request.Path);
        if (request.Done is not { } done) return;
        try
        {
            done(request.Path, written);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"screenshot callback failed: {e}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException e)
        {
            PlatformLog.Warning($"old screenshot {path} could not be removed: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            PlatformLog.Warning($"old screenshot {path} could not be removed: {e.Message}");
        }
    }
}
