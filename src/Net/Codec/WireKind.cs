namespace Net.Codec;

/// <summary>
/// The kinds of the codec core, numbered as the gateway dialect numbers them; a dialect maps its own kind numbers
/// onto these. The kinds before <see cref="Array"/> are the scalars: one boolean or number of a fixed width.
/// </summary>
internal enum WireKind
{
    Bool,
    Int,
    Int8,
    Int16,
    Int32,
    Int64,
    Uint,
    Uint8,
    Uint16,
    Uint32,
    Uint64,
    Float32,
    Float64,
    Array,
    Ptr,
    Slice,
    String,
    Struct,
    Map,
}

internal static class WireKinds
{
    public static int Width(WireKind kind) => kind switch
    {
        WireKind.Bool or WireKind.Int8 or WireKind.Uint8 => 1,
        WireKind.Int16 or WireKind.Uint16 => 2,
        WireKind.Int32 or WireKind.Uint32 or WireKind.Float32 => 4,
        WireKind.Int or WireKind.Int64 or WireKind.Uint or WireKind.Uint64 or WireKind.Float64 => 8,
        _ => -1,
    };

    /// <summary>The schema's name of a kind, as scripts write it.</summary>
    public static string Name(WireKind kind) => kind switch
    {
        WireKind.Bool => "bool",
        WireKind.Int => "int",
        WireKind.Int8 => "int8",
        WireKind.Int16 => "int16",
        WireKind.Int32 => "int32",
        WireKind.Int64 => "int64",
        WireKind.Uint => "uint",
        WireKind.Uint8 => "uint8",
        WireKind.Uint16 => "uint16",
        WireKind.Uint32 => "uint32",
        WireKind.Uint64 => "uint64",
        WireKind.Float32 => "float32",
        WireKind.Float64 => "float64",
        WireKind.Array => "array",
        WireKind.Ptr => "ptr",
        WireKind.Slice => "slice",
        WireKind.String => "string",
        WireKind.Struct => "struct",
        _ => "map",
    };
}
