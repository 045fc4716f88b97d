using System.Globalization;

namespace Net.Codec;

/// <summary>
/// The message key "A.B" of two key bytes, both in decimal without leading zeros. Every received message needs its
/// key, so each one is made once and shared; two threads making the same key at once both get an equal text.
/// </summary>
public static class MessageKey
{
    private static readonly string?[]?[] Keys = new string?[]?[256];

    public static string Of(byte a, byte b)
    {
        var row = Keys[a] ??= new string?[256];
        return row[b] ??= a.ToString(CultureInfo.InvariantCulture) + "." + b.ToString(CultureInfo.InvariantCulture);
    }
}
