using System.Diagnostics;
using Net.Codec;
using Platform.Scripting;

namespace Bench;

/// <summary>
/// The message codec against the same messages coded in Lua with string.pack/string.unpack in the same state
/// (what a script would do without the codec) and against a hand-written BinaryPrimitives coder over plain C#
/// objects (the floor). Prints time and managed bytes allocated per message, and the ratios; for decoding also the
/// decoded tables built alone in Lua, which bounds what any decoder that hands back script tables can reach. The Lua figures
/// include handing the bytes across, as the script's own coding would need: the packed string copied into the
/// array that the socket sends, and a received array pushed as the string to unpack.
/// </summary>
public sealed class CodecBench : IBenchSuite
{
    private static readonly TimeSpan RoundTime = TimeSpan.FromMilliseconds(60);
    private const int Rounds = 7;

    public string Name => "codec";

    public void Run(string[] args)
    {
        using var state = new ScriptState();
        state.Run(CodecBenchLua.Chunk, "=codecbench");
        var proto = new Network.Proto();
        proto.Init(state.GetGlobal("protoIn").AsTable(), state.GetGlobal("protoIn").AsTable());
        var luaEncode = state.GetFunction("benchEncode")!;
        var luaDecode = state.GetFunction("benchDecode")!;
        var luaTables = state.GetFunction("benchTables")!;
        var messages = state.GetGlobal("messages").AsTable();
        // The floor's map keeps the script table's traversal order, so all three coders give the same bytes.
        var floor = new CodecBenchFloor(messages["1.5"].AsTable()["m"].AsTable().Pairs().Select(pair => pair.Key.AsString()));

        var shapes = new List<Shape>();
        foreach (var (key, name) in CodecBenchFloor.Shapes)
        {
            var table = messages[key].AsTable();
            byte[] encoded = proto.Encode(key, table);
            byte[] luaBytes = luaEncode.Call(key, 1)[0].AsBytes();
            if (!luaBytes.AsSpan().SequenceEqual(encoded) || !floor.Encode(key).AsSpan().SequenceEqual(encoded))
                throw new InvalidOperationException($"{name}: the three coders do not give the same bytes");
            var body = ScriptValue.FromBytes(encoded);
            shapes.Add(new Shape(name, encoded,
                n =>
                {
                    for (int i = 0; i < n; i++) proto.Encode(key, table);
                },
                n => luaEncode.Call(key, n),
                n =>
                {
                    for (int i = 0; i < n; i++) floor.Encode(key);
                },
                n =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        var reader = new WireReader(encoded.AsSpan(2));
                        proto.DecodeLent(key, ref reader);
                    }
                },
                n => luaDecode.Call(key, n, body),
                n => luaTables.Call(key, n),
                n =>
                {
                    for (int i = 0; i < n; i++) floor.Decode(key, encoded);
                }));
        }
        // Every coder runs a while first, so that all of them are measured at their final tier of compiled code.
        foreach (var shape in shapes)
        foreach (var run in shape.All)
            Measure(run, rounds: 1);

        Console.WriteLine($"{"shape",-26}{"op",-8}{"codec",10}{"lua pack",12}{"tables",11}{"C# floor",11}{"lua/codec",11}" +
                          $"{"lua/tables",12}{"codec/floor",13}{"codec B/msg",13}{"of it result",14}  target");
        bool encodeMet = true;
        bool decodeMet = true;
        bool noExtraAllocation = true;
        foreach (var shape in shapes)
        {
            // The coders of a shape take turns, each keeping its best, so that a busy moment hits them alike.
            var best = BestInTurns(shape.All);
            var (codecEncode, luaEncodeTime, floorEncode) = (best[0], best[1] + HandOver(state, shape.Encoded, toHost: true), best[2]);
            var (codecDecode, luaDecodeTime, tables, floorDecode) =
                (best[3], best[4] + HandOver(state, shape.Encoded, toHost: false), best[5], best[6]);
            long resultBytes = ArrayBytes(shape.Encoded.Length);
            bool encodeFast = luaEncodeTime.Nanoseconds >= EncodeTarget * codecEncode.Nanoseconds;
            bool decodeFast = codecDecode.Nanoseconds <= DecodeTarget * tables.Nanoseconds;
            Report(shape.Name, "encode", codecEncode, luaEncodeTime, null, floorEncode, resultBytes,
                $"lua/codec >= {EncodeTarget:F1}: {Verdict(encodeFast)}");
            Report(shape.Name, "decode", codecDecode, luaDecodeTime, tables, floorDecode, 0,
                $"codec/tables <= {DecodeTarget:F1}: {Verdict(decodeFast)}");
            encodeMet &= encodeFast;
            decodeMet &= decodeFast;
            noExtraAllocation &= codecEncode.Bytes <= resultBytes;
        }
        Console.WriteLine("tables: the decoded tables alone, built by Lua's own constructors from values at hand (no text made);");
        Console.WriteLine("        a decoder handing back script tables makes at least these, so lua/tables bounds its lua/codec.");
        Console.WriteLine($"target: encode at least {EncodeTarget:F1}x faster than string.pack for every shape: {Verdict(encodeMet)}");
        Console.WriteLine($"target: decode within {DecodeTarget:F1}x of the tables alone for every shape: {Verdict(decodeMet)}");
        Console.WriteLine($"target: no managed allocation per encode beyond the result array: {Verdict(noExtraAllocation)}");
        Console.WriteLine();
        RunSizes(state, proto);
    }

    /// <summary>The slice and map shapes at their bench size and 10x and up to 100x it (a count is at most 65535).</summary>
    /// <summary>
    /// The flatness target is the int32 slice's; the larger struct slices and maps outgrow the processor's caches,
    /// which their cost per element shows without a target.
    /// </summary>
    private static readonly (string Key, string Shape, int[] Sizes, bool FlatTarget)[] Sizes =
    [
        ("1.3", "slice of int32", [1000, 10_000, 17_000, 65_000], true),
        ("1.4", "slice of structs", [100, 1000, 10_000], false),
        ("1.5", "map of string:int32", [100, 1000, 10_000], false),
    ];

    /// <summary>Encoding as messages grow: the cost per element must stay flat and nothing but the result be allocated.</summary>
    private static void RunSizes(ScriptState state, Network.Proto proto)
    {
        var make = state.GetFunction("sizedMessage")!;
        var luaEncode = state.GetFunction("benchEncodeOf")!;
        Console.WriteLine($"{"encode as messages grow",-26}{"elements",10}{"codec",11}{"per elem",10}{"vs first",10}{"lua pack",11}{"lua/codec",11}{"codec B/msg",13}{"of it result",14}  targets");
        bool flat = true;
        bool noExtraAllocation = true;
        foreach (var (key, name, sizes, flatTarget) in Sizes)
        {
            var messages = sizes.Select(size => make.Call(key, size)[0].AsTable()).ToArray();
            var runs = new List<Action<int>>();
            var encoded = new byte[sizes.Length][];
            for (int s = 0; s < sizes.Length; s++)
            {
                var message = messages[s];
                encoded[s] = proto.Encode(key, message);
                if (!luaEncode.Call(key, message, 1)[0].AsBytes().AsSpan().SequenceEqual(encoded[s]))
                    throw new InvalidOperationException($"{name} of {sizes[s]}: the coders do not give the same bytes");
                runs.Add(n =>
                {
                    for (int i = 0; i < n; i++) proto.Encode(key, message);
                });
                runs.Add(n => luaEncode.Call(key, message, n));
            }
            foreach (var run in runs) Measure(run, rounds: 1);
            // Every size of both sides takes its turn, each keeping its best, so that a busy moment hits all alike.
            var best = BestInTurns(runs.ToArray());
            double firstPerElement = best[0].Nanoseconds / sizes[0];
            for (int s = 0; s < sizes.Length; s++)
            {
                var codec = best[2 * s];
                var peer = best[2 * s + 1] + HandOver(state, encoded[s], toHost: true);
                double perElement = codec.Nanoseconds / sizes[s];
                long resultBytes = ArrayBytes(encoded[s].Length);
                bool isFlat = perElement <= FlatTolerance * firstPerElement;
                if (flatTarget) flat &= isFlat;
                noExtraAllocation &= codec.Bytes <= resultBytes;
                Console.WriteLine($"{name,-26}{sizes[s],10}{Ns(codec),11}{perElement,7:F1} ns{perElement / firstPerElement,9:F2}x{Ns(peer),11}" +
                                  $"{peer.Nanoseconds / codec.Nanoseconds,10:F1}x{codec.Bytes,13:F0}{resultBytes,14}  " +
                                  $"flat: {(flatTarget ? Verdict(isFlat) : "no target")}, result only: {Verdict(codec.Bytes <= resultBytes)}");
            }
            foreach (var message in messages) message.Dispose();
        }
        Console.WriteLine($"target: int32 slice's cost per element within {FlatTolerance:F2}x of 1000 elements' up to 65000: {Verdict(flat)}");
        Console.WriteLine($"target: no managed allocation per encode beyond the result array at every size: {Verdict(noExtraAllocation)}");
    }

    /// <summary>How far the cost per element may rise with size and still count as flat.</summary>
    private const double FlatTolerance = 1.25;

    /// <summary>One message shape and every coder's run of it (each run codes the message n times).</summary>
    private sealed record Shape(
        string Name,
        byte[] Encoded,
        Action<int> Encode,
        Action<int> LuaEncode,
        Action<int> FloorEncode,
        Action<int> Decode,
        Action<int> LuaDecode,
        Action<int> Tables,
        Action<int> FloorDecode)
    {
        public Action<int>[] All => [Encode, LuaEncode, FloorEncode, Decode, LuaDecode, Tables, FloorDecode];
    }

    private readonly record struct Figure(double Nanoseconds, double Bytes)
    {
        public static Figure operator +(Figure a, Figure b) => new(a.Nanoseconds + b.Nanoseconds, a.Bytes + b.Bytes);
    }

    /// <summary>A Lua string of the message's bytes copied to a new array, or the array pushed as a Lua string.</summary>
    private static Figure HandOver(ScriptState state, byte[] message, bool toHost)
    {
        IntPtr l = state.Handle;
        int top = LuaNative.lua_gettop(l);
        LuaNative.PushBytes(l, message);
        var figure = toHost
            ? Measure(n =>
            {
                for (int i = 0; i < n; i++) LuaNative.StringSpan(l, top + 1).ToArray();
            })
            : Measure(n =>
            {
                for (int i = 0; i < n; i++)
                {
                    LuaNative.PushBytes(l, message);
                    LuaNative.lua_settop(l, top + 1);
                }
            });
        LuaNative.lua_settop(l, top);
        return figure;
    }

    private const double EncodeTarget = 2.0;
    private const double DecodeTarget = 1.3;
    private const int Turns = 3;

    private static string Verdict(bool met) => met ? "met" : "NOT met";

    /// <summary>Each run's best over <see cref="Turns"/> turns, the runs taking turns.</summary>
    private static Figure[] BestInTurns(Action<int>[] runs)
    {
        var best = new Figure[runs.Length];
        for (int turn = 0; turn < Turns; turn++)
        {
            for (int i = 0; i < runs.Length; i++)
            {
                var figure = Measure(runs[i], rounds: 3);
                if (turn == 0 || figure.Nanoseconds < best[i].Nanoseconds) best[i] = figure;
            }
        }
        return best;
    }

    private static void Report(string shape, string op, Figure codec, Figure lua, Figure? tables, Figure floor, long resultBytes, string verdict) =>
        Console.WriteLine($"{shape,-26}{op,-8}{Ns(codec),10}{Ns(lua),12}{(tables is { } t ? Ns(t) : "-"),11}{Ns(floor),11}" +
                          $"{lua.Nanoseconds / codec.Nanoseconds,10:F1}x" +
                          $"{(tables is { } b ? $"{lua.Nanoseconds / b.Nanoseconds:F1}x" : "-"),12}" +
                          $"{codec.Nanoseconds / floor.Nanoseconds,12:F1}x{codec.Bytes,13:F0}{(resultBytes > 0 ? resultBytes.ToString() : "-"),14}  {verdict}");

    private static string Ns(Figure figure) =>
        figure.Nanoseconds >= 10_000 ? $"{figure.Nanoseconds / 1000:F1} us" : $"{figure.Nanoseconds:F0} ns";

    /// <summary>The managed size of a byte array of that length: header, length and data rounded up to 8.</summary>
    private static long ArrayBytes(int length) => 24 + (length + 7) / 8 * 8;

    /// <summary>Best time per message over several rounds, and the managed bytes one round allocated per message.</summary>
    private static Figure Measure(Action<int> run, int rounds = Rounds)
    {
        run(1);
        int count = 1;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            clock.Restart();
            run(count);
            if (clock.Elapsed >= RoundTime / 4) break;
            count *= 2;
        }
        count = (int)Math.Max(1, count * (RoundTime / clock.Elapsed));
        double best = double.MaxValue;
        double bytes = 0;
        for (int round = 0; round < rounds; round++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            run(count);
            double elapsed = clock.Elapsed.TotalNanoseconds;
            bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / count;
            best = Math.Min(best, elapsed / count);
        }
        return new Figure(best, bytes);
    }
}
