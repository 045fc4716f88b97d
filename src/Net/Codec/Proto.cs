using Net.Codec;
using Platform.Scripting;

namespace Network;

/// <summary>
/// The gateway's message codec, one per virtual connection: a message is [A][B][body], and the kinds include
/// float32 and float64.
/// </summary>
public sealed class Proto : MessageCodec<Proto.Kind>
{
    public enum Kind
    {
        Bool = 0,
        Int = 1,
        Int8 = 2,
        Int16 = 3,
        Int32 = 4,
        Int64 = 5,
        Uint = 6,
        Uint8 = 7,
        Uint16 = 8,
        Uint32 = 9,
        Uint64 = 10,
        Float32 = 11,
        Float64 = 12,
        Array = 13,
        Ptr = 14,
        Slice = 15,
        String = 16,
        Struct = 17,
        Map = 18,
    }

    public Proto() : base(CodecDialect.Gateway)
    {
    }

    /// <summary>
    /// Reads the body of <paramref name="key"/>'s receive schema from a reader placed after A and B; the caller
    /// checks afterwards that the payload was used up.
    /// </summary>
    public ScriptTable Decode(string key, ref WireReader reader) => DecodeBody(key, ref reader, lend: false);

    /// <summary>
    /// As <see cref="Decode"/>, for handing the message straight to a script callback: the table is lent through a
    /// reference of this codec that the next lent decode points at its own table, so it must not be kept or disposed.
    /// </summary>
    public ScriptTable DecodeLent(string key, ref WireReader reader) => DecodeBody(key, ref reader, lend: true);
}
