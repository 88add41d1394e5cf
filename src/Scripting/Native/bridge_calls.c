/*
 * The script bridge's native trampolines (loaded by FastCalls when the build could compile them).
 *
 * A call stub is managed code, and managed code must never raise a Lua error: the longjmp would cross its frames.
 * These small C functions stand between Lua and the stubs instead of a Lua function around each one: they call the
 * managed entry, raise the error it hands back, and give a call it declined to the member's usual function. Being
 * C, they run no Lua instructions, so the script fence's count hook costs them nothing. The lookups' hits (a method
 * found once, a settable member with a stub) are served here too, misses go to the bridge's Lua functions.
 *
 * No Lua header is used: the few API functions needed are declared below and their addresses come from the Lua
 * library the program already loaded (bridge_calls_init), so this library links against nothing, not even libc.
 */

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef long lua_KContext;
typedef int (*lua_KFunction)(lua_State *L, int status, lua_KContext ctx);

#define REGISTRY_INDEX (-1000000 - 1000)
#define UPVALUE(i) (REGISTRY_INDEX - (i))
#define MULTRET (-1)
#define TNIL 0
#define TNUMBER 3
#define TTABLE 5

/* What the managed entry returns besides a count of results. */
#define DECLINED (-1)
#define FAILED (-2)

static int (*api_gettop)(lua_State *L);
static void (*api_settop)(lua_State *L, int idx);
static void (*api_pushvalue)(lua_State *L, int idx);
static void (*api_rotate)(lua_State *L, int idx, int n);
static int (*api_rawget)(lua_State *L, int idx);
static lua_Integer (*api_tointegerx)(lua_State *L, int idx, int *isnum);
static void (*api_callk)(lua_State *L, int nargs, int nresults, lua_KContext ctx, lua_KFunction k);
static int (*api_pcallk)(lua_State *L, int nargs, int nresults, int errfunc, lua_KContext ctx, lua_KFunction k);
static int (*api_error)(lua_State *L);

/* The managed stubs' entry: the stub of id takes the first args values of the stack and returns the count of results
   it pushed, DECLINED (stack untouched) or FAILED (the error on top). */
static int (*enter)(lua_State *L, lua_Integer id, int args);

/* The order of the addresses FastCalls passes; returns the count it expects, so a mismatch is seen. */
int bridge_calls_init(void **api, int count, void *entry)
{
    if (count != 9 || entry == 0) return 9;
    api_gettop = (int (*)(lua_State *))api[0];
    api_settop = (void (*)(lua_State *, int))api[1];
    api_pushvalue = (void (*)(lua_State *, int))api[2];
    api_rotate = (void (*)(lua_State *, int, int))api[3];
    api_rawget = (int (*)(lua_State *, int))api[4];
    api_tointegerx = (lua_Integer (*)(lua_State *, int, int *))api[5];
    api_callk = (void (*)(lua_State *, int, int, lua_KContext, lua_KFunction))api[6];
    api_pcallk = (int (*)(lua_State *, int, int, int, lua_KContext, lua_KFunction))api[7];
    api_error = (int (*)(lua_State *))api[8];
    enter = (int (*)(lua_State *, lua_Integer, int))entry;
    return 0;
}

/*
 * A member's call: upvalues (stub id, usual function, relocate). A declined call goes to the usual function under
 * pcall; what it raises is relocated to the script's line (the usual function names this C frame, which has none).
 * A C function keeps its caller's frame even when called in a tail position, so the script's line is always there.
 */
int bridge_call(lua_State *L)
{
    int args = api_gettop(L);
    int n = enter(L, api_tointegerx(L, UPVALUE(1), 0), args);
    if (n >= 0) return n;
    if (n == FAILED) return api_error(L);
    api_pushvalue(L, UPVALUE(2));
    api_rotate(L, 1, 1);
    if (api_pcallk(L, args, MULTRET, 0, 0, 0) == 0) return api_gettop(L);
    api_pushvalue(L, UPVALUE(3));
    api_rotate(L, -2, 1);
    api_callk(L, 1, 1, 0, 0);
    return api_error(L);
}

/* Looks key up in the table of upvalue 1 (after the table found there by target when byTarget); leaves the value
   on top and returns whether it is there. */
static int found(lua_State *L, int byTarget)
{
    if (byTarget)
    {
        api_pushvalue(L, 1);
        if (api_rawget(L, UPVALUE(1)) != TTABLE) return 0;
        api_pushvalue(L, 2);
        return api_rawget(L, -2) != TNIL;
    }
    api_pushvalue(L, 2);
    return api_rawget(L, UPVALUE(1)) != TNIL;
}

/* (target, key) → upvalue 2's answer, one value. */
static int ask(lua_State *L)
{
    api_settop(L, 2);
    api_pushvalue(L, UPVALUE(2));
    api_rotate(L, 1, 1);
    api_callk(L, 2, 1, 0, 0);
    return 1;
}

/* A type's __index: upvalues (its methods found once by name, the lookup for the rest). */
int bridge_object_index(lua_State *L)
{
    return found(L, 0) ? 1 : ask(L);
}

/* The classes' __index: upvalues (class → its static methods found once by name, the lookup for the rest). */
int bridge_class_index(lua_State *L)
{
    return found(L, 1) ? 1 : ask(L);
}

/*
 * A type's __newindex: upvalues (name → the set stub's id, the bridge's set handler). A value the stub does not take
 * (and every name without a stub) goes to the handler, which checks, converts or refuses it.
 */
int bridge_set(lua_State *L)
{
    api_settop(L, 3);
    api_pushvalue(L, 2);
    if (api_rawget(L, UPVALUE(1)) == TNUMBER)
    {
        lua_Integer id = api_tointegerx(L, -1, 0);
        api_settop(L, 3);
        api_rotate(L, 2, -1); /* target, value, key: the stub reads (target, value) */
        int n = enter(L, id, 2);
        if (n >= 0) return 0;
        if (n == FAILED) return api_error(L);
        api_rotate(L, 2, 1);
    }
    api_settop(L, 3);
    api_pushvalue(L, UPVALUE(2));
    api_rotate(L, 1, 1);
    api_callk(L, 3, 0, 0, 0);
    return 0;
}
