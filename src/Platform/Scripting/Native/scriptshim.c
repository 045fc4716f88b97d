/*
 * The one piece of C of the binding layer. Host functions written in C# must never raise a Lua error
 * themselves: lua_error longjmps, and a longjmp across managed frames aborts the runtime. So every host
 * function is pushed as a closure of host_call, which calls the managed dispatcher and, when that returns
 * a negative count (error value on top of the stack), raises the error here, after the managed frame is gone.
 * Only the few Lua API functions below are used; they are declared here to need no headers.
 */
typedef struct lua_State lua_State;
typedef int (*host_dispatch)(lua_State *L);

extern int lua_error(lua_State *L);
extern int lua_type(lua_State *L, int idx);
extern void lua_rotate(lua_State *L, int idx, int n);
extern void lua_concat(lua_State *L, int n);
extern void luaL_where(lua_State *L, int lvl);

#define LUA_TSTRING 4

static host_dispatch dispatcher;

void host_set_dispatcher(host_dispatch fn)
{
    dispatcher = fn;
}

int host_call(lua_State *L)
{
    int n = dispatcher(L);
    if (n >= 0) return n;
    if (lua_type(L, -1) == LUA_TSTRING) {
        /* position of the calling script line, as luaL_error gives it */
        luaL_where(L, 1);
        lua_rotate(L, -2, 1);
        lua_concat(L, 2);
    }
    return lua_error(L);
}
