/*
 * Converts between JSON text and plain .NET objects by recursive descent in both directions. Parse
 * puts the text in a Reader, whose single position field moves forward as ReadValue picks a method
 * by the next character, and objects and arrays call ReadValue again for their contents. Serialize
 * passes one StringBuilder down through Write, which picks the output form by runtime type and
 * calls itself for members and items. Both directions count depth from 0 at the outermost value
 * and stop at the same limit. The static methods keep no state between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Platform.Ui;

/// <summary>
/// The toolkit's JSON reader and writer. Read values are plain objects: <see cref="Dictionary{TKey,TValue}"/> of
/// string to value for objects (members in document order), <see cref="List{T}"/> for arrays, string, long for
/// integers that fit, <see cref="BigInteger"/> for longer integers (every digit kept), double for other numbers,
/// bool and null.
/// </summary>
public static class Json
{
    /// <summary>
    /// Bounds the recursion of both reader and writer, so deep nesting ends in an exception they
    /// raise rather than in an exhausted stack. The outermost value has depth 0, so a value at
    /// depth 256 is accepted and one at 257 is refused.
    /// </summary>
    public const int MaxDepth = 256;

    /// <summary>Parses one JSON document; bad text gives a <see cref="FormatException"/> naming the position.</summary>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var reader = new Reader(text);
        reader.SkipSpace();
        object? value = reader.ReadValue(0);
        reader.SkipSpace();
        // ReadValue stops right after the first value, so without this check "1 2" would parse as
        // 1. It also catches what a literal or number leaves behind, such as the x of "truex".
        if (!reader.AtEnd) throw reader.Fail("unexpected text after the value");
        return value;
    }

    /// <summary>Parses, or gives false (and null) for text that is not one JSON document.</summary>
    public static bool TryParse(string text, out object? value)
    {
        // Only the FormatException of bad text becomes false; a null text still throws
        // ArgumentNullException.
        try
        {
            value = Parse(text);
            return true;
        }
        catch (FormatException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Writes a value as compact, pure ASCII text: dictionaries as objects, other enumerables as arrays, numbers
    /// invariant; in strings every character outside 32..126 without a short escape is written as \u and four
    /// lower-case hexadecimal digits of its UTF-16 code unit.
    /// </summary>
    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value, int depth)
    {
        // A collection that contains itself ends here too, since each pass through it adds a
        // level.
        if (depth > MaxDepth) throw new InvalidOperationException("value nests deeper than " + MaxDepth + " levels");
        // The order of the cases matters. A string is also an IEnumerable and a dictionary is too,
        // so both must be matched before the general enumerable case, or they would be written as
        // arrays.
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case string s:
                WriteString(sb, s);
                break;
            // JSON has no character type, so 'a' is written as "a" and reads back as a string.
            case char c:
                WriteString(sb, c.ToString());
                break;
            case double d:
                WriteDouble(sb, d);
                break;
            case float f:
                WriteDouble(sb, f);
                break;
            // Decimal keeps its scale: 1.50m is written as 1.50, and reads back as the double 1.5.
            case decimal m:
                sb.Append(m.ToString(CultureInfo.InvariantCulture));
                break;
            case BigInteger big:
                sb.Append(big.ToString(CultureInfo.InvariantCulture));
                break;
            // Must precede the integer case: an enum reports the type code of its underlying
            // integer, and Convert.ToString would then give the member's name without quotes. Here
            // a member of value 2 is written as 2.
            case Enum e:
                sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case IConvertible number when IsInteger(number):
                sb.Append(Convert.ToString(number, CultureInfo.InvariantCulture));
                break;
            case IDictionary dict:
                sb.Append('{');
                bool firstMember = true;
                foreach (DictionaryEntry entry in dict)
                {
                    if (!firstMember) sb.Append(',');
                    firstMember = false;
                    // Member names must be strings, so other keys are converted with the invariant
                    // culture: the int key 5 becomes "5".
                    WriteString(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    Write(sb, entry.Value, depth + 1);
                }
                sb.Append('}');
                break;
            case IEnumerable items:
                sb.Append('[');
                bool firstItem = true;
                foreach (object? item in items)
                {
                    if (!firstItem) sb.Append(',');
                    firstItem = false;
                    Write(sb, item, depth + 1);
                }
                sb.Append(']');
                break;
            // Types with no JSON form of their own, a Guid for example, are written as the quoted
            // result of ToString.
            default:
                WriteString(sb, value.ToString() ?? "");
                break;
        }
    }

    /// <summary>
    /// Goes by type code, which leaves out bool, char, the floating-point types and other
    /// IConvertible types such as DateTime.
    /// </summary>
    private static bool IsInteger(IConvertible value) => value.GetTypeCode() is TypeCode.SByte or TypeCode.Byte
        or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    /// <summary>
    /// The "R" format gives text that parses back to the same double. A whole value may carry no
    /// decimal point: 1.0 is written as 1, which Parse returns as a long.
    /// </summary>
    private static void WriteDouble(StringBuilder sb, double d)
    {
        // JSON has no NaN or infinities; they are written as null rather than as text no reader accepts.
        if (double.IsNaN(d) || double.IsInfinity(d)) sb.Append("null");
        else sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    // Pure ASCII: whatever reads the text, in whatever encoding, gets the same characters.
                    if (c is < ' ' or > '~') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private sealed class Reader(string text)
    {
        private int _pos;

        public bool AtEnd => _pos >= text.Length;

        /// <summary>
        /// Only builds the exception, the caller throws it. The offset counts UTF-16 units from 0
        /// and is where the reader stands at that moment.
        /// </summary>
        public FormatException Fail(string what) => new($"JSON: {what} at offset {_pos}");

        public void SkipSpace()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
        }

        /// <summary>
        /// Expects whitespace to be skipped already and leaves the position just past the value, so
        /// callers skip space again before looking for a separator.
        /// </summary>
        public object? ReadValue(int depth)
        {
            if (depth > MaxDepth) throw Fail("nesting deeper than " + MaxDepth + " levels");
            if (AtEnd) throw Fail("missing value");
            char c = text[_pos];
            switch (c)
            {
                case '{': return ReadObject(depth);
                case '[': return ReadArray(depth);
                case '"': return ReadString();
                case 't': Expect("true"); return true;
                case 'f': Expect("false"); return false;
                case 'n': Expect("null"); return null;
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) return ReadNumber();
                    throw Fail($"unexpected character '{c}'");
            }
        }

        private void Expect(string word)
        {
            // Near the end of the text the comparison covers fewer characters and comes out
            // unequal, so "tru" fails here without an index error.
            if (string.CompareOrdinal(text, _pos, word, 0, word.Length) != 0) throw Fail("invalid literal");
            _pos += word.Length;
        }

        private Dictionary<string, object?> ReadObject(int depth)
        {
            var result = new Dictionary<string, object?>(StringComparer.Ordinal);
            _pos++;
            SkipSpace();
            if (!AtEnd && text[_pos] == '}')
            {
                _pos++;
                return result;
            }
            while (true)
            {
                SkipSpace();
                if (AtEnd || text[_pos] != '"') throw Fail("expected a member name");
                string key = ReadString();
                SkipSpace();
                if (AtEnd || text[_pos] != ':') throw Fail("expected ':'");
                _pos++;
                SkipSpace();
                // Assigning through the indexer lets a repeated name overwrite the earlier value:
                // {"a":1,"a":2} gives a = 2.
                result[key] = ReadValue(depth + 1);
                SkipSpace();
                if (AtEnd) throw Fail("unterminated object");
                // After a comma the loop demands another member name, so a trailing comma as in
                // {"a":1,} is refused.
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == '}') { _pos++; return result; }
                throw Fail("expected ',' or '}'");
            }
        }

        private List<object?> ReadArray(int depth)
        {
            var result = new List<object?>();
            _pos++;
            SkipSpace();
            if (!AtEnd && text[_pos] == ']')
            {
                _pos++;
                return result;
            }
            while (true)
            {
                SkipSpace();
                // After a comma a value must follow: in [1,] ReadValue meets the ] and fails.
                result.Add(ReadValue(depth + 1));
                SkipSpace();
                if (AtEnd) throw Fail("unterminated array");
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == ']') { _pos++; return result; }
                throw Fail("expected ',' or ']'");
            }
        }

        private string ReadString()
        {
            // Steps over the opening quote, which the caller has already checked.
            _pos++;
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw Fail("unterminated string");
                char c = text[_pos++];
                if (c == '"') return sb.ToString();
                if (c < 0x20) throw Fail("control character in string");
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (AtEnd) throw Fail("unterminated escape");
                char e = text[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (_pos + 4 > text.Length ||
                            !int.TryParse(text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Fail("bad \\u escape");
                        // Each escape adds one code unit, so the two halves of a surrogate pair,
                        // escaped one after the other, join up again in the result.
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default: throw Fail($"bad escape '\\{e}'");
                }
            }
        }

        private object ReadNumber()
        {
            int start = _pos;
            if (text[_pos] == '-') _pos++;
            if (AtEnd || !char.IsAsciiDigit(text[_pos])) throw Fail("bad number");
            // A leading zero stands alone: for "01" the number ends after 0 and the remaining 1 is
            // refused by the caller.
            if (text[_pos] == '0') _pos++;
            else while (!AtEnd && char.IsAsciiDigit(text[_pos])) _pos++;
            // Decided by notation, not by value: 1000 gives a long, while 1e3 and 1000.0 give
            // doubles.
            bool integral = true;
            if (!AtEnd && text[_pos] == '.')
            {
                integral = false;
                _pos++;
                if (AtEnd || !char.IsAsciiDigit(text[_pos])) throw Fail("bad fraction");
                while (!AtEnd && char.IsAsciiDigit(text[_pos])) _pos++;
            }
            if (!AtEnd && text[_pos] is 'e' or 'E')
            {
                integral = false;
                _pos++;
                if (!AtEnd && text[_pos] is '+' or '-') _pos++;
                if (AtEnd || !char.IsAsciiDigit(text[_pos])) throw Fail("bad exponent");
                while (!AtEnd && char.IsAsciiDigit(text[_pos])) _pos++;
            }
            // The scan above has already enforced the JSON number grammar, so the parsers see only
            // a valid slice. For example, 18446744073709551615 does not fit a long and becomes a
            // BigInteger.
            var digits = text.AsSpan(start, _pos - start);
            if (integral && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
                return whole;
            // An id written as a long integer (an unsigned 64-bit one, say) must not lose digits to a double.
            if (integral) return BigInteger.Parse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            return double.Parse(digits, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
    }
}
