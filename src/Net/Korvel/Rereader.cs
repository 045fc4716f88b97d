namespace Korvel;

/// <summary>
/// First-in first-out list of bytes re-read during a reconnection that readers have not taken yet.
/// </summary>
public class Rereader
{
    private RereadData? _Head;
    private RereadData? _Tail;
    private ulong _Count;

    public ulong Count => _Count;

    /// <summary>Takes up to <paramref name="size"/> bytes from the head node only; 0 when the list is empty.</summary>
    public int Pull(byte[] buffer, int offset, int size)
    {
        var node = _Head;
        if (node is null)
        {
            return 0;
        }
        int n = Math.Min(node.Data.Length - node.Offset, size);
        Array.Copy(node.Data, node.Offset, buffer, offset, n);
        node.Offset += n;
        if (node.Offset == node.Data.Length)
        {
            _Head = node.Next;
            if (_Head is null)
            {
                _Tail = null;
            }
        }
        _Count -= (ulong)n;
        return n;
    }

    /// <summary>Reads exactly n bytes from <paramref name="stream"/> into a new tail node; false on end of stream or error.</summary>
    public bool Reread(Stream stream, int n)
    {
        if (n <= 0)
        {
            return n == 0;
        }
        var data = new byte[n];
        int got = 0;
        try
        {
            while (got < n)
            {
                int r = stream.Read(data, got, n - got);
                if (r <= 0)
                {
                    return false;
                }
                got += r;
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            return false;
        }
        var node = new RereadData { Data = data };
        if (_Tail is null)
        {
            _Head = node;
        }
        else
        {
            _Tail.Next = node;
        }
        _Tail = node;
        _Count += (ulong)n;
        return true;
    }
}
