namespace Net.Codec;

/// <summary>What differs between the two copies of the codec: which kinds exist, their numbers, and the header.</summary>
internal sealed class CodecDialect
{
    private readonly Dictionary<string, WireKind> _kindsByName = new(StringComparer.Ordinal);
    private readonly bool _hasFloats;

    private CodecDialect(bool hasFloats, bool lengthPrefix)
    {
        _hasFloats = hasFloats;
        LengthPrefix = lengthPrefix;
        foreach (var kind in Enum.GetValues<WireKind>())
            if (hasFloats || kind is not (WireKind.Float32 or WireKind.Float64))
                _kindsByName.Add(WireKinds.Name(kind), kind);
    }

    /// <summary>Gateway messages: [A][B][body], with float kinds.</summary>
    public static CodecDialect Gateway { get; } = new(hasFloats: true, lengthPrefix: false);

    /// <summary>TCP frames: [u32 body length][A][B][body], without float kinds.</summary>
    public static CodecDialect Tcp { get; } = new(hasFloats: false, lengthPrefix: true);

    public bool LengthPrefix { get; }

    public int HeaderSize => LengthPrefix ? 6 : 2;

    public bool TryGetKind(string name, out WireKind kind) => _kindsByName.TryGetValue(name, out kind);

    /// <summary>The copy's own number of a kind: without float kinds, the kinds after them move down by two.</summary>
    public int Number(WireKind kind) => _hasFloats || kind < WireKind.Float32 ? (int)kind : (int)kind - 2;
}
