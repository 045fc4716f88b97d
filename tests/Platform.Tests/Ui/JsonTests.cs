/*
 * Checks the JSON reader and writer through Parse, TryParse and Serialize. The parsing tests pin
 * which .NET type stands for each JSON kind: Dictionary, List, string, long, double, bool or null.
 * The writing tests compare exact text, and several feed that text back to Parse so that reader
 * and writer are held to the same rules. Tests share no state.
 */
using Platform.Ui;

namespace Platform.Tests.Ui;

public class JsonTests
{
    [Fact]
    public void ParsesNestedDocumentWithEveryKind()
    {
        // The raw string keeps its backslashes, so the escapes reach Parse undecoded. A whole
        // number must come back as long and 2.5e1 as the double 25.0; the casts and typed asserts
        // fail on another type.
        var doc = (Dictionary<string, object?>)Json.Parse(
            """ { "name": "h\u00e9llo \"q\" \n", "n": -12, "f": 2.5e1, "ok": true, "no": false, "nil": null, "list": [1, [2], {}] } """)!;
        Assert.Equal("héllo \"q\" \n", doc["name"]);
        Assert.Equal(-12L, doc["n"]);
        Assert.Equal(25.0, doc["f"]);
        Assert.Equal(true, doc["ok"]);
        Assert.Equal(false, doc["no"]);
        Assert.Null(doc["nil"]);
        var list = (List<object?>)doc["list"]!;
        Assert.Equal(1L, list[0]);
        Assert.Equal([2L], (List<object?>)list[1]!);
        Assert.Empty((Dictionary<string, object?>)list[2]!);
        Assert.Equal(["name", "n", "f", "ok", "no", "nil", "list"], doc.Keys);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("\"unterminated")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("tru")]
    [InlineData("[1] 2")]
    [InlineData("\"bad \\x escape\"")]
    [InlineData("\"\\u12\"")]
    [InlineData("-")]
    public void RejectsBrokenText(string text)
    {
        // Both entry points get the same text: Parse reports the error by throwing, while TryParse
        // must return false and leave null in its out value.
        Assert.Throws<FormatException>(() => Json.Parse(text));
        Assert.False(Json.TryParse(text, out var value));
        Assert.Null(value);
    }

    [Fact]
    public void DeepNestingIsAnErrorNotACrash()
    {
        // The brackets are balanced, so depth is the reason for refusal. A stack overflow cannot
        // be caught in .NET and would end the whole test run, hence the demand for an ordinary
        // FormatException that mentions nesting.
        string deep = new string('[', 100_000) + new string(']', 100_000);
        var error = Assert.Throws<FormatException>(() => Json.Parse(deep));
        Assert.Contains("nesting", error.Message);
    }

    [Fact]
    public void WrittenTextReadsBackToTheSameValues()
    {
        // 9007199254740993 is 2^53 + 1, which a double would round to ...992, so it shows that
        // integers do not pass through double. The int 3 under "k" comes back as the long 3.
        var value = new Dictionary<string, object?>
        {
            ["text"] = "tab\t quote\" back\\ ctl\u0001 中文",
            ["int"] = 9007199254740993L,
            ["real"] = 0.1,
            ["list"] = new List<object?> { true, null, "x" },
            ["map"] = new Dictionary<string, object?> { ["k"] = 3 },
        };
        string text = Json.Serialize(value);
        var back = (Dictionary<string, object?>)Json.Parse(text)!;
        Assert.Equal(value["text"], back["text"]);
        Assert.Equal(9007199254740993L, back["int"]);
        Assert.Equal(0.1, back["real"]);
        Assert.Equal([true, null, "x"], (List<object?>)back["list"]!);
        Assert.Equal(3L, ((Dictionary<string, object?>)back["map"]!)["k"]);
        Assert.Contains("\\u0001", text);
    }

    [Theory]
    [InlineData("18446744073709551615")]
    [InlineData("-9223372036854775809")]
    [InlineData("123456789012345678901234567890")]
    public void IntegersLongerThanALongKeepEveryDigit(string number)
    {
        // The first two numbers lie just past ulong's top end and long's bottom end respectively,
        // or at it: 2^64 - 1 and -2^63 - 1. The type read is left open; what counts is that
        // writing it gives the same digits.
        object? read = Json.Parse("[" + number + "]") is List<object?> list ? list[0] : null;
        Assert.Equal("[" + number + "]", Json.Serialize(new List<object?> { read }));
    }

    [Theory]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    [InlineData(1.5, "1.5")]
    [InlineData(-0.25, "-0.25")]
    public void NumbersAreWrittenAsValidJson(double number, string expected) => Assert.Equal(expected, Json.Serialize(number));

    [Theory]
    [InlineData("a\b\t\n\f\r", "\"a\\b\\t\\n\\f\\r\"")]
    [InlineData("\u000b\u001f \u007f~", "\"\\u000b\\u001f \\u007f~\"")]
    [InlineData("中é", "\"\\u4e2d\\u00e9\"")]
    [InlineData("\U0001F600", "\"\\ud83d\\ude00\"")]
    [InlineData("q\"b\\/", "\"q\\\"b\\\\/\"")]
    public void StringsAreWrittenAsPureAscii(string value, string expected)
    {
        string text = Json.Serialize(value);
        Assert.Equal(expected, text);
        Assert.All(text, c => Assert.InRange(c, ' ', '~'));
        Assert.Equal(value, Json.Parse(text));
    }

    [Fact]
    public void ObjectsAreWrittenCompactInMemberOrder()
    {
        // The keys are deliberately out of alphabetical order, so a writer that sorted them would
        // fail here.
        var value = new Dictionary<string, object?> { ["b"] = 1L, ["a"] = new List<object?> { "x", null }, ["c"] = false };
        Assert.Equal("{\"b\":1,\"a\":[\"x\",null],\"c\":false}", Json.Serialize(value));
    }
}
