using Client;
using Platform.Engine;
using Platform.Scripting;

var (options, error) = ClientOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 2;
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
    ClientApp client;
    try
    {
        if (options.LogFile is not null) PlatformLog.SetLogFile(options.LogFile);
        client = ClientApp.Start(options, AppSettings.Load(Path.Combine(baseDir, "settings.conf")), baseDir);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        // A missing or malformed settings file, an unusable log file or data folder: said plainly, not as a crash.
        Console.Error.WriteLine("the client cannot start: " + e.Message);
        return 1;
    }
    using (client)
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
