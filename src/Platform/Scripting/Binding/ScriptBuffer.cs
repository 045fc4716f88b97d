namespace Platform.Scripting;

/// <summary>
/// A byte buffer for the scripts: exact bytes that pick the bytes overload where a Lua string would pick the text
/// one, accepted wherever bytes are. Scripts make one with <c>ScriptBuffer(s)</c> and read it back with
/// <c>buffer:ToBytes()</c> (a Lua string of the same bytes).
/// </summary>
public sealed class ScriptBuffer
{
    public ScriptBuffer() : this([])
    {
    }

    public ScriptBuffer(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
    }

    /// <summary>A buffer of <paramref name="length"/> zero bytes.</summary>
    public ScriptBuffer(int length) : this(new byte[length])
    {
    }

    [ScriptHidden]
    public byte[] Bytes { get; }

    public int Length => Bytes.Length;

    public byte[] ToBytes() => Bytes;

    public byte Get(int index) => Bytes[index];

    public void Set(int index, byte value) => Bytes[index] = value;

    public override string ToString() => $"ScriptBuffer({Bytes.Length} bytes)";
}
