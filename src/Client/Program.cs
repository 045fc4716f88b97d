using System.Runtime.InteropServices;
using Client;
using Game.Boot;
using Platform.Engine;
using Platform.Scripting;

var (options, error) = ClientOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.Out.WriteLine(ClientOptions.Usage);
    return 0;
}

MainThread.Capture();
// The script classes' members are looked up while the rest of the start goes on, not inside the first host start.
_ = ScriptBinding.PrepareInBackground();
try
{
    string baseDir = AppContext.BaseDirectory;
    string content = ClientApp.ContentFolder(options, baseDir);
    if (!Directory.Exists(content))
    {
        Console.Error.WriteLine("the packaged folder does not exist: " + content);
        return 2;
    }
    AppSettings settings;
    try
    {
        settings = AppSettings.Load(Path.Combine(baseDir, "settings.conf"));
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        Console.Error.WriteLine("the client cannot start: " + e.Message);
        return 1;
    }
    if (PackagedLayout.FirstMissing(content, options.Platform, BootSettings.From(settings).ScriptsEncrypted) is { } missing)
    {
        Console.Error.WriteLine($"the packaged folder {content} holds no {missing} for the {options.Road} road");
        return 2;
    }
    ClientApp client;
    try
    {
        if (options.LogFile is not null) PlatformLog.SetLogFile(options.LogFile);
        client = ClientApp.Start(options, settings, baseDir);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        // An unusable log file or data folder: said plainly, not as a crash.
        Console.Error.WriteLine("the client cannot start: " + e.Message);
        return 1;
    }
    var signals = new SignalCount();
    using (client)
    using (StopOnSignal(PosixSignal.SIGINT, client, signals))
    using (StopOnSignal(PosixSignal.SIGTERM, client, signals))
    {
        client.Run(options.Frames);
    }
    PlatformLog.Info("client stopped after " + client.Engine.FrameCount + " frames");
    return 0;
}
finally
{
    PlatformLog.SetLogFile(null);
}

// Ctrl-C and SIGTERM end the client as closing its window does: the quit moments and the scripts' hooks run on
// the main thread's next frame. A second signal ends the process at once.
static PosixSignalRegistration StopOnSignal(PosixSignal signal, ClientApp client, SignalCount signals)
{
    return PosixSignalRegistration.Create(signal, context =>
    {
        if (Interlocked.Increment(ref signals.Received) > 1) return;
        context.Cancel = true;
        PlatformLog.Info(signal + " received, quitting");
        client.RequestStop();
    });
}

internal sealed class SignalCount
{
    public int Received;
}
