/*
 * The message codec's batched table access. Each function does the few raw Lua API calls that the codec needs
 * per value in one native call, so a field or an element costs one transition instead of four or five. Nothing
 * here calls a metamethod or raises: only raw gets, raw sets, lua_next over keys that the codec never changes,
 * and pushes of fresh values.
 * Values that are nil, booleans or numbers are read completely and popped; any other value is left on the
 * stack for the caller. The Lua API functions used are declared here to need no headers.
 */
#include <stddef.h>
#include <stdint.h>
#include <string.h>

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
extern void lua_pushnil(lua_State *L);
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

/*
 * Whole messages encoded in one call, for the usual case: the codec compiles a schema into a program of int
 * nodes, and codec_encode walks the message's tables by it, writing the body straight into a buffer. It takes
 * only the plain forms of values (integers in range for integer kinds, real booleans or numbers for bool,
 * numbers for float kinds, well-formed texts, tables for the composite kinds); anything else returns
 * CODEC_FALLBACK, and the codec encodes the message its general way, which converts or reports it. Nothing is
 * written through to the caller until it succeeds, so a fallback costs only the time spent.
 *
 * Nodes: [kind, absent size, ...] with kind the codec's wire kind number:
 *   scalar and string: nothing more;  ptr: child;  array: count, child;  slice: child;  map: key child, value child;
 *   struct: field count, then (name place, child) for each field.
 */
#define CODEC_OK 0
#define CODEC_FALLBACK 1
#define CODEC_FULL 2

enum {
    K_BOOL, K_INT, K_INT8, K_INT16, K_INT32, K_INT64, K_UINT, K_UINT8, K_UINT16, K_UINT32, K_UINT64,
    K_FLOAT32, K_FLOAT64, K_ARRAY, K_PTR, K_SLICE, K_STRING, K_STRUCT, K_MAP
};

#define LUA_TTABLE 5

/* The type of a value known not to be nil, not looked up yet. */
#define T_UNKNOWN (-2)

typedef struct {
    lua_State *L;
    int names;
    const int *prog;
    unsigned char *buf;
    size_t len;
    size_t cap;
} encoder;

static int room(encoder *e, size_t n)
{
    return e->cap - e->len >= n ? CODEC_OK : CODEC_FULL;
}

static int put_zeros(encoder *e, size_t n)
{
    if (room(e, n)) return CODEC_FULL;
    memset(e->buf + e->len, 0, n);
    e->len += n;
    return CODEC_OK;
}

/* Little-endian, as the wire is; the host is little-endian too. */
static int put(encoder *e, const void *bytes, size_t n)
{
    if (room(e, n)) return CODEC_FULL;
    memcpy(e->buf + e->len, bytes, n);
    e->len += n;
    return CODEC_OK;
}

static int put_u16(encoder *e, unsigned v)
{
    unsigned char b[2] = { (unsigned char)v, (unsigned char)(v >> 8) };
    return put(e, b, 2);
}

/* Well-formed UTF-8: no overlong forms, no surrogates, nothing above U+10FFFF. */
static int utf8_valid(const unsigned char *s, size_t n)
{
    size_t i = 0;
    while (i < n) {
        if (i + 8 <= n) {
            uint64_t word;
            memcpy(&word, s + i, 8);
            if ((word & 0x8080808080808080ULL) == 0) {
                i += 8;
                continue;
            }
        }
        unsigned char c = s[i];
        if (c < 0x80) {
            i++;
        } else if (c >= 0xC2 && c <= 0xDF) {
            if (i + 1 >= n || (s[i + 1] & 0xC0) != 0x80) return 0;
            i += 2;
        } else if (c >= 0xE0 && c <= 0xEF) {
            if (i + 2 >= n) return 0;
            unsigned char c1 = s[i + 1];
            if ((c1 & 0xC0) != 0x80 || (s[i + 2] & 0xC0) != 0x80) return 0;
            if ((c == 0xE0 && c1 < 0xA0) || (c == 0xED && c1 > 0x9F)) return 0;
            i += 3;
        } else if (c >= 0xF0 && c <= 0xF4) {
            if (i + 3 >= n) return 0;
            unsigned char c1 = s[i + 1];
            if ((c1 & 0xC0) != 0x80 || (s[i + 2] & 0xC0) != 0x80 || (s[i + 3] & 0xC0) != 0x80) return 0;
            if ((c == 0xF0 && c1 < 0x90) || (c == 0xF4 && c1 > 0x8F)) return 0;
            i += 4;
        } else {
            return 0;
        }
    }
    return 1;
}

/* The least integer of each integer kind and its range, by kind number, as the codec's conversions take them. */
static const int64_t lowest[] = {
    0, INT64_MIN, -128, -32768, INT32_MIN, INT64_MIN, INT64_MIN, 0, 0, 0, INT64_MIN
};
static const uint64_t spread[] = {
    1, UINT64_MAX, 255, 65535, UINT32_MAX, UINT64_MAX, UINT64_MAX, 255, 65535, UINT32_MAX, UINT64_MAX
};
static const unsigned char width[] = { 1, 8, 1, 2, 4, 8, 8, 1, 2, 4, 8, 4, 8 };

static int encode_value(encoder *e, int node, int idx, int t);

static int encode_scalar(encoder *e, int kind, int idx, int t)
{
    lua_State *L = e->L;
    /* An integer kind takes script integers only, which lua_isinteger tells alone. */
    if (t == T_UNKNOWN && kind >= K_INT && kind <= K_UINT64) t = LUA_TNUMBER;
    else if (t == T_UNKNOWN) t = lua_type(L, idx);
    if (kind == K_BOOL) {
        unsigned char b;
        if (t == LUA_TBOOLEAN) b = (unsigned char)lua_toboolean(L, idx);
        else if (t != LUA_TNUMBER) return CODEC_FALLBACK;
        else if (lua_isinteger(L, idx)) b = lua_tointegerx(L, idx, NULL) != 0;
        else b = lua_tonumberx(L, idx, NULL) != 0; /* NaN is not 0 */
        return put(e, &b, 1);
    }
    if (t != LUA_TNUMBER) return CODEC_FALLBACK;
    if (kind == K_FLOAT32 || kind == K_FLOAT64) {
        double d = lua_isinteger(L, idx) ? (double)lua_tointegerx(L, idx, NULL) : lua_tonumberx(L, idx, NULL);
        if (kind == K_FLOAT64) return put(e, &d, 8);
        float f = (float)d;
        return put(e, &f, 4);
    }
    if (!lua_isinteger(L, idx)) return CODEC_FALLBACK;
    int64_t v = lua_tointegerx(L, idx, NULL);
    if ((uint64_t)v - (uint64_t)lowest[kind] > spread[kind]) return CODEC_FALLBACK;
    /* Fixed sizes, so that each copy is a plain store. */
    switch (width[kind]) {
    case 1: return put(e, &v, 1);
    case 2: return put(e, &v, 2);
    case 4: return put(e, &v, 4);
    default: return put(e, &v, 8);
    }
}

/* Whether a node's values are scalars or texts, which are read where they are (a relative index will do). */
static int is_leaf(const int *n)
{
    return n[0] <= K_FLOAT64 || n[0] == K_STRING;
}

/*
 * The value at the relative index rel (-1: on top), of type t, by the node at node; composite values are found
 * by their absolute index, as more is pushed while they are read.
 */
static int encode_at(encoder *e, int node, int rel, int t)
{
    return encode_value(e, node, is_leaf(e->prog + node) ? rel : lua_gettop(e->L) + rel + 1, t);
}

static int encode_top(encoder *e, int node, int t)
{
    return encode_at(e, node, -1, t);
}

/* The entries of the table at idx in traversal order, each as the node's child (a map: key child and value child). */
static int encode_entries(encoder *e, const int *n, int idx, int is_map)
{
    lua_State *L = e->L;
    size_t at = e->len;
    int r = put_u16(e, 0);
    if (r) return r;
    unsigned count = 0;
    lua_pushnil(L);
    int child_kind = e->prog[n[2]];
    if (!is_map && child_kind >= K_INT && child_kind <= K_UINT64) {
        /* The usual list of integers, in a loop of its own. */
        int64_t low = lowest[child_kind];
        uint64_t range = spread[child_kind];
        size_t w = width[child_kind];
        while (lua_next(L, idx)) {
            if (++count > 65535 || !lua_isinteger(L, -1)) return CODEC_FALLBACK;
            int64_t v = lua_tointegerx(L, -1, NULL);
            if ((uint64_t)v - (uint64_t)low > range) return CODEC_FALLBACK;
            if (room(e, 8)) return CODEC_FULL;
            memcpy(e->buf + e->len, &v, 8);
            e->len += w;
            lua_settop(L, -2);
        }
    } else {
        while (lua_next(L, idx)) {
            if (++count > 65535) return CODEC_FALLBACK;
            /* Neither a key nor a value from lua_next is nil; their types are looked up only where needed. */
            if (is_map && (r = encode_at(e, n[2], -2, T_UNKNOWN))) return r;
            if ((r = encode_top(e, n[is_map ? 3 : 2], T_UNKNOWN))) return r;
            lua_settop(L, -2);
        }
    }
    e->buf[at] = (unsigned char)count;
    e->buf[at + 1] = (unsigned char)(count >> 8);
    return CODEC_OK;
}

static int encode_value(encoder *e, int node, int idx, int t)
{
    lua_State *L = e->L;
    const int *n = e->prog + node;
    if (t == LUA_TNIL) return put_zeros(e, (size_t)n[1]);
    int kind = n[0];
    if (kind <= K_FLOAT64) return encode_scalar(e, kind, idx, t);
    if (t == T_UNKNOWN) t = lua_type(L, idx);
    switch (kind) {
    case K_STRING: {
        if (t != LUA_TSTRING) return CODEC_FALLBACK;
        size_t len;
        const char *s = lua_tolstring(L, idx, &len);
        if (len > 65535 || !utf8_valid((const unsigned char *)s, len)) return CODEC_FALLBACK;
        int r = put_u16(e, (unsigned)len);
        return r ? r : put(e, s, len);
    }
    case K_PTR: {
        unsigned char one = 1;
        int r = put(e, &one, 1);
        return r ? r : encode_value(e, n[2], idx, t);
    }
    case K_STRUCT: {
        if (t != LUA_TTABLE) return CODEC_FALLBACK;
        /* The fields' values stay on the stack, 64 at most (the room the codec makes per struct), and go together. */
        int fields = n[2];
        int base = lua_gettop(L);
        for (int i = 0; i < fields; i++) {
            lua_rawgeti(L, e->names, n[3 + 2 * i]);
            int r = encode_top(e, n[4 + 2 * i], lua_rawget(L, idx));
            if (r) return r;
            if (i % 64 == 63) lua_settop(L, base);
        }
        lua_settop(L, base);
        return CODEC_OK;
    }
    case K_ARRAY: {
        if (t != LUA_TTABLE) return CODEC_FALLBACK;
        int count = n[2];
        for (int i = 1; i <= count; i++) {
            int r = encode_top(e, n[3], lua_rawgeti(L, idx, i));
            if (r) return r;
            lua_settop(L, -2);
        }
        return CODEC_OK;
    }
    case K_SLICE:
    case K_MAP:
        if (t != LUA_TTABLE) return CODEC_FALLBACK;
        return encode_entries(e, n, idx, kind == K_MAP);
    default:
        return CODEC_FALLBACK;
    }
}

/*
 * The body of the message in the table at table, by the program's node 0, into buf. Returns CODEC_OK with the
 * length in *len, CODEC_FULL when buf is too small, or CODEC_FALLBACK. The stack is left as it is only on
 * success; the caller restores it in any case.
 */
int codec_encode(lua_State *L, int names, const int *prog, int table, unsigned char *buf, size_t cap, size_t *len)
{
    encoder e = { L, names, prog, buf, 0, cap };
    int r = encode_value(&e, 0, table, lua_type(L, table));
    *len = e.len;
    return r;
}

/*
 * Whole messages decoded in one call, by the same programs (made from receive schemas): the tables are built
 * straight from the wire bytes. The counts of arrays, slices and maps are checked against the bytes left as the
 * general decoder checks them; anything it would refuse or mend (short input, a count too large, a text that is
 * not well-formed UTF-8, a map key of a float kind) returns CODEC_FALLBACK, and the message is decoded the general
 * way, which reports or mends it. Tables made before a fallback are left to the collector.
 * An array, slice or map node ends with the least encoded size of one element (of a map: key and value).
 */
typedef struct {
    lua_State *L;
    int names;
    const int *prog;
    const unsigned char *p;
    size_t len;
    size_t pos;
    long long empty_budget;
} decoder;

static int take_bytes(decoder *d, size_t n, const unsigned char **at)
{
    if (d->len - d->pos < n) return CODEC_FALLBACK;
    *at = d->p + d->pos;
    d->pos += n;
    return CODEC_OK;
}

static int check_room(decoder *d, unsigned count, int min_size)
{
    if (min_size == 0) {
        d->empty_budget -= count;
        return d->empty_budget < 0 ? CODEC_FALLBACK : CODEC_OK;
    }
    return (unsigned long long)count * (unsigned)min_size > d->len - d->pos ? CODEC_FALLBACK : CODEC_OK;
}

static int read_u16(decoder *d, unsigned *v)
{
    const unsigned char *b;
    if (take_bytes(d, 2, &b)) return CODEC_FALLBACK;
    *v = (unsigned)b[0] | ((unsigned)b[1] << 8);
    return CODEC_OK;
}

/* The integer of an integer kind (or bool, 0 or 1 as the byte says) at the reader. */
static int read_integer(decoder *d, int kind, lua_Integer *v)
{
    const unsigned char *b;
    if (take_bytes(d, width[kind], &b)) return CODEC_FALLBACK;
    switch (kind) {
    case K_BOOL: *v = b[0] == 1; break;
    case K_INT8: *v = (int8_t)b[0]; break;
    case K_UINT8: *v = b[0]; break;
    case K_INT16: { int16_t x; memcpy(&x, b, 2); *v = x; break; }
    case K_UINT16: { uint16_t x; memcpy(&x, b, 2); *v = x; break; }
    case K_INT32: { int32_t x; memcpy(&x, b, 4); *v = x; break; }
    case K_UINT32: { uint32_t x; memcpy(&x, b, 4); *v = x; break; }
    default: { int64_t x; memcpy(&x, b, 8); *v = x; break; }
    }
    return CODEC_OK;
}

static int decode_value(decoder *d, int node, int *pushed);

static int decode_text(decoder *d)
{
    unsigned n;
    const unsigned char *s;
    if (read_u16(d, &n) || take_bytes(d, n, &s) || !utf8_valid(s, n)) return CODEC_FALLBACK;
    lua_pushlstring(d->L, (const char *)s, n);
    return CODEC_OK;
}

/* A map key: texts stay texts, integers stay integers, booleans become 1 or 0, an absent ptr 0. */
static int decode_key(decoder *d, int node)
{
    const int *n = d->prog + node;
    int kind = n[0];
    if (kind == K_STRING) return decode_text(d);
    if (kind == K_PTR) {
        const unsigned char *b;
        if (take_bytes(d, 1, &b)) return CODEC_FALLBACK;
        if (b[0] == 1) return decode_key(d, n[2]);
        lua_pushinteger(d->L, 0);
        return CODEC_OK;
    }
    if (kind >= K_FLOAT32) return CODEC_FALLBACK;
    lua_Integer v;
    if (read_integer(d, kind, &v)) return CODEC_FALLBACK;
    lua_pushinteger(d->L, v);
    return CODEC_OK;
}

static int decode_value(decoder *d, int node, int *pushed)
{
    lua_State *L = d->L;
    const int *n = d->prog + node;
    int kind = n[0];
    *pushed = 1;
    if (kind <= K_UINT64) {
        lua_Integer v;
        if (read_integer(d, kind, &v)) return CODEC_FALLBACK;
        if (kind == K_BOOL) lua_pushboolean(L, (int)v);
        else lua_pushinteger(L, v);
        return CODEC_OK;
    }
    switch (kind) {
    case K_FLOAT32: {
        const unsigned char *b;
        float f;
        if (take_bytes(d, 4, &b)) return CODEC_FALLBACK;
        memcpy(&f, b, 4);
        lua_pushnumber(L, f);
        return CODEC_OK;
    }
    case K_FLOAT64: {
        const unsigned char *b;
        double x;
        if (take_bytes(d, 8, &b)) return CODEC_FALLBACK;
        memcpy(&x, b, 8);
        lua_pushnumber(L, x);
        return CODEC_OK;
    }
    case K_STRING:
        return decode_text(d);
    case K_PTR: {
        const unsigned char *b;
        if (take_bytes(d, 1, &b)) return CODEC_FALLBACK;
        if (b[0] != 1) {
            *pushed = 0;
            return CODEC_OK;
        }
        return decode_value(d, n[2], pushed);
    }
    case K_STRUCT: {
        int fields = n[2];
        lua_createtable(L, 0, fields);
        int table = lua_gettop(L);
        for (int i = 0; i < fields; i++) {
            int got, r;
            lua_rawgeti(L, d->names, n[3 + 2 * i]);
            if ((r = decode_value(d, n[4 + 2 * i], &got))) return r;
            if (got) lua_rawset(L, table);
            else lua_settop(L, -2);
        }
        return CODEC_OK;
    }
    case K_ARRAY:
    case K_SLICE: {
        unsigned count;
        int child = kind == K_ARRAY ? n[3] : n[2];
        int min_size = kind == K_ARRAY ? n[4] : n[3];
        if (kind == K_ARRAY) count = (unsigned)n[2];
        else if (read_u16(d, &count)) return CODEC_FALLBACK;
        if (check_room(d, count, min_size)) return CODEC_FALLBACK;
        lua_createtable(L, (int)count, 0);
        int table = lua_gettop(L);
        int child_kind = d->prog[child];
        if (child_kind >= K_INT && child_kind <= K_UINT64) {
            /* The usual list of integers, in a loop of its own; the count was checked against the bytes left. */
            for (unsigned i = 1; i <= count; i++) {
                lua_Integer v;
                if (read_integer(d, child_kind, &v)) return CODEC_FALLBACK;
                lua_pushinteger(L, v);
                lua_rawseti(L, table, i);
            }
            return CODEC_OK;
        }
        for (unsigned i = 1; i <= count; i++) {
            int got, r;
            if ((r = decode_value(d, child, &got))) return r;
            if (got) lua_rawseti(L, table, i);
        }
        return CODEC_OK;
    }
    case K_MAP: {
        unsigned count;
        if (read_u16(d, &count) || check_room(d, count, n[4])) return CODEC_FALLBACK;
        lua_createtable(L, 0, (int)count);
        int table = lua_gettop(L);
        for (unsigned i = 0; i < count; i++) {
            int got, r;
            if ((r = decode_key(d, n[2]))) return r;
            if ((r = decode_value(d, n[3], &got))) return r;
            if (got) lua_rawset(L, table);
            else lua_settop(L, -2);
        }
        return CODEC_OK;
    }
    default:
        return CODEC_FALLBACK;
    }
}

/*
 * The message of the program's node 0 from the len bytes at p, pushed; *used is how many bytes it took. Returns
 * CODEC_OK or CODEC_FALLBACK; the caller restores the stack after a fallback.
 */
int codec_decode(lua_State *L, int names, const int *prog, const unsigned char *p, size_t len, long long empty_allowance, size_t *used)
{
    decoder d = { L, names, prog, p, len, 0, empty_allowance + (long long)len };
    int pushed;
    int r = decode_value(&d, 0, &pushed);
    *used = d.pos;
    return r != CODEC_OK || !pushed ? CODEC_FALLBACK : CODEC_OK;
}
