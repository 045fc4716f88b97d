/*
 * Packages the content for each road, then builds the update, which must come second because it
 * reads the scripts just packaged. The exit code is 0 on success, 1 when a listed exception stops
 * the build and 2 for a wrong argument count.
 */
using ContentBuild;
using Platform.Engine;

// Usage: ContentBuild <content folder> <output folder> <settings file>
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: ContentBuild <content folder> <output folder> <settings file>");
    return 2;
}
try
{
    var settings = AppSettings.Load(args[2]);
    // Only the exact text "true" turns encryption on.
    bool encrypt = settings.Get("script.encrypted", "true") == "true";
    ContentPackager.Build(args[0], args[1], settings.Get("script.key", ""), encrypt);
    Console.WriteLine("content packaged into " + args[1]);
    if (UpdatePackager.Build(args[0], args[1], settings.Get("script.key", ""), encrypt) is { } version)
    {
        Console.WriteLine($"update {version} packed into {Path.Combine(args[1], UpdatePackager.ServerFolder)}");
    }
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine("content build failed: " + e.Message);
    return 1;
}
