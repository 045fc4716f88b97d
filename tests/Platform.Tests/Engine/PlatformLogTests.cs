/*
 * Checks who hears a log line: the single listener slot, the added listeners and the log file. The
 * slot, the file and the main-thread mark are process-wide, so the class runs in the EngineStatics
 * collection and Dispose resets the slot and the file.
 */
using Platform.Engine;

namespace Platform.Tests.Engine;

[Collection(EngineStatics.Name)]
public sealed class PlatformLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("log-").FullName;

    /// <summary>
    /// Marks the test's thread as the main thread; without it the slot would not count the test's
    /// own lines as main-thread lines.
    /// </summary>
    public PlatformLogTests() => MainThread.Capture();

    public void Dispose()
    {
        PlatformLog.SetListener(null);
        // The log file lies in the folder, so it is detached before the folder is deleted.
        PlatformLog.SetLogFile(null);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_slot_belongs_to_the_last_registration_and_hears_main_thread_lines_only()
    {
        var first = new List<string>();
        var second = new List<(string, LogKind)>();
        var extra = new List<string>();
        PlatformLog.SetListener((m, _, _) => first.Add(m));
        PlatformLog.SetListener((m, _, k) => second.Add((m, k)));
        // Added listeners also hear lines from other threads, so the list needs a lock.
        LogListener extraListener = (m, _, _) => { lock (extra) extra.Add(m); };
        PlatformLog.AddListener(extraListener);
        try
        {
            // The random tag lets the test pick out its own lines from whatever else extra has
            // heard.
            string tag = Guid.NewGuid().ToString("N");
            PlatformLog.Error("main " + tag);
            PlatformLog.Warning("warn " + tag);
            var worker = new Thread(() => PlatformLog.Error("worker " + tag));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

            Assert.Empty(first);
            // The second registration replaced the first, and the worker's line is missing because
            // it came from another thread.
            Assert.Equal([("main " + tag, LogKind.Error), ("warn " + tag, LogKind.Warning)], second);
            lock (extra)
                Assert.Equal(["main " + tag, "warn " + tag, "worker " + tag], extra.Where(l => l.EndsWith(tag)));
        }
        finally
        {
            PlatformLog.RemoveListener(extraListener);
        }
    }

    [Fact]
    public void A_failing_listener_does_not_break_the_caller_and_lines_reach_the_log_file()
    {
        string file = Path.Combine(_folder, "game.log");
        PlatformLog.SetLogFile(file);
        // The throwing listener must neither reach the callers below nor keep the lines out of the
        // file.
        PlatformLog.SetListener((_, _, _) => throw new InvalidOperationException("listener broke"));
        PlatformLog.Info("to the file");
        PlatformLog.Error("an error line");
        PlatformLog.SetLogFile(null);
        // Info lines are written bare and errors get the "[error] " prefix. The file is detached
        // before it is read.
        Assert.Equal(["to the file", "[error] an error line"], File.ReadAllLines(file));
    }
}
