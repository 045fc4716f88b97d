/*
 * Turns the command-line arguments into one immutable record, or into an error text. Parse starts
 * from the defaults and walks the arguments once from left to right, swapping the record for a
 * changed copy at each option, so a repeated option keeps its last value. The first bad argument
 * ends the walk with null options and a message, which Program prints with Usage before it exits
 * with code 2. Whether the named folders exist is not checked here.
 */
using System.Globalization;
using Platform.Engine;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed record ClientOptions
{
    public const string Usage =
        "usage: GameClient [--platform android|ios|editor] [--content DIR] [--data-dir DIR] [--headless] [--frames N] [--log FILE] [--help]";

    public HostPlatform Platform { get; init; } = HostPlatform.Android;

    /// <summary>The packaged folder to run instead of the built sample.</summary>
    public string? Content { get; init; }

    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? LogFile { get; init; }

    /// <summary>Only the usage text was asked for.</summary>
    public bool Help { get; init; }

    /// <summary>The options, or an error text for the command line.</summary>
    public static (ClientOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }
            if (arg is "--help" or "-h")
            {
                // Parsing goes on after this, so "--help --bogus" still returns the error and not
                // the usage text.
                options = options with { Help = true };
                continue;
            }
            if (arg is not ("--platform" or "--content" or "--data-dir" or "--frames" or "--log"))
            {
                return (null, "unknown option " + arg);
            }
            if (i + 1 >= args.Count) return (null, arg + " needs a value");
            // Moves i onto the value, so the loop's own step lands on the next option: in
            // "--frames 5 --headless" i goes from 0 to 1 here and the loop continues at 2.
            string value = args[++i];
            // "--data-dir --headless" forgot the folder; it must not become a folder named "--headless".
            if (value.StartsWith("--", StringComparison.Ordinal)) return (null, $"{arg} needs a value, not the option {value}");
            switch (arg)
            {
                case "--platform":
                    // The names match exactly, so "Android" is refused; null marks an unknown
                    // name.
                    HostPlatform? platform = value switch
                    {
                        "android" => HostPlatform.Android,
                        "ios" => HostPlatform.IOS,
                        "editor" => HostPlatform.Editor,
                        _ => null,
                    };
                    if (platform is null) return (null, "--platform takes android, ios or editor, not " + value);
                    options = options with { Platform = platform.Value };
                    break;
                case "--content":
                    options = options with { Content = value };
                    break;
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a
                    // number above int.MaxValue; "0" parses and is refused by the second test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        return (null, "--frames takes a positive whole number, not " + value);
                    }
                    options = options with { Frames = frames };
                    break;
                // Only "--log" gets here, because the check ahead of the switch passes just five
                // names. A new option with a value needs an entry there and a case here, or its
                // value becomes the log file.
                default:
                    options = options with { LogFile = value };
                    break;
            }
        }
        return (options, null);
    }

    /// <summary>The folder name of a platform road inside the packaged sample.</summary>
    public string Road => Platform switch
    {
        HostPlatform.Editor => "editor",
        HostPlatform.IOS => "ios",
        _ => "android",
    };
}
