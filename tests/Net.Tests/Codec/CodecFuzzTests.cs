/*
 * Fuzzes the codec from both ends with fixed random seeds. One test turns valid Lua messages into
 * bodies, damages them or draws pure noise, and decodes the result. The other lets a Lua generator
 * invent messages, encodes them and decodes what comes out. Both sort exceptions into expected
 * refusals and test failures, compare the Lua stack height before and after the loop, and demand a
 * minimum number of successes so that a loop which only refuses cannot pass.
 */
using Platform.Scripting;

namespace Net.Tests.Codec;

/// <summary>
/// Random and mutated input against several schemas: the codec never crashes, never leaves anything on the Lua
/// stack, and every failure is one of its clean errors.
/// </summary>
public class CodecFuzzTests
{
    /// <summary>
    /// Lua source, evaluated with the F, field and T helpers that LuaScope defines. Key 1.4 has
    /// elements that take no bytes on the wire, and 1.5 has a struct as map key, which decoding
    /// refuses as soon as the map has an entry.
    /// </summary>
    private const string Schemas = """
        {
          ['1.1'] = { field('b', 1, 'bool'), field('i8', 2, 'int8'), field('u16', 3, 'uint16'), field('i32', 4, 'int32'),
                      field('u64', 5, 'uint64'), field('s', 6, 'string'), F('p', 7, T('ptr', {elem = T('int32')})),
                      F('a', 8, T('array', {len = 3, elem = T('uint8')})), F('sl', 9, T('slice', {elem = T('string')})) },
          ['1.2'] = { F('m', 1, T('map', {key = T('string'), elem = T('slice', {elem = T('int16')})})),
                      F('mi', 2, T('map', {key = T('int64'), elem = T('ptr', {elem = T('struct', {fields = {
                        field('x', 1, 'int8'), field('y', 2, 'string') }})})})) },
          ['1.3'] = { F('n', 1, T('slice', {elem = T('struct', {fields = {
                        F('inner', 1, T('slice', {elem = T('ptr', {elem = T('uint32')})})), field('t', 2, 'string') }})})) },
          ['1.4'] = { F('e', 1, T('slice', {elem = T('struct', {fields = {}})})),
                      F('k', 2, T('map', {key = T('ptr', {elem = T('bool')}), elem = T('array', {len = 0, elem = T('int8')})})) },
          ['1.5'] = { F('bad', 1, T('map', {key = T('struct', {fields = {}}), elem = T('int8')})), field('after', 2, 'uint8') },
        }
        """;

    /// <summary>
    /// Kept apart from the other schemas because it is handed to the gateway codec alone.
    /// </summary>
    private const string FloatSchemas = """
        {
          ['2.1'] = { field('f', 1, 'float32'), field('d', 2, 'float64'),
                      F('fm', 3, T('map', {key = T('float64'), elem = T('float32')})), F('fs', 4, T('slice', {elem = T('float64')})) },
        }
        """;

    /// <summary>
    /// One valid message for each key that the decoding test uses; a key added there needs an entry
    /// here, since its body is encoded before the loop starts. The expression 2^40 | 0 turns a
    /// float into the integer 1099511627776, a map key that does not fit 32 bits, and 1/0 and 0/0
    /// put infinity and NaN into the float body.
    /// </summary>
    private const string Seeds = """
        return {
          ['1.1'] = { b = true, i8 = -5, u16 = 513, i32 = -70000, u64 = -1, s = 'h\u{E9}llo', p = 12, a = {1, 2, 3}, sl = {'x', '', 'yz'} },
          ['1.2'] = { m = { a = {1, -2}, bb = {} }, mi = { [5] = { x = 1, y = 'q' }, [2^40 | 0] = { x = -1, y = '' } } },
          ['1.3'] = { n = { { inner = {1, 2}, t = 'a' }, { inner = {}, t = 'bc' } } },
          ['1.4'] = { e = { {}, {}, {} }, k = { [0] = {}, [1] = {} } },
          ['1.5'] = { after = 9 },
          ['2.1'] = { f = 1.5, d = -2.25, fm = { [3] = 0.5, [-4] = 1/0 }, fs = { 0/0, 1e300 } },
        }
        """;

    /// <summary>
    /// Compared with the exact runtime type, so an exception derived from one of these counts as
    /// unexpected.
    /// </summary>
    private static readonly Type[] CleanErrors =
        [typeof(EndOfStreamException), typeof(InvalidCastException), typeof(OverflowException), typeof(InvalidDataException)];

    /// <summary>
    /// FormatException belongs here and not above because encoding parses text given for a number,
    /// such as 'ten' for an int32.
    /// </summary>
    private static readonly Type[] EncodeErrors = [typeof(InvalidCastException), typeof(OverflowException), typeof(FormatException)];

    /// <summary>
    /// Each round picks a codec and a key, builds an input, and either counts a refusal or takes
    /// the decoded table through encode, decode and encode again.
    /// </summary>
    [Fact]
    public void RandomAndMutatedBodiesDecodeOrFailCleanly()
    {
        using var lua = new LuaScope();
        var copies = new[]
        {
            (Codec: lua.Symmetric("gateway", Schemas), Keys: new[] { "1.1", "1.2", "1.3", "1.4", "1.5" }),
            (Codec: lua.Symmetric("tcp", Schemas), Keys: new[] { "1.1", "1.2", "1.3", "1.4", "1.5" }),
            (Codec: lua.Symmetric("gateway", FloatSchemas), Keys: new[] { "2.1" }),
        };
        var seedTables = lua.Run(Seeds)[0].AsTable();
        // Indexed as seeds[copyIndex][keyIndex], in the order of copies and its Keys, so the loop
        // can use the same two indexes for codec, key and body.
        var seeds = copies.Select(c => c.Keys.Select(k => c.Codec.EncodeBody(k, seedTables[k].AsTable())).ToArray()).ToArray();
        // Read after the setup, so that the final comparison measures only what the loop leaves
        // behind.
        int top = LuaNative.lua_gettop(lua.State.Handle);
        // A constant seed makes a failing input come up again in the next run.
        var random = new Random(20261227);
        int decoded = 0, refused = 0;
        for (int i = 0; i < 110_000; i++)
        {
            int copyIndex = random.Next(copies.Length);
            var (codec, keys) = copies[copyIndex];
            int keyIndex = random.Next(keys.Length);
            // One round in four starts from noise; the other three start from a valid body, which
            // gets past the first fields more easily.
            byte[] input = i % 4 == 0 ? RandomBytes(random) : Mutate(random, seeds[copyIndex][keyIndex]);
            ScriptTable table;
            try
            {
                table = codec.Decode(keys[keyIndex], input, out _);
            }
            catch (Exception e) when (CleanErrors.Contains(e.GetType()))
            {
                refused++;
                continue;
            }
            catch (Exception e)
            {
                // Prints the key and the input as hex, enough to replay the case alone. The return
                // after it is needed because the compiler does not count Assert.Fail as leaving
                // the block, and table would be unassigned below.
                Assert.Fail($"{keys[keyIndex]} {Hex.Of(input)}: unexpected {e.GetType().Name}: {e.Message}");
                return;
            }
            using (table)
            {
                decoded++;
                // Whatever decodes encodes again, and what that gives decodes to the same size.
                byte[] again = codec.EncodeBody(keys[keyIndex], table);
                using var second = codec.Decode(keys[keyIndex], again, out _);
                // Lengths are compared rather than bytes, because the order in which a map's
                // entries are written may differ between two tables with the same content.
                Assert.Equal(again.Length, codec.EncodeBody(keys[keyIndex], second).Length);
            }
        }
        Assert.Equal(top, LuaNative.lua_gettop(lua.State.Handle));
        Assert.True(decoded > 10_000 && refused > 10_000, $"decoded {decoded}, refused {refused}");
    }

    /// <summary>
    /// Checks that a message which encodes is read back to its last byte, and that a second round
    /// trip changes nothing.
    /// </summary>
    [Fact]
    public void RandomScriptValuesEncodeOrFailCleanly()
    {
        using var lua = new LuaScope();
        var codec = lua.Symmetric("gateway", Schemas);
        var floats = lua.Symmetric("gateway", FloatSchemas);
        // The generator has its own arithmetic random sequence starting at 7, so the messages
        // repeat from run to run. value(3) nests tables at most three deep, and a nil among the
        // elements leaves a hole in the list. scalars[9] is the string producer that supplies text
        // keys, so inserting an entry before it would change what those keys are made of. The C#
        // raw string leaves the backslashes for Lua to interpret.
        lua.Run("""
            local seed = 7
            local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
            local scalars = { function() return nil end, function() return rand(2) == 0 end,
              function() return rand(600) - 300 end, function() return (rand(2000) - 1000) / 7 end,
              function() return math.maxinteger - rand(3) end, function() return 0/0 end, function() return 1/0 end,
              function() return tostring(rand(400) - 200) end, function() return string.rep('\u{4E2D}', rand(5)) end,
              function() return '\xFF' end, function() return print end }
            local function value(depth)
              if depth > 0 and rand(3) == 0 then
                local t, n = {}, rand(4)
                for i = 1, n do t[i] = value(depth - 1) end
                if rand(2) == 0 then t[scalars[9]() .. 'k'] = value(depth - 1) end
                return t
              end
              return scalars[rand(#scalars) + 1]()
            end
            function randomMessage(names)
              local m = {}
              for _, name in ipairs(names) do m[name] = value(3) end
              return m
            end
            """);
        // Field names to fill for each key; they have to match the schemas above, or the generated
        // values would sit under names the codec does not look up.
        var names = new Dictionary<string, string>
        {
            ["1.1"] = "{'b','i8','u16','i32','u64','s','p','a','sl'}",
            ["1.2"] = "{'m','mi'}",
            ["1.3"] = "{'n'}",
            ["1.4"] = "{'e','k'}",
            ["2.1"] = "{'f','d','fm','fs'}",
        };
        int top = LuaNative.lua_gettop(lua.State.Handle);
        int encoded = 0;
        for (int i = 0; i < 20_000; i++)
        {
            // Cycles through the five keys, which gives each of them 4,000 of the 20,000 rounds.
            var (key, fields) = names.ElementAt(i % names.Count);
            var target = key == "2.1" ? floats : codec;
            using var message = lua.Run($"return randomMessage({fields})")[0].AsTable();
            byte[] body;
            try
            {
                body = target.EncodeBody(key, message);
            }
            catch (Exception e) when (EncodeErrors.Contains(e.GetType()))
            {
                // A refusal is a fine outcome for a random value; an exception of another type
                // passes the filter and fails the test.
                continue;
            }
            encoded++;
            using var back = target.Decode(key, body, out int consumed);
            Assert.Equal(body.Length, consumed);
            // What was decoded encodes to a message that decodes the same: every value went where it belongs.
            using var again = target.Decode(key, target.EncodeBody(key, back), out _);
            // Compared as text because the dump sorts keys and writes NaN as nan, whereas NaN does
            // not equal itself as a number.
            Assert.Equal(lua.Dump(back), lua.Dump(again));
        }
        Assert.Equal(top, LuaNative.lua_gettop(lua.State.Handle));
        Assert.True(encoded > 500, $"only {encoded} random messages encoded");
    }

    /// <summary>
    /// Gives 0 to 47 bytes, the empty body included.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 48)];
        random.NextBytes(bytes);
        // Small counts reach deeper into the schemas than uniform bytes do.
        for (int i = 1; i < bytes.Length; i += 2) if (random.Next(3) == 0) bytes[i] = 0;
        return bytes;
    }

    /// <summary>
    /// Applies one to four random edits to a copy, leaving the seed array intact for later rounds.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] seed)
    {
        var bytes = new List<byte>(seed);
        int steps = random.Next(1, 5);
        for (int s = 0; s < steps; s++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            // The guards send an edit that needs more bytes than are left to the default case,
            // which also works on an empty list because at is then 0.
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = (byte)(random.Next(3) switch { 0 => 0x00, 1 => 0xFF, _ => random.Next(256) });
                    break;
                case 2:
                    // Cuts off everything from this position, giving a body that ends early.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 6)).Select(_ => (byte)random.Next(256)));
                    break;
                case 4 when bytes.Count > 1:
                    bytes.RemoveAt(at);
                    break;
                default:
                    // Where these two bytes land on a count, it reads as 65535.
                    bytes.InsertRange(at, [0xFF, 0xFF]);
                    break;
            }
        }
        return bytes.ToArray();
    }
}
