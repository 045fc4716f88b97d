/*
 * Lets the tests drive two codec classes, Network.Proto and TCPConn.Proto, through one abstract
 * type, and gives them a Lua state in which schemas and messages are written as Lua text. LuaScope
 * evaluates the schema text, picks the wrapper by name and calls Init, which has to come before
 * any Encode or Decode. Dump turns a table into stable text for comparing, and Hex does the same
 * for bytes.
 */
using Net.Codec;
using Platform.Scripting;

namespace Net.Tests.Codec;

/// <summary>One of the two copies of the codec, driven the same way: encode a table, decode a body.</summary>
public abstract class CodecCopy
{
    /// <summary>
    /// Number of bytes that Encode writes before the body; EncodeBody relies on it to cut them off.
    /// </summary>
    public abstract int HeaderSize { get; }

    /// <summary>
    /// The first table holds the schemas for encoding, the second those for decoding.
    /// </summary>
    public abstract void Init(ScriptTable? protoIn, ScriptTable? protoOut);

    public abstract byte[] Encode(string key, ScriptTable? table);

    /// <summary>Decodes a body (what follows A and B); <paramref name="consumed"/> is how much of it was read.</summary>
    public abstract ScriptTable Decode(string key, byte[] body, out int consumed);

    /// <summary>Decodes a body into the table that the codec lends for a callback.</summary>
    public abstract ScriptTable DecodeLent(string key, byte[] body);

    /// <summary>
    /// The range copies the body into a new array, which can go straight into Decode.
    /// </summary>
    public byte[] EncodeBody(string key, ScriptTable? table) => Encode(key, table)[HeaderSize..];

    public static CodecCopy Create(string name) => name switch
    {
        "gateway" => new GatewayCopy(),
        "tcp" => new TcpCopy(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private sealed class GatewayCopy : CodecCopy
    {
        public readonly Network.Proto Proto = new();

        /// <summary>
        /// The two bytes of the message key.
        /// </summary>
        public override int HeaderSize => 2;

        public override void Init(ScriptTable? protoIn, ScriptTable? protoOut) => Proto.Init(protoIn, protoOut);

        public override byte[] Encode(string key, ScriptTable? table) => Proto.Encode(key, table);

        public override ScriptTable Decode(string key, byte[] body, out int consumed)
        {
            // Passed by ref, so that the position reached inside Proto.Decode is visible here
            // afterwards.
            var reader = new WireReader(body);
            var table = Proto.Decode(key, ref reader);
            consumed = reader.Position;
            return table;
        }

        public override ScriptTable DecodeLent(string key, byte[] body)
        {
            var reader = new WireReader(body);
            return Proto.DecodeLent(key, ref reader);
        }
    }

    private sealed class TcpCopy : CodecCopy
    {
        public readonly TCPConn.Proto Proto = new();

        /// <summary>
        /// Four bytes of body length, low byte first, then the two key bytes.
        /// </summary>
        public override int HeaderSize => 6;

        public override void Init(ScriptTable? protoIn, ScriptTable? protoOut) => Proto.Init(protoIn, protoOut);

        public override byte[] Encode(string key, ScriptTable? table) => Proto.Encode(key, table);

        public override ScriptTable Decode(string key, byte[] body, out int consumed)
        {
            // This codec takes the whole array and reports no position, so -1 stands for unknown;
            // tests of the consumed count must use the gateway copy.
            consumed = -1;
            return Proto.Decode(key, body);
        }

        public override ScriptTable DecodeLent(string key, byte[] body) => Proto.DecodeLent(key, body);
    }
}

/// <summary>A real Lua state with helpers to build schemas and messages in Lua and to compare tables.</summary>
public sealed class LuaScope : IDisposable
{
    /// <summary>
    /// F writes the name and position into the descriptor it is given, so one descriptor table
    /// cannot serve two fields. dumpKey orders by type name first, because Lua raises an error when
    /// a number is compared with a string. Floats get the suffix f, so 1.5 becomes 1.5f and
    /// negative infinity -inff, and bytes outside printable ASCII become \xNN. The parentheses
    /// around gsub drop its second result, the number of replacements.
    /// </summary>
    private const string Helpers = """
        function field(name, pos, kind, extra)
          local d = extra or {}
          d.name, d.pos, d.kind = name, pos, kind
          return d
        end
        function F(name, pos, descriptor)
          descriptor.name, descriptor.pos = name, pos
          return descriptor
        end
        function T(kind, extra)
          local d = extra or {}
          d.kind = kind
          return d
        end
        local function dumpKey(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return ta < tb end
          return a < b
        end
        function dump(v)
          local t = type(v)
          if t == "table" then
            local keys = {}
            for k in next, v do keys[#keys + 1] = k end
            table.sort(keys, dumpKey)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = "[" .. dump(k) .. "]=" .. dump(v[k]) end
            return "{" .. table.concat(parts, ",") .. "}"
          elseif t == "string" then
            return '"' .. (v:gsub('[^\32-\126]', function(c) return string.format("\\x%02X", c:byte()) end)) .. '"'
          elseif math.type(v) == "float" then
            if v ~= v then return "nan" end
            return string.format("%.17g", v) .. "f"
          end
          return tostring(v)
        end
        """;

    /// <summary>
    /// The State initializer runs before this body, so the helpers load into a state that already
    /// exists.
    /// </summary>
    public LuaScope()
    {
        State.Run(Helpers, "=helpers");
    }

    public ScriptState State { get; } = new();

    /// <summary>
    /// The text must be a Lua expression, since it is placed after return; only its first result is
    /// used.
    /// </summary>
    public ScriptTable Table(string expression) => State.Run("return " + expression, "=table")[0].AsTable();

    public ScriptValue[] Run(string chunk) => State.Run(chunk, "=test");

    /// <summary>A deterministic text of a table: sorted keys, integers and floats told apart.</summary>
    public string Dump(ScriptTable table)
    {
        // The table reaches the chunk through a global, which the next call overwrites.
        State.SetGlobal("__dumped", ScriptValue.FromTable(table));
        return State.Run("return dump(__dumped)", "=dump")[0].AsString();
    }

    public string DumpOf(string expression) => Dump(Table(expression));

    /// <summary>
    /// With the default for protoOut the codec knows no message to decode, which is enough for
    /// tests that only encode.
    /// </summary>
    public CodecCopy Codec(string copy, string protoIn, string protoOut = "{}")
    {
        var codec = CodecCopy.Create(copy);
        codec.Init(Table(protoIn), Table(protoOut));
        return codec;
    }

    /// <summary>A codec whose send and receive schemas are the same.</summary>
    public CodecCopy Symmetric(string copy, string schemas)
    {
        var codec = CodecCopy.Create(copy);
        var table = Table(schemas);
        codec.Init(table, table);
        return codec;
    }

    /// <summary>
    /// A codec made here may be used after this call, with the state of another scope.
    /// </summary>
    public void Dispose() => State.Dispose();
}

internal static class Hex
{
    /// <summary>
    /// Spaces are allowed so that test data can show the fields of a body apart.
    /// </summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Gives upper-case digits without spaces, so expected texts must be written that way.
    /// </summary>
    public static string Of(byte[] bytes) => Convert.ToHexString(bytes);

    public static string Normal(string hex) => hex.Replace(" ", "").ToUpperInvariant();
}
