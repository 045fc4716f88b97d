/*
 * Supplies small types with predictable results for calling from scripts, covering the member
 * shapes a binding must tell apart: overloads, ref and out parameters, defaults, params arrays,
 * delegates, events, inheritance, operators and hidden members. The types are mostly independent,
 * but Calc also takes a Counter. Status holds static values that can be written, so a change there
 * lasts for the whole process.
 */
using Platform.Engine;
using Platform.Scripting;

namespace Platform.Tests.Scripting.Fixtures;

public static class Calc
{
    public static double Add(double a, double b) => a + b;

    public static long Twice(long value) => value * 2;

    public static long Same(long value) => value;

    [ScriptHidden]
    public static int Concealed() => 1;

    public static ulong Unsigned(ulong value) => value;

    /// <summary>
    /// Above the range of long and not exactly representable as a double, so a conversion through
    /// either would show.
    /// </summary>
    public static ulong Largest => ulong.MaxValue;

    /// <summary>
    /// Each overload's prefix tells which one was chosen: Describe(3) gives "int:3" and Describe(1,
    /// 2) gives "pair:3".
    /// </summary>
    public static string Describe(int value) => "int:" + value;

    public static string Describe(string value) => "string:" + value;

    public static string Describe(byte[] value) => "bytes:" + value.Length;

    public static string Describe(int a, int b) => "pair:" + (a + b);

    public static string Describe(Counter counter) => "counter:" + counter.Value;

    public static string Describe(int[] values) => "array:" + string.Join(",", values);

    /// <summary>
    /// On failure value is set to 0, so the returned bool must be read to tell that from a parsed
    /// zero.
    /// </summary>
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static void Swap(ref int a, ref string b)
    {
        // Both arguments are written back: 3 and "x" come out as -3 and "X".
        a = -a;
        b = b.ToUpperInvariant();
    }

    /// <summary>
    /// Greet("x", times: 2) gives "hello x hello x". Zero times gives an empty string and a
    /// negative count throws.
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat(greeting + " " + name, times));

    /// <summary>
    /// No arguments give 0, and a total beyond int throws OverflowException.
    /// </summary>
    public static int Sum(params int[] values) => values.Sum();

    public static string Join(string separator, params string[] parts) => string.Join(separator, parts);

    public static string Echo(string text) => text;

    public static byte[] EchoBytes(byte[] bytes) => bytes;

    public static int Length(byte[] bytes) => bytes.Length;

    public static Vector3f Scale(Vector3f v, float factor) => v * factor;

    public static RgbaColor Dim(RgbaColor c) => new(c.R / 2, c.G / 2, c.B / 2, c.A);

    public static Vector2f Flip(Vector2f v) => new(v.Y, v.X);

    /// <summary>
    /// Sunday is 6, and (6 + 1) % 7 = 0 wraps to Monday. This needs the enum to stay numbered 0 to
    /// 6.
    /// </summary>
    public static Weekday Next(Weekday day) => (Weekday)(((int)day + 1) % 7);

    public static int[] Range(int count) => Enumerable.Range(0, count).ToArray();

    public static List<int> Evens(int count) => Enumerable.Range(0, count).Select(i => i * 2).ToList();

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static object? Anything(object? value) => value;

    public static int Apply(Func<int, int> f, int value) => f(value);

    /// <summary>
    /// The returned function keeps amount: Adder(2) applied to 5 gives 7.
    /// </summary>
    public static Func<int, int> Adder(int amount) => x => x + amount;
}

public enum Weekday
{
    Monday,
    Tuesday,
    Wednesday,
    Thursday,
    Friday,
    Saturday,
    Sunday,
}

public static class Status
{
    public static int Connected = 1;

    public static int Closed = 5;

    public const string Version = "v1";

    public static readonly int Fixed = 42;

    public static int Stored { get; set; } = 3;
}

public class Counter
{
    public Counter()
    {
    }

    public Counter(int start)
    {
        Value = start;
    }

    public int Value { get; set; }

    public double Ratio { get; set; } = 0.5;

    public string Label = "counter";

    public int Hidden2 { get; private set; }

    [ScriptHidden]
    public int Secret { get; set; } = 7;

    public Action<int>? Changed;

    public event Action<string>? Named;

    public int Increment(int by = 1)
    {
        // Value changes before the callback, so handlers receive the new total. It is read again
        // for the result, so a handler that sets Value alters what is returned.
        Value += by;
        Changed?.Invoke(Value);
        return Value;
    }

    public void Name(string name) => Named?.Invoke(name);

    public Counter Self() => this;

    /// <summary>
    /// Builds a separate plain Counter, even when called on a LoudCounter, whereas Self returns the
    /// same reference.
    /// </summary>
    public Counter Other() => new(Value + 100);

    public virtual string Kind() => "counter";
}

public sealed class LoudCounter : Counter
{
    public LoudCounter() : base(10)
    {
    }

    public override string Kind() => "loud";

    public string Shout() => "VALUE " + Value;
}

public readonly record struct Money(long Cents)
{
    public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);

    /// <summary>
    /// Defined only with the Money on the left; a long times a Money does not compile.
    /// </summary>
    public static Money operator *(Money a, long factor) => new(a.Cents * factor);

    public static Money operator -(Money a) => new(-a.Cents);

    /// <summary>
    /// C# requires &lt; and &gt; to be declared as a pair.
    /// </summary>
    public static bool operator <(Money a, Money b) => a.Cents < b.Cents;

    public static bool operator >(Money a, Money b) => a.Cents > b.Cents;
}

public sealed class NoConstructor
{
    /// <summary>
    /// Keeps outside code from creating an instance, while the static Answer stays callable.
    /// </summary>
    private NoConstructor()
    {
    }

    public static int Answer() => 42;
}
