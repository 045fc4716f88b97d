using Platform.Scripting;
using static Platform.Scripting.LuaNative;

namespace Net.Codec;

public abstract partial class MessageCodec<TKind>
{
    /// <summary>Parses the send schemas, then the receive schemas; keeps no reference to either table.</summary>
    public void Init(ScriptTable? protoIn, ScriptTable? protoOut)
    {
        if (protoIn is null) throw new ArgumentNullException(nameof(protoIn), "no send schema table");
        var state = UsableState(protoIn);
        IntPtr l = state.Handle;
        int top = lua_gettop(l);
        try
        {
            int inSlot = PushTable(state, protoIn);
            int outSlot = protoOut is null ? 0 : PushTable(state, protoOut);
            InitAt(l, inSlot, outSlot);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public Field[] DecodeStruct(ScriptTable t)
    {
        var state = UsableState(t);
        IntPtr l = state.Handle;
        int top = lua_gettop(l);
        try
        {
            int slot = PushTable(state, t);
            if (slot == 0) throw new ArgumentNullException(nameof(t), "no field list");
            return DecodeStructAt(l, slot);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    public Type DecodeType(ScriptTable? t)
    {
        if (t is null) throw new InvalidDataException("no type descriptor");
        var state = UsableState(t);
        IntPtr l = state.Handle;
        int top = lua_gettop(l);
        try
        {
            return DecodeTypeAt(l, PushTable(state, t));
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>
    /// The message under <paramref name="key"/> built from <paramref name="t"/> (absent allowed): the gateway
    /// message or the whole TCP frame.
    /// </summary>
    public byte[] Encode(string key, ScriptTable? t)
    {
        var message = SendSchema(key, out byte a, out byte b);
        if (t is null) return Assemble(null, message, message.AbsentSize, a, b);
        var state = UsableState(t);
        IntPtr l = state.Handle;
        int top = lua_gettop(l);
        Reserve(l, message.StackNeed);
        try
        {
            int table = top + 1;
            state.Push(l, ScriptValue.FromTable(t));
            var walk = new Walk(l, PushNames(state, top + 2), _tape);
            if (TryEncodeWhole(walk, message, table, a, b) is { } whole) return whole;
            lua_settop(l, walk.Names);
            int slot = _tape.Take(1);
            _tape.Slots[slot] = LuaSlot.Of(LUA_TTABLE);
            long size = Gather(walk, message, slot, table);
            return Assemble(_tape, message, size, a, b);
        }
        finally
        {
            _tape.Reset();
            lua_settop(l, top);
        }
    }

    /// <summary>The reference that lent decodes repoint at each new table.</summary>
    private ScriptTable? _lent;

    /// <summary>
    /// Reads the body of <paramref name="key"/>'s receive schema into a new table on the current main state. A lent
    /// table comes through one reference of this codec that the next lent decode repoints, so handing a message to a
    /// callback makes no reference; the caller must not keep or dispose it.
    /// </summary>
    private protected unsafe ScriptTable DecodeBody(string key, ref WireReader reader, bool lend)
    {
        var message = OutSchema(key);
        var state = ScriptState.Current ?? throw new InvalidOperationException("no script state to decode into");
        if (!state.IsOwnerThread) throw new InvalidOperationException("messages are decoded on the main thread only");
        IntPtr l = state.Handle;
        int top = lua_gettop(l);
        try
        {
            Reserve(l, message.StackNeed);
            var walk = new Walk(l, PushNames(state, top + 1), _tape);
            // Texts are handed to Lua by their place in the input, so the input must not move while it is decoded.
            if (!TryDecodeWhole(walk, message, ref reader))
            {
                fixed (byte* input = reader.Data) DecodeAt(walk, message, ref reader);
            }
            int table = walk.Names + 1;
            return lend ? _lent = state.ToTable(l, table, _lent) : state.ToValue(l, table).AsTable();
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    private static ScriptState UsableState(ScriptTable table)
    {
        if (!table.IsAlive) throw new ObjectDisposedException(nameof(ScriptTable), "the table was released or its script state closed");
        var state = table.State;
        if (!state.IsOwnerThread) throw new InvalidOperationException("script tables are read on the main thread only");
        return state;
    }

    /// <summary>Pushes the table and gives its slot, or 0 (with nothing left pushed) when the reference is released.</summary>
    private static int PushTable(ScriptState state, ScriptTable table)
    {
        IntPtr l = state.Handle;
        if (lua_checkstack(l, 2) == 0) throw new InsufficientExecutionStackException("the Lua stack cannot grow");
        state.Push(l, ScriptValue.FromTable(table));
        if (lua_type(l, -1) == LUA_TTABLE) return lua_gettop(l);
        lua_pop(l, 1);
        return 0;
    }
}
