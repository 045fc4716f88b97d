using Net.Codec;
using Platform.Scripting;

public sealed partial class TCPConn
{
    /// <summary>
    /// The TCP client's message codec: a frame is [u32 body length][A][B][body], and there are no float kinds.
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
            Array = 11,
            Ptr = 12,
            Slice = 13,
            String = 14,
            Struct = 15,
            Map = 16,
        }

        public Proto() : base(CodecDialect.Tcp)
        {
        }

        /// <summary>Reads the body bytes of one frame (without length, A and B); bytes after the last field are ignored.</summary>
        public ScriptTable Decode(string key, ReadOnlySpan<byte> content)
        {
            var reader = new WireReader(content);
            return DecodeBody(key, ref reader, lend: false);
        }

        /// <summary>
        /// As <see cref="Decode"/>, for handing the message straight to a script callback: the table is lent through
        /// a reference of this codec that the next lent decode points at its own table, so it must not be kept or
        /// disposed.
        /// </summary>
        public ScriptTable DecodeLent(string key, ReadOnlySpan<byte> content)
        {
            var reader = new WireReader(content);
            return DecodeBody(key, ref reader, lend: true);
        }
    }
}
