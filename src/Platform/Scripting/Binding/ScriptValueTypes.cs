/*
 * Carries the engine's vectors and colours between host and Lua by copying their components, so a
 * later change on one side does not reach the other. Install runs a Lua chunk in a state and keeps
 * registry references to the four metatables it returns. Each Push overload builds a new table,
 * fills its number fields and attaches the matching metatable found through state.ValueTypes, so
 * that property must be set before the first push. The Read methods go the other way: Need checks
 * for a table, then Field takes each component by name, whatever metatable the table has.
 */
using System.Text;
using Platform.Engine;
using static Platform.Scripting.LuaNative;

namespace Platform.Scripting;

/// <summary>
/// The engine's float vectors and colours cross as values: a script table with fields x, y, z, w (or r, g, b, a)
/// under a script-side metatable with the usual arithmetic (globals Vector2, Vector3, Vector4, Color).
/// Any table with those fields is accepted from the scripts.
/// </summary>
internal sealed class ScriptValueTypes
{
    /// <summary>
    /// The return order V2, V3, V4, C is a contract with Install, which pops the results in
    /// reverse. The first line reads math and string, so those libraries must be open before the
    /// chunk runs. Setting __index to the table itself lets v:Dot(w) find V3.Dot, and __call makes
    /// Vector2(1, 2) equal to Vector2.New(1, 2). Missing components become 0, but alpha becomes 1.
    /// Equality is exact, field by field. Normalize divides by the length, so (3, 0, 4) with length
    /// 5 gives (0.6, 0, 0.8); lengths up to 1e-5 give a zero vector, which avoids dividing by zero.
    /// </summary>
    private const string Chunk = """
        local sqrt, setmetatable, type, format = math.sqrt, setmetatable, type, string.format
        local function kind(fields, new)
          local k = {}
          k.__index = k
          k.New = new
          setmetatable(k, { __call = function(_, ...) return new(...) end })
          k.__tostring = function(v)
            local parts = {}
            for i, f in ipairs(fields) do parts[i] = format("%.5g", v[f]) end
            return "(" .. table.concat(parts, ", ") .. ")"
          end
          k.__eq = function(a, b)
            for _, f in ipairs(fields) do if a[f] ~= b[f] then return false end end
            return true
          end
          return k
        end

        local V2, V3, V4, C
        V2 = kind({ "x", "y" }, function(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end)
        V3 = kind({ "x", "y", "z" }, function(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end)
        V4 = kind({ "x", "y", "z", "w" }, function(x, y, z, w)
          return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4)
        end)
        C = kind({ "r", "g", "b", "a" }, function(r, g, b, a)
          return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, C)
        end)

        V2.__add = function(a, b) return V2.New(a.x + b.x, a.y + b.y) end
        V2.__sub = function(a, b) return V2.New(a.x - b.x, a.y - b.y) end
        V2.__unm = function(a) return V2.New(-a.x, -a.y) end
        V2.__mul = function(a, b)
          if type(a) == "number" then return V2.New(a * b.x, a * b.y) end
          if type(b) == "number" then return V2.New(a.x * b, a.y * b) end
          return V2.New(a.x * b.x, a.y * b.y)
        end
        V2.__div = function(a, b) return V2.New(a.x / b, a.y / b) end
        function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
        function V2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
        function V2.Distance(a, b) return V2.Magnitude(a - b) end
        function V2.Lerp(a, b, t) return V2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
        function V2.Normalize(a)
          local m = V2.Magnitude(a)
          if m > 1e-5 then return a / m end
          return V2.New(0, 0)
        end

        V3.__add = function(a, b) return V3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
        V3.__sub = function(a, b) return V3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
        V3.__unm = function(a) return V3.New(-a.x, -a.y, -a.z) end
        V3.__mul = function(a, b)
          if type(a) == "number" then return V3.New(a * b.x, a * b.y, a * b.z) end
          if type(b) == "number" then return V3.New(a.x * b, a.y * b, a.z * b) end
          return V3.New(a.x * b.x, a.y * b.y, a.z * b.z)
        end
        V3.__div = function(a, b) return V3.New(a.x / b, a.y / b, a.z / b) end
        function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
        function V3.Cross(a, b)
          return V3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
        end
        function V3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
        function V3.Distance(a, b) return V3.Magnitude(a - b) end
        function V3.Lerp(a, b, t)
          return V3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
        end
        function V3.Normalize(a)
          local m = V3.Magnitude(a)
          if m > 1e-5 then return a / m end
          return V3.New(0, 0, 0)
        end

        V4.__add = function(a, b) return V4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
        V4.__sub = function(a, b) return V4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
        V4.__unm = function(a) return V4.New(-a.x, -a.y, -a.z, -a.w) end
        V4.__mul = function(a, b)
          if type(a) == "number" then a, b = b, a end
          return V4.New(a.x * b, a.y * b, a.z * b, a.w * b)
        end
        V4.__div = function(a, b) return V4.New(a.x / b, a.y / b, a.z / b, a.w / b) end
        function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
        function V4.Magnitude(a) return sqrt(V4.Dot(a, a)) end

        C.__add = function(a, b) return C.New(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
        C.__sub = function(a, b) return C.New(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
        C.__mul = function(a, b)
          if type(a) == "number" then a, b = b, a end
          if type(b) == "number" then return C.New(a.r * b, a.g * b, a.b * b, a.a * b) end
          return C.New(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
        end
        C.__div = function(a, b) return C.New(a.r / b, a.g / b, a.b / b, a.a / b) end
        function C.Lerp(a, b, t)
          return C.New(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
        end

        Vector2, Vector3, Vector4, Color = V2, V3, V4, C
        return V2, V3, V4, C
        """;

    /// <summary>
    /// Registry references, meaningful only in the Lua state where Install ran. They point at the
    /// same tables as the globals, so a method that a script adds to Vector2 also works on pushed
    /// values, while assigning something else to the global leaves pushes unchanged.
    /// </summary>
    private readonly int _vector2;
    private readonly int _vector3;
    private readonly int _vector4;
    private readonly int _color;

    /// <summary>
    /// The four references are all plain ints, so the compiler cannot catch a swapped pair; a swap
    /// would give pushed values another type's arithmetic.
    /// </summary>
    private ScriptValueTypes(int vector2, int vector3, int vector4, int color)
    {
        _vector2 = vector2;
        _vector3 = vector3;
        _vector4 = vector4;
        _color = color;
    }

    /// <summary>Runs the script-side definitions in the state and keeps their metatables.</summary>
    public static ScriptValueTypes Install(ScriptState state)
    {
        IntPtr L = state.Handle;
        // Remembered so that a failure can drop whatever the load or the call left and give the
        // caller its stack back.
        int top = lua_gettop(L);
        int status = LoadBuffer(L, Encoding.UTF8.GetBytes(Chunk), "=valuetypes", "t");
        // Runs only if loading succeeded, and asks for exactly four results. A failure in either
        // step leaves its error message on top, so one check below covers both.
        if (status == LUA_OK) status = lua_pcallk(L, 0, 4, 0, IntPtr.Zero, IntPtr.Zero);
        if (status != LUA_OK)
        {
            // The message must be read before the stack is cut back, since that removes it.
            string message = Describe(L, -1);
            lua_settop(L, top);
            throw new ScriptException("cannot define the value types: " + message);
        }
        // luaL_ref pops the top value, so the references are taken last result first: C is on top,
        // then V4, V3 and V2. After the fourth, the stack is back at its starting height.
        int color = luaL_ref(L, LUA_REGISTRYINDEX);
        int vector4 = luaL_ref(L, LUA_REGISTRYINDEX);
        int vector3 = luaL_ref(L, LUA_REGISTRYINDEX);
        int vector2 = luaL_ref(L, LUA_REGISTRYINDEX);
        return new ScriptValueTypes(vector2, vector3, vector4, color);
    }

    /// <summary>
    /// Leaves one new table on the stack. The metatable comes from the given state, so L must
    /// belong to that state.
    /// </summary>
    public static void Push(ScriptState state, IntPtr L, Vector2f v) => PushFields(L, state.ValueTypes._vector2, "x", v.X, "y", v.Y);

    public static void Push(ScriptState state, IntPtr L, Vector3f v) =>
        PushFields(L, state.ValueTypes._vector3, "x", v.X, "y", v.Y, "z", v.Z);

    public static void Push(ScriptState state, IntPtr L, Vector4f v) =>
        PushFields(L, state.ValueTypes._vector4, "x", v.X, "y", v.Y, "z", v.Z, "w", v.W);

    public static void Push(ScriptState state, IntPtr L, RgbaColor c) =>
        PushFields(L, state.ValueTypes._color, "r", c.R, "g", c.G, "b", c.B, "a", c.A);

    /// <summary>
    /// Only field names count: { x = 1 } reads as (1, 0), a Vector3 table is accepted with its z
    /// ignored, and { 5, 6 } reads as (0, 0) because it has no x or y.
    /// </summary>
    public static Vector2f ReadVector2(ScriptState state, IntPtr L, int idx)
    {
        Need(L, idx, "Vector2");
        return new Vector2f(Field(L, idx, "x", 0), Field(L, idx, "y", 0));
    }

    public static Vector3f ReadVector3(ScriptState state, IntPtr L, int idx)
    {
        Need(L, idx, "Vector3");
        return new Vector3f(Field(L, idx, "x", 0), Field(L, idx, "y", 0), Field(L, idx, "z", 0));
    }

    public static Vector4f ReadVector4(ScriptState state, IntPtr L, int idx)
    {
        Need(L, idx, "Vector4");
        return new Vector4f(Field(L, idx, "x", 0), Field(L, idx, "y", 0), Field(L, idx, "z", 0), Field(L, idx, "w", 0));
    }

    /// <summary>
    /// A missing alpha reads as 1, matching the script-side constructor, so { r = 1 } becomes
    /// opaque red (1, 0, 0, 1).
    /// </summary>
    public static RgbaColor ReadColor(ScriptState state, IntPtr L, int idx)
    {
        Need(L, idx, "Color");
        return new RgbaColor(Field(L, idx, "r", 0), Field(L, idx, "g", 0), Field(L, idx, "b", 0), Field(L, idx, "a", 1));
    }

    /// <summary>
    /// ScriptValueConverter.To uses this to send a type to FromTable, whose last branch builds an
    /// RgbaColor for whatever is not a vector. A type added here needs its own branch there.
    /// </summary>
    public static bool IsValueType(Type type) =>
        type == typeof(Vector2f) || type == typeof(Vector3f) || type == typeof(Vector4f) || type == typeof(RgbaColor);

    /// <summary>
    /// Must run before Field, which indexes the value as a table. Nil is refused too, since these
    /// structs have no null to stand for it.
    /// </summary>
    private static void Need(IntPtr L, int idx, string name)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw ScriptMarshal.Wrong(L, idx, name);
    }

    /// <summary>
    /// Nil gives the fallback and any other non-number throws, even a numeric string such as "5".
    /// FromTable, used for callback results, is more lenient and falls back in both cases.
    /// </summary>
    private static float Field(IntPtr L, int idx, string name, float fallback)
    {
        int type = ScriptState.RawGetField(L, idx, name);
        float value = type == LUA_TNUMBER ? (float)ToNumber(L, -1) : fallback;
        // Popping here, after the value is read and before the possible throw, keeps the stack
        // level on both paths. It also keeps a relative idx such as -1 pointing at the same table
        // for the next field.
        lua_settop(L, -2);
        if (type is not (LUA_TNUMBER or LUA_TNIL)) throw new ScriptArgumentException($"field {name} must be a number");
        return value;
    }

    /// <summary>
    /// The 2 given to lua_createtable presizes the table for its named fields; it is a size hint,
    /// not a limit. The other overloads do the same with 3 and 4.
    /// </summary>
    private static void PushFields(IntPtr L, int metatable, string n1, float v1, string n2, float v2)
    {
        lua_createtable(L, 0, 2);
        SetNumber(L, n1, v1);
        SetNumber(L, n2, v2);
        SetMetatable(L, metatable);
    }

    private static void PushFields(IntPtr L, int metatable, string n1, float v1, string n2, float v2, string n3, float v3)
    {
        lua_createtable(L, 0, 3);
        SetNumber(L, n1, v1);
        SetNumber(L, n2, v2);
        SetNumber(L, n3, v3);
        SetMetatable(L, metatable);
    }

    private static void PushFields(IntPtr L, int metatable, string n1, float v1, string n2, float v2, string n3, float v3,
        string n4, float v4)
    {
        lua_createtable(L, 0, 4);
        SetNumber(L, n1, v1);
        SetNumber(L, n2, v2);
        SetNumber(L, n3, v3);
        SetNumber(L, n4, v4);
        SetMetatable(L, metatable);
    }

    /// <summary>
    /// Expects the table on top and leaves it there. The float widens to a Lua double, so 0.1f
    /// arrives as about 0.10000000149 and does not equal 0.1 in a script.
    /// </summary>
    private static void SetNumber(IntPtr L, string name, float value)
    {
        lua_pushnumber(L, value);
        // The table is at -2 because the number was just pushed above it.
        ScriptState.RawSetField(L, -2, name);
    }

    /// <summary>
    /// Attaches the metatable to the table on top; lua_setmetatable pops the metatable, which
    /// leaves the finished value as the single pushed result.
    /// </summary>
    private static void SetMetatable(IntPtr L, int metatable)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
    }
}
