using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Platform.Scripting.LuaNative;

namespace Net.Codec;

/// <summary>
/// Coding a whole message in one native call: each schema is compiled once into a program of int nodes (laid out
/// as Native/codecshim.c reads them), which the helper walks over the message's tables, writing the body into a
/// scratch buffer, or over the received bytes, building the tables. The helper takes only the plain forms of
/// values and well-formed input; for anything else it gives up and the message is coded the general way, which
/// converts, mends or reports it exactly as always.
/// </summary>
public abstract partial class MessageCodec<TKind>
{
    /// <summary>Programs larger than this (a schema whose shared parts unfold too far) are not made.</summary>
    private const int MaxProgramLength = 1 << 16;

    /// <summary>A scratch buffer grown past this by a very large message is let go after it.</summary>
    private const int KeptScratch = 1 << 20;

    /// <summary>Bodies larger than this go the general way, which sizes them first.</summary>
    private const int MaxScratch = 1 << 26;

    private byte[] _scratch = GC.AllocateUninitializedArray<byte>(4096, pinned: true);

    /// <summary>The program of a schema, made on its first use; empty when it cannot be made.</summary>
    private static int[] ProgramOf(Type message)
    {
        if (message.Program is { } made) return made;
        var nodes = new List<int>();
        int[] program = Compile(message, nodes) ? nodes.ToArray() : [];
        message.ProgramIsShort = program.Length <= ShortProgram && IsBounded(message);
        message.Program = program;
        return program;
    }

    /// <summary>Programs up to this length without slices or maps run in well under a microsecond.</summary>
    private const int ShortProgram = 256;

    private static bool IsBounded(Type type) => type.Wire switch
    {
        WireKind.Slice or WireKind.Map => false,
        WireKind.Array => type.Count <= ShortProgram && IsBounded(type.Elem!),
        WireKind.Ptr => IsBounded(type.Elem!),
        WireKind.Struct => type.Fields!.All(field => IsBounded(field.Type)),
        _ => true,
    };

    private static bool Compile(Type type, List<int> nodes)
    {
        if (nodes.Count > MaxProgramLength || type.AbsentSize > int.MaxValue) return false;
        int at = nodes.Count;
        nodes.Add((int)type.Wire);
        nodes.Add((int)type.AbsentSize);
        switch (type.Wire)
        {
            case < WireKind.Array or WireKind.String:
                return true;
            case WireKind.Ptr:
                nodes.Add(0);
                nodes[at + 2] = nodes.Count;
                return Compile(type.Elem!, nodes);
            case WireKind.Slice:
                nodes.Add(0);
                if (!AddMinSize(type.Elem!.MinSize, nodes)) return false;
                nodes[at + 2] = nodes.Count;
                return Compile(type.Elem!, nodes);
            case WireKind.Array:
                nodes.Add(type.Count);
                nodes.Add(0);
                if (!AddMinSize(type.Elem!.MinSize, nodes)) return false;
                nodes[at + 3] = nodes.Count;
                return Compile(type.Elem!, nodes);
            case WireKind.Map:
                nodes.Add(0);
                nodes.Add(0);
                if (!AddMinSize(Add(type.Key!.MinSize, type.Elem!.MinSize), nodes)) return false;
                nodes[at + 2] = nodes.Count;
                if (!Compile(type.Key!, nodes)) return false;
                nodes[at + 3] = nodes.Count;
                return Compile(type.Elem!, nodes);
            default:
            {
                var fields = type.Fields!;
                nodes.Add(fields.Length);
                int first = nodes.Count;
                foreach (var field in fields)
                {
                    nodes.Add(field.NameIndex);
                    nodes.Add(0);
                }
                for (int i = 0; i < fields.Length; i++)
                {
                    nodes[first + 2 * i + 1] = nodes.Count;
                    if (!Compile(fields[i].Type, nodes)) return false;
                }
                return true;
            }
        }
    }

    /// <summary>The least encoded size of an element, which decoding checks counts against.</summary>
    private static bool AddMinSize(long minSize, List<int> nodes)
    {
        if (minSize > int.MaxValue) return false;
        nodes.Add((int)minSize);
        return true;
    }

    /// <summary>
    /// Decodes the message by its program onto the stack, above the table of names, and moves the reader past it;
    /// false, with the stack and the reader as they were, when it must be decoded the general way.
    /// </summary>
    private static unsafe bool TryDecodeWhole(in Walk walk, Type message, ref WireReader reader)
    {
        int[] program = ProgramOf(message);
        if (program.Length == 0) return false;
        int outcome;
        nuint used;
        var rest = reader.Data[reader.Position..];
        fixed (int* nodes = program)
        fixed (byte* input = rest)
            outcome = CodecShim.codec_decode(walk.L, walk.Names, nodes, input, (nuint)rest.Length, EmptyElementAllowance, &used);
        if (outcome != CodecShim.CodedWhole)
        {
            lua_settop(walk.L, walk.Names);
            return false;
        }
        reader.Take((int)used);
        return true;
    }

    /// <summary>
    /// The message encoded by its program from the table in slot <paramref name="table"/>, or null when the helper
    /// gave up and it must be encoded the general way. The stack may be left changed either way.
    /// </summary>
    private unsafe byte[]? TryEncodeWhole(in Walk walk, Type message, int table, byte a, byte b)
    {
        int[] program = ProgramOf(message);
        if (program.Length == 0) return null;
        IntPtr l = walk.L;
        int top = lua_gettop(l);
        while (true)
        {
            int outcome;
            nuint length;
            fixed (int* nodes = program)
            fixed (byte* buffer = _scratch)
            {
                outcome = message.ProgramIsShort
                    ? CodecShim.codec_encode_short(l, walk.Names, nodes, table, buffer, (nuint)_scratch.Length, &length)
                    : CodecShim.codec_encode_long(l, walk.Names, nodes, table, buffer, (nuint)_scratch.Length, &length);
            }
            if (outcome == CodecShim.ScratchFull)
            {
                if (_scratch.Length >= MaxScratch) return null;
                _scratch = GC.AllocateUninitializedArray<byte>(_scratch.Length * 2, pinned: true);
                lua_settop(l, top);
                continue;
            }
            if (outcome != CodecShim.CodedWhole) return null;
            var result = Framed(_scratch.AsSpan(0, (int)length), a, b);
            if (_scratch.Length > KeptScratch) _scratch = GC.AllocateUninitializedArray<byte>(4096, pinned: true);
            return result;
        }
    }

    /// <summary>The header and then the body, in one array of its exact size.</summary>
    private byte[] Framed(ReadOnlySpan<byte> body, byte a, byte b)
    {
        int header = _dialect.HeaderSize;
        var result = GC.AllocateUninitializedArray<byte>(header + body.Length);
        var writer = new WireWriter(result);
        if (_dialect.LengthPrefix) writer.WriteUInt32((uint)body.Length);
        writer.WriteByte(a);
        writer.WriteByte(b);
        writer.WriteBytes(body);
        return result;
    }
}
