namespace Peers.KorvelPeer;

/// <summary>What a session does with the bytes it receives.</summary>
public enum SessionMode
{
    /// <summary>Sends every received byte straight back, from the link's reader thread.</summary>
    Echo,

    /// <summary>Counts received bytes and drops them unread.</summary>
    Sink,

    /// <summary>Queues received bytes for the application, which reads them through the session's stream.</summary>
    Queue,
}

/// <summary>A fault the server plays in its next new-connection handshake.</summary>
public enum HandshakeFault
{
    None,
    ZeroKey,
    KeyOne,
    KeyPMinusOne,
    KeyP,
    CloseMidReply,
    Stall,
}

/// <summary>A fault the server plays in its next reconnection.</summary>
public enum ReconnectFault
{
    None,

    /// <summary>Refuses the request and forgets the session, so every later request for it is refused too.</summary>
    Refuse,

    /// <summary>Refuses this one request; the session stays and a later request may succeed.</summary>
    RefuseOnce,

    /// <summary>Claims to have sent fewer bytes than the client has received.</summary>
    SentTooFew,

    /// <summary>Claims to have received more bytes than the client wrote.</summary>
    ReceivedTooMany,

    /// <summary>Reads the request and never answers.</summary>
    Stall,
}

public sealed class KorvelServerOptions
{
    /// <summary>Whether application bytes are enciphered; the client's setting must match.</summary>
    public bool EnableCrypt { get; init; } = true;

    public SessionMode Mode { get; init; } = SessionMode.Echo;

    /// <summary>How many of the last sent bytes each session keeps for making up after a reconnection.</summary>
    public int SendLogCapacity { get; init; } = 32 * 1024 * 1024;

    /// <summary>Limit in milliseconds for each read of a handshake or reconnection exchange.</summary>
    public int ExchangeTimeout { get; init; } = 10000;

    /// <summary>Kernel receive buffer of every accepted connection, which bounds what a dropped link loses.</summary>
    public int ReceiveBufferSize { get; init; } = 64 * 1024;
}
