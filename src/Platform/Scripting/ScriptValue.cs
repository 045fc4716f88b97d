using System.Globalization;
using System.Text;

namespace Platform.Scripting;

public enum ScriptValueKind
{
    Nil,
    Boolean,
    /// <summary>A Lua integer: exact to 64 bits.</summary>
    Integer,
    /// <summary>A Lua float: a double.</summary>
    Number,
    /// <summary>A Lua string: host text (as UTF-8) or exact bytes.</summary>
    String,
    Table,
    Function,
    HostObject,
}

/// <summary>
/// A value crossing between host code and the scripts. Lua strings read from a state keep their exact bytes;
/// <see cref="AsString"/> decodes them as UTF-8 and <see cref="AsBytes"/> gives them unchanged.
/// </summary>
public readonly struct ScriptValue : IEquatable<ScriptValue>
{
    private readonly long _bits;
    private readonly object? _ref;

    public ScriptValueKind Kind { get; }

    private ScriptValue(ScriptValueKind kind, long bits, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _ref = reference;
    }

    public static ScriptValue Nil => default;

    public static ScriptValue True { get; } = FromBoolean(true);

    public static ScriptValue False { get; } = FromBoolean(false);

    public static ScriptValue FromBoolean(bool value) => new(ScriptValueKind.Boolean, value ? 1 : 0, null);

    public static ScriptValue FromInteger(long value) => new(ScriptValueKind.Integer, value, null);

    public static ScriptValue FromNumber(double value) =>
        new(ScriptValueKind.Number, BitConverter.DoubleToInt64Bits(value), null);

    /// <summary>Text; crosses to the scripts as its UTF-8. Null gives nil.</summary>
    public static ScriptValue FromString(string? value) =>
        value is null ? Nil : new ScriptValue(ScriptValueKind.String, 0, value);

    /// <summary>Bytes; cross to the scripts as a Lua string of exactly these bytes. Null gives nil.</summary>
    public static ScriptValue FromBytes(byte[]? value) =>
        value is null ? Nil : new ScriptValue(ScriptValueKind.String, 0, value);

    public static ScriptValue FromTable(ScriptTable? table) =>
        table is null ? Nil : new ScriptValue(ScriptValueKind.Table, 0, table);

    public static ScriptValue FromFunction(ScriptFunction? function) =>
        function is null ? Nil : new ScriptValue(ScriptValueKind.Function, 0, function);

    /// <summary>A host object; crosses as userdata of its registered class. Null gives nil.</summary>
    public static ScriptValue FromObject(object? value) => value switch
    {
        null => Nil,
        ScriptValue v => v,
        bool b => FromBoolean(b),
        string s => FromString(s),
        char c => FromString(c.ToString()),
        byte[] bytes => FromBytes(bytes),
        ScriptTable t => FromTable(t),
        ScriptFunction f => FromFunction(f),
        sbyte or short or int or long or byte or ushort or uint => FromInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        ulong u => FromInteger(unchecked((long)u)),
        float or double or decimal => FromNumber(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        Enum e => FromInteger(Convert.ToInt64(e, CultureInfo.InvariantCulture)),
        _ => new ScriptValue(ScriptValueKind.HostObject, 0, value),
    };

    public static implicit operator ScriptValue(bool value) => FromBoolean(value);
    public static implicit operator ScriptValue(int value) => FromInteger(value);
    public static implicit operator ScriptValue(long value) => FromInteger(value);
    public static implicit operator ScriptValue(double value) => FromNumber(value);
    public static implicit operator ScriptValue(string? value) => FromString(value);
    public static implicit operator ScriptValue(byte[]? value) => FromBytes(value);
    public static implicit operator ScriptValue(ScriptTable? value) => FromTable(value);
    public static implicit operator ScriptValue(ScriptFunction? value) => FromFunction(value);

    public bool IsNil => Kind == ScriptValueKind.Nil;

    public bool IsNumber => Kind is ScriptValueKind.Integer or ScriptValueKind.Number;

    /// <summary>Lua truth: everything but nil and false.</summary>
    public bool IsTruthy => Kind switch
    {
        ScriptValueKind.Nil => false,
        ScriptValueKind.Boolean => _bits != 0,
        _ => true,
    };

    public bool AsBoolean() => Kind == ScriptValueKind.Boolean ? _bits != 0 : throw Mismatch("boolean");

    /// <summary>Any number as a double (integers rounded as Lua does).</summary>
    public double AsDouble() => Kind switch
    {
        ScriptValueKind.Number => BitConverter.Int64BitsToDouble(_bits),
        ScriptValueKind.Integer => _bits,
        _ => throw Mismatch("number"),
    };

    /// <summary>An integer, or a float with an exact integer value, as 64 bits.</summary>
    public long AsInt64()
    {
        switch (Kind)
        {
            case ScriptValueKind.Integer:
                return _bits;
            case ScriptValueKind.Number:
                double d = BitConverter.Int64BitsToDouble(_bits);
                if (d >= -9.2233720368547758e18 && d < 9.2233720368547758e18 && Math.Floor(d) == d) return (long)d;
                throw new InvalidCastException($"number {d.ToString("R", CultureInfo.InvariantCulture)} has no integer representation");
            default:
                throw Mismatch("integer");
        }
    }

    public int AsInt32() => checked((int)AsInt64());

    /// <summary>The text of a string value (bytes decoded as UTF-8).</summary>
    public string AsString() => _ref switch
    {
        string s when Kind == ScriptValueKind.String => s,
        byte[] b when Kind == ScriptValueKind.String => Encoding.UTF8.GetString(b),
        _ => throw Mismatch("string"),
    };

    /// <summary>The bytes of a string value (host text encoded as UTF-8).</summary>
    public byte[] AsBytes() => _ref switch
    {
        byte[] b when Kind == ScriptValueKind.String => b,
        string s when Kind == ScriptValueKind.String => Encoding.UTF8.GetBytes(s),
        _ => throw Mismatch("string"),
    };

    public ScriptTable AsTable() => _ref as ScriptTable ?? throw Mismatch("table");

    public ScriptFunction AsFunction() => _ref as ScriptFunction ?? throw Mismatch("function");

    /// <summary>The host object of a host-object value.</summary>
    public object AsObject() => Kind == ScriptValueKind.HostObject ? _ref! : throw Mismatch("host object");

    /// <summary>The value as a plain host value: null, bool, long, double, string, ScriptTable, ScriptFunction or the host object.</summary>
    public object? ToObject() => Kind switch
    {
        ScriptValueKind.Nil => null,
        ScriptValueKind.Boolean => _bits != 0,
        ScriptValueKind.Integer => _bits,
        ScriptValueKind.Number => BitConverter.Int64BitsToDouble(_bits),
        ScriptValueKind.String => AsString(),
        _ => _ref,
    };

    internal object? Reference => _ref;

    internal long Bits => _bits;

    private InvalidCastException Mismatch(string wanted) =>
        new($"script value is {Kind.ToString().ToLowerInvariant()}, not {wanted}");

    public bool Equals(ScriptValue other)
    {
        if (Kind != other.Kind) return false;
        return Kind switch
        {
            ScriptValueKind.String => AsBytes().AsSpan().SequenceEqual(other.AsBytes()),
            ScriptValueKind.Nil => true,
            ScriptValueKind.Boolean or ScriptValueKind.Integer or ScriptValueKind.Number => _bits == other._bits,
            _ => ReferenceEquals(_ref, other._ref),
        };
    }

    public override bool Equals(object? obj) => obj is ScriptValue other && Equals(other);

    public override int GetHashCode() => Kind switch
    {
        ScriptValueKind.String => AsString().GetHashCode(StringComparison.Ordinal),
        ScriptValueKind.Nil => 0,
        ScriptValueKind.Boolean or ScriptValueKind.Integer or ScriptValueKind.Number => _bits.GetHashCode(),
        _ => _ref?.GetHashCode() ?? 0,
    };

    public static bool operator ==(ScriptValue left, ScriptValue right) => left.Equals(right);

    public static bool operator !=(ScriptValue left, ScriptValue right) => !left.Equals(right);

    public override string ToString() => Kind switch
    {
        ScriptValueKind.Nil => "nil",
        ScriptValueKind.Boolean => _bits != 0 ? "true" : "false",
        ScriptValueKind.Integer => _bits.ToString(CultureInfo.InvariantCulture),
        ScriptValueKind.Number => AsDouble().ToString("R", CultureInfo.InvariantCulture),
        ScriptValueKind.String => AsString(),
        _ => _ref?.ToString() ?? "nil",
    };
}
