/*
 * Checks the MT19937 generator against fixed expected numbers, both directly and through scripts.
 * The table test names a way of seeding and drawing, and the small helpers at the end seed a
 * generator and only then run the draw handed to them. The other tests compare derived draws,
 * script results and failure cases with the same stream. C# sees the 64 bits as unsigned and
 * scripts see them as a signed integer, so one draw can appear here as two different numbers.
 */
using MersenneTwister;
using Platform.Scripting;

namespace Game.Tests.ScriptLib;

public class MT19937Tests
{
    /// <summary>
    /// The texts are keys into the switch of the test below and must match it exactly; an unknown
    /// one ends in the ArgumentException. The unseeded and the Seed(5489) rows expect the same
    /// value, so a fresh generator has to behave as if seeded with 5489.
    /// </summary>
    public static TheoryData<string, ulong> PublishedValues => new()
    {
        { "unseeded first", 14514284786278117030UL },
        { "unseeded 10000th", 9981545732273789042UL },
        { "Seed(5489) first", 14514284786278117030UL },
        { "key array first", 7266447313870364031UL },
        { "key array second", 4946485549665804864UL },
        { "Seed(1) first", 2469588189546311528UL },
    };

    [Theory]
    [MemberData(nameof(PublishedValues))]
    public void Output_matches_the_published_generator(string draw, ulong expected)
    {
        var mt = new MT19937();
        ulong value = draw switch
        {
            "unseeded first" => mt.UInt64(),
            "unseeded 10000th" => Nth(mt, 10000),
            "Seed(5489) first" => SeedThen(mt, 5489, () => mt.UInt64()),
            "key array first" => KeyThen(mt, () => mt.UInt64()),
            "key array second" => KeyThen(mt, () => { mt.UInt64(); return mt.UInt64(); }),
            "Seed(1) first" => SeedThen(mt, 1, () => mt.UInt64()),
            _ => throw new ArgumentException(draw),
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Derived_forms_follow_the_same_stream()
    {
        var a = new MT19937();
        a.Seed(1);
        // Int63 drops the lowest bit of the 64-bit draw: 2469588189546311528 / 2 =
        // 1234794094773155764.
        Assert.Equal(1234794094773155764L, a.Int63());
        var b = new MT19937();
        b.Seed(1);
        Assert.Equal(0.13387664401253263, b.Real2());
        var c = new MT19937();
        c.Seed(1);
        // Real1 keeps the top 53 bits and divides by 2^53 - 1, so the largest draw gives exactly
        // 1.
        Assert.Equal((2469588189546311528UL >> 11) * (1.0 / 9007199254740991.0), c.Real1());
        var d = new MT19937();
        d.Seed(1);
        double real3 = d.Real3();
        Assert.InRange(real3, double.Epsilon, 1 - double.Epsilon);
    }

    [Fact]
    public void Scripts_see_the_same_64_bits_pick_the_seed_form_by_type_and_get_independent_generators()
    {
        using var scene = new ScriptLibScene();
        // Generator a draws twice more before b draws at all, so b1 equals a1 only if the two
        // share no state. A table selects the key-array form of Seed and a number the single-seed
        // form.
        var results = scene.Run("""
            local MT = MersenneTwister.MT19937
            local fresh = MT()
            local first = fresh:UInt64()
            local a, b = MT(), MT()
            a:Seed(1); b:Seed(1)
            local a1 = a:UInt64()
            a:UInt64(); a:UInt64()
            local b1 = b:UInt64()
            local keyed = MT()
            keyed:Seed({ 0x12345, 0x23456, 0x34567, 0x45678 })
            local all = MT()
            all:Seed(-1)
            return first, a1, b1, keyed:UInt64(), all:UInt64(), math.type(a:Int63()), math.type(a:Real2())
            """);
        // The same bits as the unsigned 14514284786278117030, less 2^64.
        Assert.Equal(-3932459287431434586L, results[0].AsInt64());
        Assert.Equal(2469588189546311528L, results[1].AsInt64());
        Assert.Equal(2469588189546311528L, results[2].AsInt64());
        Assert.Equal(7266447313870364031L, results[3].AsInt64());
        var max = new MT19937();
        max.Seed(ulong.MaxValue);
        // The script's -1 has all 64 bits set and so must seed like ulong.MaxValue.
        Assert.Equal(unchecked((long)max.UInt64()), results[4].AsInt64());
        Assert.Equal("integer", results[5].AsString());
        Assert.Equal("float", results[6].AsString());
    }

    [Fact]
    public void An_empty_key_array_fails_after_the_reset_and_a_wrong_argument_is_a_binding_error()
    {
        var mt = new MT19937();
        // The exception comes after the state has been reset with 19650218, so the generator
        // remains usable and continues as if seeded with that number.
        Assert.Throws<IndexOutOfRangeException>(() => mt.Seed(Array.Empty<ulong>()));
        var reference = new MT19937();
        reference.Seed(19650218);
        Assert.Equal(reference.UInt64(), mt.UInt64());

        using var scene = new ScriptLibScene();
        var empty = Assert.Throws<ScriptException>(() => scene.Run("MersenneTwister.MT19937():Seed({})"));
        // The first letter is left out so that "Index" and "index" both match.
        Assert.Contains("ndex", empty.Message);
        Assert.Throws<ScriptException>(() => scene.Run("MersenneTwister.MT19937():Seed('text')"));
        Assert.Throws<ScriptException>(() => scene.Run("MersenneTwister.MT19937():Seed(1.5)"));
    }

    private static ulong Nth(MT19937 mt, int n)
    {
        ulong value = 0;
        for (int i = 0; i < n; i++) value = mt.UInt64();
        return value;
    }

    /// <summary>
    /// The draw is passed as a delegate so that it runs after the seeding; it must read from the
    /// same generator as mt.
    /// </summary>
    private static ulong SeedThen(MT19937 mt, ulong seed, Func<ulong> draw)
    {
        mt.Seed(seed);
        return draw();
    }

    private static ulong KeyThen(MT19937 mt, Func<ulong> draw)
    {
        mt.Seed([0x12345UL, 0x23456UL, 0x34567UL, 0x45678UL]);
        return draw();
    }
}
