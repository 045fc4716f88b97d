using Duvanto;
using Net.Codec;
using Platform.Engine;
using Platform.Scripting;

namespace Network;

/// <summary>
/// One virtual connection as the scripts see it: messages are sent as (key, table) through the send schema and
/// taken one per <see cref="Process"/> call, decoded with the receive schema and handed to the script callback.
/// Main thread only.
/// </summary>
public sealed class VirtualConn
{
    private readonly Conn? conn;
    private readonly Proto proto;
    private readonly ScriptFunction onProcess;
    private bool closed;
    private bool isSending;
    private string? sendKey;

    public VirtualConn(ScriptTable protoIn, ScriptTable protoOut, Conn? conn, ScriptFunction onProcess)
        : this(NewProto(protoIn, protoOut), conn, onProcess)
    {
    }

    internal VirtualConn(Proto proto, Conn? conn, ScriptFunction onProcess)
    {
        ArgumentNullException.ThrowIfNull(onProcess);
        this.proto = proto;
        this.conn = conn;
        this.onProcess = onProcess;
        // Dialled on an endpoint that had already closed: there is no gateway connection behind it.
        closed = conn is null;
    }

    public bool Closed => closed;

    public bool IsSending => isSending;

    internal static Proto NewProto(ScriptTable protoIn, ScriptTable protoOut)
    {
        var proto = new Proto();
        proto.Init(protoIn, protoOut);
        return proto;
    }

    /// <summary>Encodes and sends one message; an encoding error is logged and closes this connection.</summary>
    public void Send(string key, ScriptTable? data)
    {
        if (conn is null)
        {
            PlatformLog.Info("virtual connection " + key + " not sent: the gateway link is closed");
            return;
        }
        try
        {
            byte[] payload = proto.Encode(key, data);
            sendKey = key;
            isSending = true;
            conn.Send(payload);
        }
        catch (Exception e)
        {
            PlatformLog.Info(e.Message);
            conn.Close();
        }
    }

    /// <summary>Handles at most one received message.</summary>
    public void Process()
    {
        if (conn is null) return;
        byte[]? payload = conn.Receive();
        if (ReferenceEquals(payload, Conn.NoMsg)) return;
        if (payload is null)
        {
            closed = true;
            return;
        }
        try
        {
            if (payload.Length < 2) throw new InvalidDataException("message shorter than its key");
            string key = MessageKey.Of(payload[0], payload[1]);
            var reader = new WireReader(payload.AsSpan(2));
            ScriptTable table = proto.DecodeLent(key, ref reader);
            if (reader.Remaining != 0) throw new InvalidDataException("decode buffer lenth error");
            // Cleared before the callback, so a send of the same key from inside it stays awaited.
            if (key == sendKey) isSending = false;
            onProcess.Invoke(key, table);
        }
        catch (Exception e)
        {
            PlatformLog.Info(e.Message);
            conn.Close();
        }
    }

    public void Close()
    {
        closed = true;
        conn?.Close();
    }
}
