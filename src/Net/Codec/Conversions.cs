using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using Platform.Scripting;
using static Platform.Scripting.LuaNative;

namespace Net.Codec;

/// <summary>How script values become the numbers, booleans and texts of each kind.</summary>
internal static class Conversions
{
    /// <summary>
    /// Both powers are exact as doubles, while long.MaxValue and ulong.MaxValue are not: as doubles
    /// they round up to 2^63 and 2^64. FromDouble therefore tests for "below" these bounds rather
    /// than "up to" the maximum.
    /// </summary>
    private const double TwoTo63 = 9223372036854775808.0;
    private const double TwoTo64 = 18446744073709551616.0;

    /// <summary>
    /// The 64 bits of an integer kind for a script value. A script integer is taken exactly; a float is
    /// range-checked before it is rounded to the nearest integer, ties to even.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(in LuaSlot value, WireKind kind)
    {
        // The usual case, a script integer within the kind's range, without leaving the caller.
        if (value.Type == LUA_TNUMBER && value.IsInteger != 0 && (ulong)(value.Integer - Lowest[(int)kind]) <= Spread[(int)kind])
            return value.Integer;
        // Script integers outside the range come here too, so that CheckInteger can report them.
        // The single unsigned comparison above covers both ends: for Int8, -129 less -128 is -1,
        // which wraps to 2^64 - 1 and exceeds the spread of 255.
        return ConvertToInteger(value, kind);
    }

    /// <summary>The least integer of each integer kind, by kind number; 64-bit kinds take every script integer.</summary>
    private static ReadOnlySpan<long> Lowest =>
        [0, long.MinValue, sbyte.MinValue, short.MinValue, int.MinValue, long.MinValue, long.MinValue, 0, 0, 0, long.MinValue];

    /// <summary>The greatest integer of each integer kind less its least one, by kind number.</summary>
    private static ReadOnlySpan<ulong> Spread =>
        [1, ulong.MaxValue, byte.MaxValue, ushort.MaxValue, uint.MaxValue, ulong.MaxValue, ulong.MaxValue, byte.MaxValue, ushort.MaxValue, uint.MaxValue, ulong.MaxValue];

    /// <summary>
    /// A boolean's Integer is passed on without a range check, and nil gives 0 for every kind.
    /// </summary>
    private static long ConvertToInteger(in LuaSlot value, WireKind kind) => value.Type switch
    {
        LUA_TNUMBER => value.IsInteger != 0 ? CheckInteger(value.Integer, kind) : FromDouble(value.Number, kind),
        LUA_TBOOLEAN => value.Integer,
        LUA_TSTRING => ParseInteger(value.Bytes, kind),
        LUA_TNIL => 0,
        _ => throw NotConvertible(value.Type, kind),
    };

    /// <summary>
    /// The kind only words the error; no range is checked for it. A script integer beyond 2^53 may
    /// lose its low digits: 2^53 + 1 becomes 2^53.
    /// </summary>
    public static double ToDouble(in LuaSlot value, WireKind kind) => value.Type switch
    {
        LUA_TNUMBER => value.IsInteger != 0 ? value.Integer : value.Number,
        LUA_TBOOLEAN => value.Integer,
        LUA_TSTRING => ParseDouble(value.Bytes, kind),
        LUA_TNIL => 0,
        _ => throw NotConvertible(value.Type, kind),
    };

    /// <summary>
    /// Text must read true or false, so "1" and empty text throw although the number 1 counts as
    /// true.
    /// </summary>
    public static bool ToBool(in LuaSlot value) => value.Type switch
    {
        LUA_TBOOLEAN => value.Integer != 0,
        // NaN is not 0, so it counts as true.
        LUA_TNUMBER => value.IsInteger != 0 ? value.Integer != 0 : value.Number != 0,
        LUA_TSTRING => ParseBool(value.Bytes),
        LUA_TNIL => false,
        _ => throw NotConvertible(value.Type, WireKind.Bool),
    };

    /// <summary>"pos", "len" and decoded map keys of float kinds: a signed 32-bit integer, ties to even.</summary>
    public static int DoubleToInt32(double value, string what)
    {
        // The negated test also catches NaN, for which both comparisons are false. It runs before
        // rounding, so 2147483647.4 is refused although its nearest integer would fit.
        if (!(value >= int.MinValue && value <= int.MaxValue))
            throw new OverflowException($"{what} {Show(value)} is out of range for int32 (-2147483648 to 2147483647)");
        // Ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        return (int)Math.Round(value, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Reads the slot without changing the stack; "what" names the entry in error messages.
    /// </summary>
    public static unsafe int ToInt32(IntPtr l, int index, string what)
    {
        switch (lua_type(l, index))
        {
            // A missing entry counts as 0 rather than as an error.
            case LUA_TNIL:
                return 0;
            case LUA_TNUMBER:
                // Floats and integers are read by separate calls, because a 64-bit integer taken
                // as a double could lose digits before its range check.
                if (lua_isinteger(l, index) == 0) return DoubleToInt32(lua_tonumberx(l, index, null), what);
                long integer = lua_tointegerx(l, index, null);
                if (integer is < int.MinValue or > int.MaxValue)
                    throw new OverflowException($"{what} {integer} is out of range for int32 (-2147483648 to 2147483647)");
                return (int)integer;
            case LUA_TBOOLEAN:
                return lua_toboolean(l, index);
            case LUA_TSTRING:
                // Text follows stricter rules than numbers: blanks around it and a sign are
                // accepted, but "1.0" is refused while the float 1.0 gives 1.
                var text = Encoding.UTF8.GetString(StringSpan(l, index));
                try
                {
                    return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
                }
                catch (FormatException)
                {
                    throw new FormatException($"{what} \"{text}\" is not a decimal integer");
                }
                catch (OverflowException)
                {
                    throw new OverflowException($"{what} \"{text}\" is out of range for int32 (-2147483648 to 2147483647)");
                }
            default:
                throw new InvalidCastException($"{what} must be a number, not a {TypeName(l, index)}");
        }
    }

    /// <summary>The byte count of the text's UTF-8 form: malformed sequences count as U+FFFD.</summary>
    public static int Utf8Length(ReadOnlySpan<byte> text)
    {
        // Valid text, the usual case, needs no decoding: its length is already the answer.
        if (Utf8.IsValid(text)) return text.Length;
        int length = 0;
        while (!text.IsEmpty)
        {
            // Each failed decode still consumes at least one byte of a non-empty span, so the loop
            // ends. U+FFFD takes three bytes, so 41 FF 42 counts 1 + 3 + 1 = 5, the length
            // WellFormed gives for the same bytes.
            var status = System.Text.Rune.DecodeFromUtf8(text, out var rune, out int consumed);
            length += status == System.Buffers.OperationStatus.Done ? rune.Utf8SequenceLength : 3;
            text = text.Slice(consumed);
        }
        return length;
    }

    /// <summary>The text as well-formed UTF-8: the bytes themselves when valid, else with U+FFFD for each malformed sequence.</summary>
    public static ReadOnlySpan<byte> WellFormed(ReadOnlySpan<byte> text) =>
        Utf8.IsValid(text) ? text : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text));

    /// <summary>
    /// The qualifier is needed: a bare TypeName would bind to this class's own method and not to
    /// the imported one.
    /// </summary>
    public static string TypeName(IntPtr l, int index) => LuaNative.TypeName(lua_type(l, index));

    /// <summary>
    /// These limits must agree with Lowest and Spread, which are indexed by the numeric value of
    /// WireKind and so depend on the enum's order.
    /// </summary>
    private static long CheckInteger(long value, WireKind kind)
    {
        var (min, max) = kind switch
        {
            WireKind.Int8 => (-128L, 127L),
            WireKind.Int16 => (-32768L, 32767L),
            WireKind.Int32 => (int.MinValue, (long)int.MaxValue),
            WireKind.Uint8 => (0L, 255L),
            WireKind.Uint16 => (0L, 65535L),
            WireKind.Uint32 => (0L, (long)uint.MaxValue),
            // 64-bit kinds take every script integer; for the unsigned ones it is the same 64 bits.
            _ => (long.MinValue, long.MaxValue),
        };
        if (value < min || value > max) throw OutOfRange(value.ToString(CultureInfo.InvariantCulture), kind);
        return value;
    }

    private static long FromDouble(double value, WireKind kind)
    {
        // NaN fails every comparison and ends up as out of range. The limits apply to the value
        // before rounding, so for Uint8 both 255.4 and -0.4 are refused, while 254.5 passes and
        // becomes 254.
        bool inRange = kind switch
        {
            WireKind.Int8 => value >= sbyte.MinValue && value <= sbyte.MaxValue,
            WireKind.Int16 => value >= short.MinValue && value <= short.MaxValue,
            WireKind.Int32 => value >= int.MinValue && value <= int.MaxValue,
            WireKind.Int or WireKind.Int64 => value >= -TwoTo63 && value < TwoTo63,
            WireKind.Uint8 => value >= 0 && value <= byte.MaxValue,
            WireKind.Uint16 => value >= 0 && value <= ushort.MaxValue,
            WireKind.Uint32 => value >= 0 && value <= uint.MaxValue,
            _ => value >= 0 && value < TwoTo64,
        };
        if (!inRange) throw OutOfRange(Show(value), kind);
        // Rounding can't leave the range just checked, because its limits are whole numbers.
        double rounded = Math.Round(value, MidpointRounding.ToEven);
        // Going through ulong keeps the bits of values from 2^63 up, which a direct cast to long
        // can't represent: 2^63 comes out as long.MinValue, the same 64 bits.
        return kind is WireKind.Uint or WireKind.Uint64 ? (long)(ulong)rounded : (long)rounded;
    }

    private static double ParseDouble(ReadOnlySpan<byte> utf8, WireKind kind)
    {
        var text = Encoding.UTF8.GetString(utf8);
        // NumberStyles.Float accepts surrounding blanks, a sign, a decimal point and an exponent,
        // but no thousands separators, so "1,000" fails.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed)) return parsed;
        throw new FormatException($"text \"{text}\" is not a number for {WireKinds.Name(kind)}");
    }

    private static bool ParseBool(ReadOnlySpan<byte> utf8)
    {
        var text = Encoding.UTF8.GetString(utf8).Trim();
        if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException($"text \"{text}\" is neither True nor False");
    }

    private static long ParseInteger(ReadOnlySpan<byte> utf8, WireKind kind)
    {
        var text = Encoding.UTF8.GetString(utf8);
        bool unsigned = kind is WireKind.Uint or WireKind.Uint8 or WireKind.Uint16 or WireKind.Uint32 or WireKind.Uint64;
        long value;
        try
        {
            // Unsigned kinds parse as ulong so that text up to 18446744073709551615 is accepted;
            // its bits are then held in a long, here as -1. Text such as "-5" overflows
            // ulong.Parse and is reported as out of range.
            value = unsigned
                ? (long)ulong.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture)
                : long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            throw new FormatException($"text \"{text}\" is not an integer for {WireKinds.Name(kind)}");
        }
        catch (OverflowException)
        {
            throw OutOfRange($"\"{text}\"", kind);
        }
        // For the narrower unsigned kinds a negative value means the text was 2^63 or more and
        // wrapped. Throwing here quotes the text itself; CheckInteger would report the wrapped
        // number.
        if (unsigned && kind is not (WireKind.Uint or WireKind.Uint64) && value < 0) throw OutOfRange($"\"{text}\"", kind);
        // Narrow kinds still need their own limits: "300" parses well but is refused for Uint8.
        return CheckInteger(value, kind);
    }

    private static OverflowException OutOfRange(string value, WireKind kind) =>
        new($"value {value} is out of range for {WireKinds.Name(kind)} ({RangeText(kind)})");

    /// <summary>
    /// Wording for error messages only; it must be changed along with the limits in CheckInteger
    /// and FromDouble.
    /// </summary>
    private static string RangeText(WireKind kind) => kind switch
    {
        WireKind.Int8 => "-128 to 127",
        WireKind.Int16 => "-32768 to 32767",
        WireKind.Int32 => "-2147483648 to 2147483647",
        WireKind.Int or WireKind.Int64 => "-2^63 to below 2^63",
        WireKind.Uint8 => "0 to 255",
        WireKind.Uint16 => "0 to 65535",
        WireKind.Uint32 => "0 to 4294967295",
        _ => "0 to below 2^64",
    };

    private static InvalidCastException NotConvertible(int type, WireKind kind) =>
        new($"a {LuaNative.TypeName(type)} can't be encoded as {WireKinds.Name(kind)}");

    /// <summary>
    /// The round-trip format shows enough digits to identify the exact double that was refused.
    /// </summary>
    private static string Show(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
