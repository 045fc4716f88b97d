namespace Korvel;

/// <summary>A node of the re-read list: bytes re-read during a reconnection, still enciphered.</summary>
public class RereadData
{
    public byte[] Data = [];

    /// <summary>How many of <see cref="Data"/> readers have taken.</summary>
    public int Offset;

    public RereadData? Next;
}
