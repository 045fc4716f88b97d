using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Scripting;

namespace Net.Codec;

/// <summary>
/// One value read from a script table: nil, booleans and numbers completely; strings by their bytes. An integer
/// (or boolean) and a float share their place, <see cref="IsInteger"/> telling which one it holds: slots are read
/// by the thousand, so they are kept small.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 32)]
internal unsafe struct LuaSlot
{
    [FieldOffset(0)]
    public long Integer;

    [FieldOffset(0)]
    public double Number;

    [FieldOffset(8)]
    public byte* Text;

    [FieldOffset(16)]
    public nuint Length;

    [FieldOffset(24)]
    public int Type;

    [FieldOffset(28)]
    public int IsInteger;

    /// <summary>For a text on the encoder's tape: set while it is sized when its bytes are well-formed UTF-8.</summary>
    [FieldOffset(28)]
    public int IsWellFormed;

    /// <summary>The string's bytes; valid while the string is on the stack or in the table it was read from.</summary>
    public readonly ReadOnlySpan<byte> Bytes => new(Text, checked((int)Length));

    public static LuaSlot Of(int type) => new() { Type = type };

    public static LuaSlot OfInteger(long value) => new() { Type = 3, IsInteger = 1, Integer = value };

    public static LuaSlot OfNumber(double value) => new() { Type = 3, Number = value };

    public static LuaSlot OfBoolean(bool value) => new() { Type = 1, Integer = value ? 1 : 0 };

    /// <summary>Bytes that must stay where they are until the slot has been stored.</summary>
    public static LuaSlot OfText(ReadOnlySpan<byte> pinned) =>
        new() { Type = 4, Text = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetReference(pinned)), Length = (nuint)pinned.Length };
}

/// <summary>
/// The codec's native helpers (Native/codecshim.c): each does the raw Lua calls of one field, element or batch of
/// elements in one call. The readers never allocate inside Lua, so they run without a GC transition; the writers
/// allocate and may run a collector step, so they do not.
/// </summary>
internal static unsafe partial class CodecShim
{
    private const string Library = "libcodecshim.so";

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void codec_fields(IntPtr l, int table, int names, int* nameIndexes, int count, LuaSlot* values);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int codec_index(IntPtr l, int table, long n, LuaSlot* value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial void codec_index_values(IntPtr l, int table, long first, LuaSlot* values, int count);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int codec_next(IntPtr l, int table, int keySlot, LuaSlot* key, LuaSlot* value);

    [LibraryImport(Library), SuppressGCTransition]
    public static partial int codec_next_values(IntPtr l, int table, int keySlot, LuaSlot* values, int max);

    [LibraryImport(Library)]
    public static partial void codec_set_field_integer(IntPtr l, int table, int names, int name, long value);

    [LibraryImport(Library)]
    public static partial void codec_set_field_number(IntPtr l, int table, int names, int name, double value);

    [LibraryImport(Library)]
    public static partial void codec_set_field_boolean(IntPtr l, int table, int names, int name, int value);

    [LibraryImport(Library)]
    public static partial void codec_set_field_string(IntPtr l, int table, int names, int name, byte* text, nuint length);

    [LibraryImport(Library)]
    public static partial void codec_set_fields(IntPtr l, int table, int names, int* nameIndexes, LuaSlot* values, int count);

    [LibraryImport(Library)]
    public static partial void codec_set_pairs(IntPtr l, int table, LuaSlot* keys, LuaSlot* values, int count);

    [LibraryImport(Library)]
    public static partial void codec_new_fields(IntPtr l, int nrec, int names, int* nameIndexes, LuaSlot* values, int count);

    /// <summary>
    /// lua_checkstack without a GC transition: growing the stack runs no collector step (when memory runs out, the
    /// emergency collection calls no finalizer), so no script or host code can run inside it.
    /// </summary>
    [LibraryImport(LuaNative.Library, EntryPoint = "lua_checkstack"), SuppressGCTransition]
    public static partial int CheckStack(IntPtr l, int n);

    [LibraryImport(Library)]
    public static partial void codec_set_field_top(IntPtr l, int table, int names, int name);

    [LibraryImport(Library)]
    public static partial void codec_set_integers(IntPtr l, int table, long first, long* values, int count);

    [LibraryImport(Library)]
    public static partial void codec_set_numbers(IntPtr l, int table, long first, double* values, int count);

    [LibraryImport(Library)]
    public static partial void codec_set_booleans(IntPtr l, int table, long first, byte* values, int count);

    /// <summary>What codec_encode and codec_decode give: done, or (encoding) the buffer was too small; anything else is a fallback.</summary>
    public const int CodedWhole = 0;
    public const int ScratchFull = 2;

    /// <summary>
    /// A whole message body by a compiled program; see codecshim.c. It only reads, so a small message of a bounded
    /// shape goes without a GC transition; one with slices or maps can take long enough that the runtime must be
    /// able to stop this thread meanwhile.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "codec_encode"), SuppressGCTransition]
    public static partial int codec_encode_short(IntPtr l, int names, int* program, int table, byte* buffer, nuint capacity, nuint* length);

    /// <inheritdoc cref="codec_encode_short"/>
    [LibraryImport(Library, EntryPoint = "codec_encode")]
    public static partial int codec_encode_long(IntPtr l, int names, int* program, int table, byte* buffer, nuint capacity, nuint* length);

    /// <summary>A whole received message by a compiled program, pushed; see codecshim.c. It makes tables, so it may run a collector step.</summary>
    [LibraryImport(Library)]
    public static partial int codec_decode(IntPtr l, int names, int* program, byte* input, nuint length, long emptyAllowance, nuint* used);

    /// <summary>True when the helper left the value on the stack (anything but nil, a boolean or a number).</summary>
    public static bool Kept(int type) => type is not (0 or 1 or 3);
}
