/*
 * The message codec's batched table access. Each function does the few raw Lua API calls that the codec needs
 * per value in one native call, so a field or an element costs one transition instead of four or five. Nothing
 * here calls a metamethod or raises: only raw gets, raw sets, lua_next over keys that the codec never changes,
 * and pushes of fresh values.
 * Values that are nil, booleans or numbers are read completely and popped; any other value is left on the
 * stack for the caller. The Lua API functions used are declared here to need no headers.
 */
#include <stddef.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef double lua_Number;

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_rotate(lua_State *L, int idx, int n);
extern int lua_type(lua_State *L, int idx);
extern int lua_isinteger(lua_State *L, int idx);
extern lua_Integer lua_tointegerx(lua_State *L, int idx, int *isnum);
extern lua_Number lua_tonumberx(lua_State *L, int idx, int *isnum);
extern int lua_toboolean(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern int lua_rawget(lua_State *L, int idx);
extern int lua_rawgeti(lua_State *L, int idx, lua_Integer n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, lua_Integer n);
extern int lua_next(lua_State *L, int idx);
extern void lua_pushinteger(lua_State *L, lua_Integer n);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushboolean(lua_State *L, int b);
extern const char *lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_createtable(lua_State *L, int narr, int nrec);

#define LUA_TNIL 0
#define LUA_TBOOLEAN 1
#define LUA_TNUMBER 3
#define LUA_TSTRING 4

/* Laid out as the codec's LuaSlot: 32 bytes. */
typedef struct {
    union {
        lua_Integer i;   /* integer value; boolean as 0 or 1 */
        lua_Number d;    /* float value */
    };
    const char *s;   /* string bytes, valid while the string is referenced */
    size_t len;
    int type;
    int isint;
} codec_value;

static int kept(int type)
{
    return type != LUA_TNIL && type != LUA_TBOOLEAN && type != LUA_TNUMBER;
}

/* Reads the value of type t at idx. */
static void read(lua_State *L, int idx, int t, codec_value *v)
{
    v->type = t;
    if (t == LUA_TNUMBER) {
        v->isint = lua_isinteger(L, idx);
        if (v->isint) v->i = lua_tointegerx(L, idx, NULL);
        else v->d = lua_tonumberx(L, idx, NULL);
    } else if (t == LUA_TBOOLEAN) {
        v->i = lua_toboolean(L, idx);
    } else if (t == LUA_TSTRING) {
        v->s = lua_tolstring(L, idx, &v->len);
    }
}

/* Reads the value on top, whose type is not known yet; integers, the usual elements, take one call fewer. */
static void read_top(lua_State *L, codec_value *v)
{
    if (lua_isinteger(L, -1)) {
        v->type = LUA_TNUMBER;
        v->isint = 1;
        v->i = lua_tointegerx(L, -1, NULL);
    } else {
        read(L, -1, lua_type(L, -1), v);
    }
}

/* Reads the value of type t on top; pops it when it is read completely. Returns t. */
static int take(lua_State *L, int t, codec_value *v)
{
    read(L, -1, t, v);
    if (!kept(t)) lua_settop(L, -2);
    return t;
}

/*
 * table[names[name[i]]] for i < count, into out. Every value stays on the stack, in order, for the caller to drop
 * once it is done with them; the caller made room for them.
 */
void codec_fields(lua_State *L, int table, int names, const int *name, int count, codec_value *out)
{
    for (int i = 0; i < count; i++) {
        lua_rawgeti(L, names, name[i]);
        read(L, -1, lua_rawget(L, table), &out[i]);
    }
}

/* table[n] */
int codec_index(lua_State *L, int table, lua_Integer n, codec_value *v)
{
    return take(L, lua_rawgeti(L, table, n), v);
}

/* table[first .. first + count - 1] into out, all popped (strings stay referenced by the table). */
void codec_index_values(lua_State *L, int table, lua_Integer first, codec_value *out, int count)
{
    for (int i = 0; i < count; i++) {
        int t = lua_rawgeti(L, table, first + i);
        read(L, -1, t, &out[i]);
        lua_settop(L, -2);
    }
}

/*
 * The next entry after the key at keyslot (the first when the stack ends below keyslot). The key stays at keyslot;
 * the value is read as by take. Returns the value's type, or -1 at the end (the key is gone then).
 */
int codec_next(lua_State *L, int table, int keyslot, codec_value *key, codec_value *v)
{
    lua_settop(L, keyslot);
    if (!lua_next(L, table)) return -1;
    read(L, keyslot, lua_type(L, keyslot), key);
    return take(L, lua_type(L, -1), v);
}

/* Up to max values of the entries after the key at keyslot, all popped; fewer than max means the end (key gone). */
int codec_next_values(lua_State *L, int table, int keyslot, codec_value *out, int max)
{
    for (int i = 0; i < max; i++) {
        lua_settop(L, keyslot);
        if (!lua_next(L, table)) return i;
        read_top(L, &out[i]);
    }
    lua_settop(L, keyslot);
    return max;
}

/* table[names[name]] = value */
void codec_set_field_integer(lua_State *L, int table, int names, int name, lua_Integer value)
{
    lua_rawgeti(L, names, name);
    lua_pushinteger(L, value);
    lua_rawset(L, table);
}

void codec_set_field_number(lua_State *L, int table, int names, int name, lua_Number value)
{
    lua_rawgeti(L, names, name);
    lua_pushnumber(L, value);
    lua_rawset(L, table);
}

void codec_set_field_boolean(lua_State *L, int table, int names, int name, int value)
{
    lua_rawgeti(L, names, name);
    lua_pushboolean(L, value);
    lua_rawset(L, table);
}

void codec_set_field_string(lua_State *L, int table, int names, int name, const char *s, size_t len)
{
    lua_rawgeti(L, names, name);
    lua_pushlstring(L, s, len);
    lua_rawset(L, table);
}

/* Pushes a boolean, number or string value. */
static void push(lua_State *L, const codec_value *v)
{
    if (v->type == LUA_TSTRING) lua_pushlstring(L, v->s, v->len);
    else if (v->type == LUA_TBOOLEAN) lua_pushboolean(L, (int)v->i);
    else if (v->isint) lua_pushinteger(L, v->i);
    else lua_pushnumber(L, v->d);
}

/* table[names[name[i]]] = values[i] for i < count: nil (nothing is stored), booleans, numbers and strings. */
void codec_set_fields(lua_State *L, int table, int names, const int *name, const codec_value *values, int count)
{
    for (int i = 0; i < count; i++) {
        if (values[i].type == LUA_TNIL) continue;
        lua_rawgeti(L, names, name[i]);
        push(L, &values[i]);
        lua_rawset(L, table);
    }
}

/* table[keys[i]] = values[i] for i < count: keys are integers or strings; values as by codec_set_fields. */
void codec_set_pairs(lua_State *L, int table, const codec_value *keys, const codec_value *values, int count)
{
    for (int i = 0; i < count; i++) {
        if (values[i].type == LUA_TNIL) continue;
        push(L, &keys[i]);
        push(L, &values[i]);
        lua_rawset(L, table);
    }
}

/* A new table with room for nrec fields, pushed, and its first fields set as by codec_set_fields. */
void codec_new_fields(lua_State *L, int nrec, int names, const int *name, const codec_value *values, int count)
{
    lua_createtable(L, 0, nrec);
    codec_set_fields(L, lua_gettop(L), names, name, values, count);
}

/* table[names[name]] = the value on top (popped) */
void codec_set_field_top(lua_State *L, int table, int names, int name)
{
    lua_rawgeti(L, names, name);
    lua_rotate(L, -2, 1);
    lua_rawset(L, table);
}

/* table[first + i] = values[i] */
void codec_set_integers(lua_State *L, int table, lua_Integer first, const lua_Integer *values, int count)
{
    for (int i = 0; i < count; i++) {
        lua_pushinteger(L, values[i]);
        lua_rawseti(L, table, first + i);
    }
}

void codec_set_numbers(lua_State *L, int table, lua_Integer first, const lua_Number *values, int count)
{
    for (int i = 0; i < count; i++) {
        lua_pushnumber(L, values[i]);
        lua_rawseti(L, table, first + i);
    }
}

void codec_set_booleans(lua_State *L, int table, lua_Integer first, const unsigned char *values, int count)
{
    for (int i = 0; i < count; i++) {
        lua_pushboolean(L, values[i]);
        lua_rawseti(L, table, first + i);
    }
}
