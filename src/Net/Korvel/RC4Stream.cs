using System.Buffers;

namespace Korvel;

/// <summary>A stream wrapper that applies one RC4 key stream to everything read and written through it.</summary>
public class RC4Stream : Stream
{
    private readonly Stream stream;
    private readonly RC4Cipher cipher;

    /// <summary>Writes are enciphered and passed on in pieces of at most this many bytes.</summary>
    private const int PieceSize = 64 * 1024;

    public RC4Stream(Stream stream, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(stream);
        cipher = new RC4Cipher(key);
        this.stream = stream;
    }

    public override bool CanRead => stream.CanRead;

    public override bool CanSeek => stream.CanSeek;

    public override bool CanWrite => stream.CanWrite;

    public override long Length => stream.Length;

    public override long Position
    {
        get => stream.Position;
        set => stream.Position = value;
    }

    public override void Flush() => stream.Flush();

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = stream.Read(buffer, offset, count);
        cipher.XORKeyStream(buffer, offset, buffer, offset, n);
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => stream.Seek(offset, origin);

    public override void SetLength(long value) => stream.SetLength(value);

    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        // The caller's bytes stay as they are; they are enciphered through one pooled piece at a time.
        var piece = ArrayPool<byte>.Shared.Rent(Math.Min(count, PieceSize));
        try
        {
            for (int done = 0; done < count; done += piece.Length)
            {
                int n = Math.Min(piece.Length, count - done);
                cipher.XORKeyStream(buffer.AsSpan(offset + done, n), piece);
                stream.Write(piece, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(piece);
        }
    }
}
