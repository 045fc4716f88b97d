namespace Korvel;

/// <summary>Timings and buffer sizes of a <see cref="KorvelStream"/>; tests shorten the timings.</summary>
public sealed class KorvelStreamOptions
{
    /// <summary>Limit for opening each TCP connection, in milliseconds (initial value of the stream's ConnectTimeout).</summary>
    public int ConnectTimeout { get; init; } = 10000;

    /// <summary>Pause between two reconnection attempts, in milliseconds.</summary>
    public int ReconnectPause { get; init; } = 3000;

    /// <summary>
    /// Limit, in milliseconds, for each read and write of the handshake reply and of a reconnection
    /// exchange (reply, answer, make-up), so that a silent server cannot hold an attempt forever.
    /// </summary>
    public int ExchangeTimeout { get; init; } = 10000;

    /// <summary>Kernel send buffer asked for on every connection; the resend ring is sized from what the kernel grants.</summary>
    public int SendBufferSize { get; init; } = 128 * 1024;

    /// <summary>Largest piece one write hands to the connection; larger writes go out in pieces of this size.</summary>
    public int WriteChunk { get; init; } = 64 * 1024;

    /// <summary>Room in the resend ring beyond the send buffer and one piece, for bytes the server has acknowledged but not yet taken.</summary>
    public int ResendReserve { get; init; } = 256 * 1024;

    /// <summary>Largest make-up the server may announce; more is treated as an inconsistent reply.</summary>
    public int MaxReread { get; init; } = 16 * 1024 * 1024;

    /// <summary>Source of the key exchange of each handshake; tests fix the private key.</summary>
    internal Func<DH64> KeyExchange { get; init; } = static () => new DH64();

    public static KorvelStreamOptions Default { get; } = new();
}
