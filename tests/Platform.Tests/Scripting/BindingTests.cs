/*
 * Checks how ScriptBinding exposes host types to Lua: overload choice, error texts, object
 * identity, exact integers, text and bytes, collections and callbacks. NewState registers the
 * fixture types under their script names, Run executes one chunk in such a state, and RunText
 * joins the results into one string to compare. Tests that call script functions from C# hold
 * their own state open instead. Status keeps its values in statics shared by the process, so the
 * test that writes them puts them back.
 */
using Platform.Scripting;
using Platform.Tests.Scripting.Fixtures;

namespace Platform.Tests.Scripting;

public class BindingTests
{
    /// <summary>
    /// The names are global paths that the chunks below spell out. Dots make nested tables, so
    /// Test.Calc and Test.Status share one Test table, and Test.Loud.Counter adds a Loud table
    /// inside it.
    /// </summary>
    private static ScriptState NewState()
    {
        var state = new ScriptState();
        ScriptBinding.Register(state, typeof(Calc), "Test.Calc");
        ScriptBinding.Register(state, typeof(Status), "Test.Status");
        ScriptBinding.Register(state, typeof(Counter), "Counter");
        ScriptBinding.Register(state, typeof(LoudCounter), "Test.Loud.Counter");
        ScriptBinding.Register(state, typeof(NoConstructor), "NoConstructor");
        ScriptBinding.Register(state, typeof(Weekday), "Weekday");
        ScriptBinding.Register(state, typeof(ScriptBuffer), "ScriptBuffer");
        ScriptBinding.Register(state, typeof(List<int>), "ListInt");
        ScriptBinding.Register(state, typeof(Dictionary<int, string>), "DictIntStr");
        ScriptBinding.Register(state, typeof(string), "String");
        ScriptBinding.Register(state, typeof(Money), "Money");
        return state;
    }

    private static ScriptValue[] Run(string chunk)
    {
        // The state closes when this returns. Callers read numbers, text, bytes, booleans and nil
        // from the results afterwards; a test that must call a script function keeps its own
        // state.
        using var state = NewState();
        return state.Run(chunk, "@test.lua");
    }

    private static string RunText(string chunk) => string.Join(" ", Run(chunk).Select(v => v.ToString()));

    /// <summary>
    /// Describe shows which overload ran by its prefix: 5 gives int:5, two numbers give pair:5, a
    /// table gives array:1,2,3. A nil argument takes the default, so Greet('ann', nil, 2) still
    /// says hello, twice. RunText loses the number type, which is why one row asks math.type inside
    /// the chunk.
    /// </summary>
    [Theory]
    [InlineData("return Test.Calc.Add(1.5, 2.5)", "4")]
    [InlineData("return Test.Calc.Twice(21)", "42")]
    [InlineData("return math.type(Test.Calc.Twice(21))", "integer")]
    [InlineData("return Test.Calc.Twice(4.0)", "8")]
    [InlineData("return Test.Calc.Describe(5)", "int:5")]
    [InlineData("return Test.Calc.Describe('x')", "string:x")]
    [InlineData("return Test.Calc.Describe(ScriptBuffer('abc'))", "bytes:3")]
    [InlineData("return Test.Calc.Describe(2, 3)", "pair:5")]
    [InlineData("return Test.Calc.Describe(Counter(9))", "counter:9")]
    [InlineData("return Test.Calc.Describe({ 1, 2, 3 })", "array:1,2,3")]
    [InlineData("return Test.Calc.Describe(Test.Calc.Range(3))", "array:0,1,2")]
    [InlineData("return Test.Calc.Greet('ann')", "hello ann")]
    [InlineData("return Test.Calc.Greet('ann', 'hi')", "hi ann")]
    [InlineData("return Test.Calc.Greet('ann', 'hi', 2)", "hi ann hi ann")]
    [InlineData("return Test.Calc.Greet('ann', nil, 2)", "hello ann hello ann")]
    [InlineData("return Test.Calc.Sum()", "0")]
    [InlineData("return Test.Calc.Sum(1, 2, 3, 4)", "10")]
    [InlineData("return Test.Calc.Sum({ 1, 2, 3 })", "6")]
    [InlineData("return Test.Calc.Sum(Test.Calc.Range(4))", "6")]
    [InlineData("return Test.Calc.Join('-', 'a', 'b', 'c')", "a-b-c")]
    [InlineData("return Test.Calc.Next(Weekday.Sunday)", "0")]
    [InlineData("return Weekday.Friday", "4")]
    [InlineData("return Test.Calc.Next(2)", "3")]
    [InlineData("return Test.Calc.Anything(7)", "7")]
    [InlineData("return Test.Calc.Anything('t')", "t")]
    [InlineData("return Test.Calc.Anything(nil)", "nil")]
    [InlineData("return Test.Calc.Apply(function(x) return x * 3 end, 5)", "15")]
    [InlineData("return NoConstructor.Answer()", "42")]
    [InlineData("local add = Test.Calc.Adder(10) return add(5), Test.Calc.Apply(add, 1)", "15 11")]
    [InlineData("return Test.Calc.Concealed, Counter().Secret", "nil nil")]
    [InlineData("return String.IsNullOrEmpty('')", "true")]
    [InlineData("return (Money(250) + Money(5)).Cents", "255")]
    [InlineData("return (Money(3) * 4).Cents, (-Money(3)).Cents, Money(1) < Money(2), Money(2) == Money(2)", "12 -3 true true")]
    [InlineData("return Money().Cents", "0")]
    [InlineData("return String.Format('{0}-{1}', 1, 'b')", "1-b")]
    [InlineData("return String.Join(',', { 'x', 'y' })", "x,y")]
    [InlineData("return String.Concat('a', 'b', 'c', 'd', 'e')", "abcde")]
    public void StaticCallsPickTheirOverloadAndConvert(string chunk, string expected)
    {
        Assert.Equal(expected, RunText(chunk));
    }

    [Fact]
    public void OutAndRefParametersComeBackAfterTheResult()
    {
        // TryParse gets the text alone; its out value comes back as a second result, so '123'
        // gives true and 123, and 'x' gives false and 0. Swap takes both values in and hands them
        // back changed.
        ScriptValue[] r = Run("""
            local ok, value = Test.Calc.TryParse('123')
            local bad, zero = Test.Calc.TryParse('x')
            local a, b = Test.Calc.Swap(5, 'abc')
            return ok, value, bad, zero, a, b
            """);
        Assert.Equal("true 123 false 0 -5 ABC", string.Join(" ", r.Select(v => v.ToString())));
    }

    /// <summary>
    /// The messages list script type names, but a host object appears under its .NET type, as in
    /// Int32[]. Twice accepts 4.0 and refuses 1.5, which has no exact integer. Calling
    /// c.Increment(5) with a dot passes 5 as the receiver, hence the complaint about a number.
    /// </summary>
    [Theory]
    [InlineData("return Test.Calc.Add('a', 1)", "Calc.Add: no overload matches the arguments (string, integer)")]
    [InlineData("return Test.Calc.Add(1)", "Calc.Add: no overload matches the arguments (integer)")]
    [InlineData("return Test.Calc.Describe(true)", "Calc.Describe: no overload matches the arguments (boolean)")]
    [InlineData("return Test.Calc.Describe(1, 2, 3)", "Calc.Describe: no overload matches the arguments (integer, integer, integer)")]
    [InlineData("return Test.Calc.Twice(1.5)", "Calc.Twice: no overload matches the arguments (number)")]
    [InlineData("return Test.Calc.Describe(Test.Calc.Range(2), 1)", "Calc.Describe: no overload matches the arguments (Int32[], integer)")]
    [InlineData("return NoConstructor()", "Can't new this object")]
    [InlineData("return Test.Calc()", "Can't new this object")]
    [InlineData("local c = Counter() c.Changed = 5", "expect valid Delegate")]
    [InlineData("local c = Counter() c.Changed = 'text'", "expect valid Delegate")]
    [InlineData("local c = Counter() c.Changed = { '+=', 5 }", "expect valid Delegate")]
    [InlineData("local c = Counter() c.Missing = 1", "Counter has no writable member 'Missing'")]
    [InlineData("local c = Counter() c.Hidden2 = 1", "'Hidden2' cannot be written")]
    [InlineData("local c = Counter() c.Secret = 1", "Counter has no writable member 'Secret'")]
    [InlineData("local c = Counter() return c.Increment(5)", "Counter member called on number")]
    [InlineData("Test.Status.Fixed = 1", "'Fixed' cannot be written")]
    [InlineData("return Counter('x')", "Counter: no constructor matches the arguments (string)")]
    public void BindingErrorsAreScriptErrorsWithTheirText(string chunk, string expected)
    {
        // pcall inside the chunk turns the error into the values false and message. The row's code
        // must stay on the chunk's first line, because the prefix test.lua:1: is checked below.
        ScriptValue[] r = Run($"return pcall(function() {chunk} end)");
        Assert.False(r[0].AsBoolean());
        Assert.Contains(expected, r[1].AsString());
        Assert.StartsWith("test.lua:1:", r[1].AsString());
    }

    [Fact]
    public void HostExceptionCarriesTypeMessageAndStack()
    {
        // pcall gets the bound function directly, so the binding itself has to turn the .NET
        // exception into a Lua error.
        ScriptValue[] r = Run("return pcall(Test.Calc.Fail, 'broken')");
        Assert.False(r[0].AsBoolean());
        Assert.Contains("System.InvalidOperationException: broken", r[1].AsString());
        Assert.Contains("Calc.Fail", r[1].AsString());
    }

    [Fact]
    public void InstancesHaveTheirMembersAndBaseClassMembers()
    {
        // Increment without an argument adds 1, so c goes from 10 to 11 to 16. Kind answers by the
        // object's own type, and Secret reads as nil just like the unknown Nothing.
        ScriptValue[] r = Run("""
            local c = Counter(3)
            local before = c.Value
            c.Value = 10
            c:Increment()
            c:Increment(5)
            c.Ratio = 0.25
            c.Label = 'renamed'
            local loud = Test.Loud.Counter()
            loud:Increment(2)
            return before, c.Value, c.Ratio, c.Label, loud.Value, loud:Kind(), loud:Shout(), c:Kind(), c.Secret, c.Nothing
            """);
        Assert.Equal("3 16 0.25 renamed 12 loud VALUE 12 counter nil nil", string.Join(" ", r.Select(v => v.ToString())));
    }

    [Fact]
    public void SameHostObjectGivesTheSameScriptValue()
    {
        // rawequal skips metamethods, so true means one script value and not two wrappers that
        // merely compare equal.
        ScriptValue[] r = Run("""
            local c = Counter()
            local other = c:Other()
            return rawequal(c, c:Self()), rawequal(c:Self(), c:Self()), rawequal(c, other), tostring(c):find('Counter') ~= nil
            """);
        Assert.Equal("true true false true", string.Join(" ", r.Select(v => v.ToString())));
    }

    [Fact]
    public void HostObjectCrossesBackAsTheSameObject()
    {
        // One state serves both functions, since the global kept must survive from the first call
        // to the second, where a new FromObject of the same counter has to meet the same script
        // value.
        using var state = NewState();
        var counter = new Counter(4);
        state.Run("function keep(c) kept = c return c.Value end", "=keep");
        Assert.Equal(4, state.GetFunction("keep")!.Call(ScriptValue.FromObject(counter))[0].AsInt64());
        Assert.Same(counter, state.GetGlobal("kept").AsObject());
        state.Run("function same(c) return rawequal(kept, c) end", "=same");
        Assert.True(state.GetFunction("same")!.Call(ScriptValue.FromObject(counter))[0].AsBoolean());
    }

    [Fact]
    public void StaticFieldsAndPropertiesReadAndWriteBothWays()
    {
        // The static value outlives the state, so finally restores it even when an assertion
        // fails; otherwise 7 and 11 would leak into other tests. The expected text starts with 1,
        // so Connected must still be 1 on entry.
        int connected = Status.Connected;
        try
        {
            ScriptValue[] r = Run("""
                local before = Test.Status.Connected
                Test.Status.Connected = 7
                Test.Status.Stored = 11
                Test.Status.Extra = 'script field'
                return before, Test.Status.Connected, Test.Status.Stored, Test.Status.Version, Test.Status.Fixed, Test.Status.Extra
                """);
            Assert.Equal("1 7 11 v1 42 script field", string.Join(" ", r.Select(v => v.ToString())));
            // Reading back through the script would also pass if the binding kept a copy of its
            // own, so the C# side is checked directly.
            Assert.Equal(7, Status.Connected);
            Assert.Equal(11, Status.Stored);
        }
        finally
        {
            Status.Connected = connected;
            Status.Stored = 3;
        }
    }

    [Fact]
    public void DottedNamesBecomeNestedTablesMadeOnlyWhereAbsent()
    {
        ScriptValue[] r = Run("""
            return type(Test), type(Test.Calc), type(Test.Loud), type(Test.Loud.Counter), Test.Calc == Test['Calc']
            """);
        Assert.Equal("table table table table true", string.Join(" ", r.Select(v => v.ToString())));
        // This state has its own Test table before Calc is registered under it. Register must add
        // to that table; replacing it would lose Keep.
        using var state = new ScriptState();
        state.Run("Test = { Keep = 'mine' }", "=pre");
        ScriptBinding.Register(state, typeof(Calc), "Test.Calc");
        Assert.Equal("mine", state.Run("return Test.Keep", "=kept")[0].AsString());
    }

    /// <summary>
    /// 9007199254740993 is 2 to the 53rd plus 1, the first integer a double cannot hold, so a
    /// crossing through a double would return a value ending in 992.
    /// </summary>
    [Theory]
    [InlineData(9007199254740993L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(-1L)]
    public void IntegersCrossExactlyTo64Bits(long value)
    {
        using var state = NewState();
        // Lua's >> shifts in zeros, so -1 >> 1 is long.MaxValue. Doubling that wraps to -2 in Lua,
        // and Twice has to wrap to the same value.
        state.Run("function same(x) local y = Test.Calc.Same(x) return y, math.type(y), Test.Calc.Twice(x >> 1) == (x >> 1) * 2 end", "=ints");
        ScriptValue[] r = state.GetFunction("same")!.Call(value);
        Assert.Equal(value, r[0].AsInt64());
        Assert.Equal("integer", r[1].AsString());
        Assert.True(r[2].AsBoolean());
    }

    [Fact]
    public void UnsignedValuesCrossAsTheSameBits()
    {
        // Lua integers are signed, so an unsigned value keeps its 64 bits and reads as negative
        // from 2 to the 63rd upward: the largest one is -1.
        ScriptValue[] r = Run("""
            return Test.Calc.Largest, Test.Calc.Unsigned(-1), Test.Calc.Unsigned(math.mininteger), Test.Calc.Unsigned(9007199254740993)
            """);
        Assert.Equal(-1, r[0].AsInt64());
        Assert.Equal(-1, r[1].AsInt64());
        Assert.Equal(long.MinValue, r[2].AsInt64());
        Assert.Equal(9007199254740993L, r[3].AsInt64());
    }

    [Fact]
    public void TextCrossesAsUtf8BeyondTheBasicPlane()
    {
        using var state = NewState();
        // The emoji is a surrogate pair in C#, and the zero would end a C-style string early. In
        // UTF-8 the text takes 1 + 4 + 3 + 1 + 1 = 10 bytes, the number # gives in Lua.
        const string text = "a😀中\u0000z";
        state.Run("function echo(s) return Test.Calc.Echo(s), #s end", "=echo");
        ScriptValue[] r = state.GetFunction("echo")!.Call(text);
        Assert.Equal(text, r[0].AsString());
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), r[1].AsInt64());
        Assert.Equal("😀", Run("return Test.Calc.Echo('\\u{1F600}')")[0].AsString());
    }

    [Fact]
    public void BytesCrossExactlyWithZerosAndInvalidUtf8()
    {
        // A C# raw string leaves the escapes to Lua, which makes six bytes of them. 255 and 192
        // cannot occur in valid UTF-8, so decoding these bytes as text on the way would change
        // them.
        ScriptValue[] r = Run("""
            local raw = '\0\255\192\0x\128'
            local back = Test.Calc.EchoBytes(raw)
            local viaBuffer = ScriptBuffer(raw)
            return back == raw, #back, Test.Calc.Length(raw), viaBuffer.Length, viaBuffer:ToBytes() == raw, back
            """);
        Assert.True(r[0].AsBoolean());
        Assert.Equal(6, r[1].AsInt64());
        Assert.Equal(6, r[2].AsInt64());
        Assert.Equal(6, r[3].AsInt64());
        Assert.True(r[4].AsBoolean());
        Assert.Equal(new byte[] { 0, 255, 192, 0, (byte)'x', 128 }, r[5].AsBytes());
    }

    [Fact]
    public void VectorsAndColoursCrossAsValuesWithArithmetic()
    {
        // NewState does not register the vector and colour types; the state brings them itself.
        // Scaling (1, 2, 3) by 2 gives (2, 4, 6), whose dot product with itself is 4 + 16 + 36 =
        // 56. A plain table with x, y and z also passes as a vector.
        ScriptValue[] r = Run("""
            local v = Test.Calc.Scale(Vector3(1, 2, 3), 2)
            local w = v + Vector3(1, 1, 1)
            local plain = Test.Calc.Scale({ x = 1, y = 0, z = 0 }, 3)
            local c = Test.Calc.Dim(Color(1, 0.5, 0, 1))
            local f = Test.Calc.Flip(Vector2(1, 2))
            return v.x, v.y, v.z, w.z, getmetatable(v) == Vector3, plain.x, c.r, c.g, c.a, f.x, f.y,
              Vector3.Dot(v, v), (v * 0.5 == Vector3(1, 2, 3)), tostring(Vector2(1, 2))
            """);
        Assert.Equal("2 4 6 7 true 3 0.5 0.25 1 2 1 56 true (1, 2)", string.Join(" ", r.Select(v => v.ToString())));
    }

    [Fact]
    public void ArraysListsAndDictionariesHaveTheirMembersAndIndexers()
    {
        // Host collections count from 0, unlike Lua tables, so l[3] is the 100 just added. The sum
        // is -1 + 2 + 4 + 100 = 105, and the dictionary keys 1 and 2 add up to 3.
        ScriptValue[] r = Run("""
            local a = Test.Calc.Range(4)
            local l = Test.Calc.Evens(3)
            l:Add(100)
            l[0] = -1
            local ints = ListInt()
            ints:Add(5) ints:Add(6)
            local d = DictIntStr()
            d:Add(1, 'one')
            d[2] = 'two'
            local found, text = d:TryGetValue(2)
            local missing = d:TryGetValue(3)
            local keys = 0
            for k, v in pairs(d) do keys = keys + k end
            local sum = 0
            for i, v in pairs(l) do sum = sum + v end
            a[1] = 9
            return a.Length, a[1], #a, l.Count, l[0], l[3], ints.Count, ints:Contains(6), d[1], d.Count, found, text, missing, keys, sum, #l
            """);
        Assert.Equal("4 9 4 4 -1 100 2 true one 2 true two false 3 105 4", string.Join(" ", r.Select(v => v.ToString())));
    }

    [Fact]
    public void CallbackMembersReplaceClearAddAndRemove()
    {
        // A plain function replaces the callbacks, a table with '+=' or '-=' adds or removes one,
        // and nil clears them. The counts run a1, then a2 b2, then b3 once a is gone. Assigning b
        // again gives a single b4, as it replaces the b already there, and 5 reaches nobody.
        ScriptValue[] r = Run("""
            local c = Counter()
            local seen = {}
            local function a(v) seen[#seen + 1] = 'a' .. v end
            local function b(v) seen[#seen + 1] = 'b' .. v end
            c.Changed = a
            c:Increment()
            c.Changed = { '+=', b }
            c:Increment()
            c.Changed = { '-=', a }
            c:Increment()
            c.Changed = b
            c:Increment()
            c.Changed = nil
            c:Increment()
            local names = {}
            c.Named = function(n) names[#names + 1] = n end
            c:Name('x')
            c.Named = { '+=', function(n) names[#names + 1] = n .. '!' end }
            c:Name('y')
            c.Named = nil
            c:Name('z')
            return table.concat(seen, ' '), table.concat(names, ' ')
            """);
        Assert.Equal("a1 a2 b2 b3 b4", r[0].AsString());
        Assert.Equal("x y y!", r[1].AsString());
    }

    [Fact]
    public void SameScriptFunctionMapsToTheSameCallback()
    {
        using var state = NewState();
        var counter = new Counter();
        state.Run("function set(c, f) c.Changed = f end function f(v) end", "=set");
        ScriptFunction set = state.GetFunction("set")!;
        ScriptValue f = state.GetGlobal("f");
        set.Call(ScriptValue.FromObject(counter), f);
        // Kept for comparison: assigning the function again, or binding it directly, must yield
        // this very delegate. That identity lets '-=' find the callback that an earlier assignment
        // added.
        Action<int> first = counter.Changed!;
        set.Call(ScriptValue.FromObject(counter), f);
        Assert.Same(first, counter.Changed);
        Assert.Same(first, ScriptCallback.Bind<Action<int>>(f.AsFunction()));
        Assert.Same(state.GetFunction("f")!.State, ScriptCallback.FunctionOf(first)!.State);
    }

    [Fact]
    public void ScriptCallbackBindsAFixedSignature()
    {
        using var state = NewState();
        state.Run("function compare(a, b) return a - b end function broken() error('bad compare') end", "=cb");
        var compare = ScriptCallback.Bind<Comparison<int>>(state.GetFunction("compare")!);
        var items = new List<int> { 3, 1, 2 };
        items.Sort(compare);
        Assert.Equal([1, 2, 3], items);
        using var log = new LogCapture();
        var broken = ScriptCallback.Bind<Func<int>>(state.GetFunction("broken")!);
        // A failing callback does not throw into its C# caller. It returns the default of its
        // return type, 0 for int, and the error goes to the log, so the capture has to start
        // before this call.
        Assert.Equal(0, broken());
        Assert.Contains(log.Errors(), l => l.Contains("bad compare"));
    }
}
