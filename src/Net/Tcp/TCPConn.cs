using Net.Tcp;
using Platform.Engine;
using Platform.Scripting;

/// <summary>
/// The scripts' plain TCP message client: one IPv4 connection to a game server. A background reader splits the
/// stream into messages and queues them; the main thread takes one per <c>Process</c> call. Background failures
/// only leave their text in <see cref="ErrorMessage"/>.
/// </summary>
public sealed partial class TCPConn : IScriptResource
{
    /// <summary>Settings key of the largest frame body the reader accepts, in bytes.</summary>
    internal const string MaxBodyLengthSetting = "net.tcp.max_body_length";

    private readonly object _linkGate = new();
    private readonly object _errorGate = new();
    private readonly MainThreadQueue<Message> _messageQueue = new();
    private TcpMessageLink? _link;
    private string? _errorMessage;
    private Proto? _proto;
    private ScriptFunction? _process;

    /// <summary>The frame body limit of this object's connections, from the program's settings.</summary>
    internal int MaxBodyLength { get; init; } = BodyLimitFrom(AppSettings.Current);

    internal static int BodyLimitFrom(AppSettings? settings) =>
        settings?.GetInt(MaxBodyLengthSetting, TcpFrame.DefaultMaxBodyLength) is > 0 and var limit
            ? limit
            : TcpFrame.DefaultMaxBodyLength;

    /// <summary>Text of the last failure; scripts may read and clear it.</summary>
    public string? ErrorMessage
    {
        get { lock (_errorGate) return _errorMessage; }
        set { lock (_errorGate) _errorMessage = value; }
    }

    public bool Connected => CurrentLink?.Connected ?? false;

    /// <summary>True while a connection is open or being opened.</summary>
    [ScriptHidden]
    public bool HoldsResource => CurrentLink is not null;

    private TcpMessageLink? CurrentLink
    {
        get { lock (_linkGate) return _link; }
    }

    /// <summary>
    /// Takes the message callback and builds the codec from the send and receive schema tables; a schema the codec
    /// rejects raises its error to the script.
    /// </summary>
    public void Init(ScriptTable? protoIn, ScriptTable? protoOut, ScriptFunction? onProcess)
    {
        var proto = new Proto();
        proto.Init(protoIn, protoOut);
        _proto = proto;
        _process = onProcess;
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

    /// <summary>Encodes the message and hands the frame to the connection; any failure goes to ErrorMessage.</summary>
    public void Send(string? key, ScriptValue data)
    {
        byte[] frame;
        try
        {
            var proto = _proto ?? throw new InvalidOperationException("Init was not called");
            ArgumentNullException.ThrowIfNull(key);
            frame = proto.Encode(key, data.IsNil ? null : data.AsTable());
        }
        catch (Exception e)
        {
            ErrorMessage = e.Message;
            return;
        }
        SendFrame(frame);
    }

    /// <summary>
    /// Decodes the oldest queued message and calls the script callback with its key and table. A message that
    /// cannot be decoded is dropped with its error in ErrorMessage; the connection stays up.
    /// </summary>
    public void Process()
    {
        if (!TryTakeMessage(out var message)) return;
        try
        {
            var proto = _proto ?? throw new InvalidOperationException("Init was not called");
            // The table is lent for the call; the script keeps whatever it stored.
            ScriptTable table = proto.DecodeLent(message.Key, message.Content);
            // The callback's own error is logged with its traceback by the call; the script sees it here too.
            if (_process is { } process && !process.Invoke(message.Key, table))
                ErrorMessage = $"the message callback failed for {message.Key}";
        }
        catch (Exception e)
        {
            ErrorMessage = e.Message;
        }
    }

    /// <summary>Closes socket and stream, best effort, then calls the callback when one is given.</summary>
    public void Disconnect(ScriptFunction? callback)
    {
        CloseLink();
        callback?.Invoke();
    }

    /// <summary>Closes everything the connection owns; safe without a connection and when called twice.</summary>
    public void Dispose() => CloseLink();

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

    private void CloseLink()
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
