using Net.Tcp;
using Platform.Engine;
using Platform.Scripting;

/// <summary>
/// The scripts' plain TCP message client: one IPv4 connection to a game server. A background reader splits the
/// stream into messages and queues them; the main thread takes one per <c>Process</c> call. Background failures
/// only leave their text in <see cref="ErrorMessage"/>.
/// </summary>
public sealed partial class TCPConn
{
    /// <summary>Settings key of the largest frame body the reader accepts, in bytes.</summary>
    public const string MaxBodyLengthSetting = "net.tcp.max_body_length";

    private static int s_maxBodyLength = TcpFrame.DefaultMaxBodyLength;

    private readonly object _linkGate = new();
    private readonly object _errorGate = new();
    private readonly MainThreadQueue<Message> _messageQueue = new();
    private TcpMessageLink? _link;
    private string? _errorMessage;

    /// <summary>Takes the frame body limit for connections made from now on.</summary>
    public static void Configure(AppSettings settings)
    {
        int limit = settings.GetInt(MaxBodyLengthSetting, TcpFrame.DefaultMaxBodyLength);
        Volatile.Write(ref s_maxBodyLength, limit > 0 ? limit : TcpFrame.DefaultMaxBodyLength);
    }

    internal int MaxBodyLength { get; init; } = Volatile.Read(ref s_maxBodyLength);

    /// <summary>Text of the last failure; scripts may read and clear it.</summary>
    public string? ErrorMessage
    {
        get { lock (_errorGate) return _errorMessage; }
        set { lock (_errorGate) _errorMessage = value; }
    }

    public bool Connected => CurrentLink?.Connected ?? false;

    private TcpMessageLink? CurrentLink
    {
        get { lock (_linkGate) return _link; }
    }

    /// <summary>
    /// Starts a connection and returns at once. An earlier connection is closed first, so that messages of two
    /// servers never interleave in the queue.
    /// </summary>
    public void Connect(string host, int port)
    {
        var link = new TcpMessageLink(MaxBodyLength, OnMessage, OnFailure);
        TcpMessageLink? previous;
        lock (_linkGate)
        {
            previous = _link;
            _link = link;
        }
        previous?.Close();
        try
        {
            link.Start(host, port);
        }
        catch (Exception e)
        {
            ErrorMessage = e.Message;
        }
    }

    internal bool TryTakeMessage(out Message message) => _messageQueue.TryTake(out message);

    internal void SendFrame(byte[] frame)
    {
        try
        {
            (CurrentLink ?? throw new InvalidOperationException("the socket is not connected")).Send(frame);
        }
        catch (Exception e)
        {
            ErrorMessage = e.Message;
        }
    }

    /// <summary>Closes the connection, best effort; does nothing for one that never connected.</summary>
    internal void CloseLink()
    {
        TcpMessageLink? link;
        lock (_linkGate)
        {
            link = _link;
            _link = null;
        }
        link?.Close();
    }

    private void OnMessage(TcpMessageLink link, Message message)
    {
        lock (_linkGate)
        {
            // A replaced connection's late messages are dropped here, under the same lock that replaces it.
            if (ReferenceEquals(link, _link)) _messageQueue.Enqueue(message);
        }
    }

    private void OnFailure(TcpMessageLink link, string text)
    {
        lock (_linkGate)
        {
            if (ReferenceEquals(link, _link)) ErrorMessage = text;
        }
    }

    /// <summary>One received frame: its key text ("A.B") and its body bytes.</summary>
    public sealed class Message
    {
        public Message(string key, byte[] content)
        {
            Key = key;
            Content = content;
        }

        public string Key { get; set; }

        public byte[] Content { get; set; }
    }
}
