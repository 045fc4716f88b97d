using Korvel;
using Platform.Engine;

namespace Network;

/// <summary>Timings and bounds of a gateway link; tests and the fault suite shorten the timings.</summary>
public sealed class GatewayOptions
{
    public const string MaxFrameLengthKey = "gateway.max_frame_length";

    /// <summary>Milliseconds between a pong and the next ping.</summary>
    public double PingInterval { get; init; } = 5000;

    /// <summary>Milliseconds a ping may go unanswered before the link is repaired.</summary>
    public double PingTimeout { get; init; } = 3000;

    /// <summary>How long the repair after an unanswered ping may take.</summary>
    public TimeSpan RepairLimit { get; init; } = TimeSpan.FromSeconds(30);

    public int ResendRing { get; init; } = 1024;

    /// <summary>Largest gateway frame accepted from the gateway; a longer one is taken for a broken link.</summary>
    public int MaxFrameLength { get; init; } = Duvanto.EndPoint.DefaultMaxFrameLength;

    public KorvelStreamOptions Stream { get; init; } = KorvelStreamOptions.Default;

    /// <summary>What a <see cref="Network"/> made by the scripts uses: the defaults with the program's settings.</summary>
    public static GatewayOptions Current => FromSettings(AppSettings.Current);

    /// <summary>The defaults with the frame bound of the settings (the default bound when absent or not above 4).</summary>
    public static GatewayOptions FromSettings(AppSettings? settings) => new()
    {
        MaxFrameLength = settings?.GetInt(MaxFrameLengthKey, Duvanto.EndPoint.DefaultMaxFrameLength) is > 4 and var bound
            ? bound
            : Duvanto.EndPoint.DefaultMaxFrameLength,
    };
}
