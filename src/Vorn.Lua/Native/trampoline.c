/*
 * Calls the C# entry of a bound function and raises its error from here, so that the long jump of
 * lua_error crosses only this C frame and never a managed one. Upvalue 1 is the C# slot handle (read by
 * the entry), upvalue 2 the entry's address. The entry returns a result count, or -1 with the message on
 * top of the stack.
 */
typedef struct lua_State lua_State;
typedef int (*vorn_entry)(lua_State *L);

extern void *lua_touserdata(lua_State *L, int idx);
extern int lua_error(lua_State *L);
extern void luaL_where(lua_State *L, int lvl);
extern void lua_rotate(lua_State *L, int idx, int n);
extern void lua_concat(lua_State *L, int n);

/* lua_upvalueindex(i) in Lua 5.4 */
#define VORN_UPVALUE(i) (-1000000 - 1000 - (i))

int vorn_trampoline(lua_State *L)
{
    vorn_entry entry = (vorn_entry)lua_touserdata(L, VORN_UPVALUE(2));
    int n = entry(L);
    if (n >= 0)
        return n;

    /* the caller's position first, as error(message, 2) would give it */
    luaL_where(L, 1);
    lua_rotate(L, -2, 1);
    lua_concat(L, 2);
    return lua_error(L);
}
