/*
 * Lets the host's C functions raise script errors without unwinding .NET frames.
 *
 * Lua raises an error with a longjmp to the nearest protected call. Called from a .NET callback, that jump
 * skips the callback's frames and the runtime's record of its last native call; until the protected call
 * returns to .NET, a collection that walks the thread follows that record into stack that native code has
 * since reused, and the process aborts. So the host's functions run behind guard_call, and the library's
 * lua_error (the one the .NET bindings import through this library) only marks the error when the running
 * function is such a call: the .NET code returns, and guard_call raises the error from C.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define lua_upvalueindex(i) (LUA_REGISTRYINDEX - (i))

void *lua_touserdata(lua_State *L, int idx);
int lua_getstack(lua_State *L, int level, void *ar);
int lua_getinfo(lua_State *L, const char *what, void *ar);
lua_CFunction lua_tocfunction(lua_State *L, int idx);
void lua_settop(lua_State *L, int idx);
int lua_checkstack(lua_State *L, int n);

static int (*raise_error)(lua_State *L);

/* The state whose error the innermost guarded call has to raise once its function returns. */
static __thread lua_State *pending;

__attribute__((constructor)) static void find_raise(void)
{
    void *library = dlopen("liblua54.so", RTLD_NOW | RTLD_NOLOAD);
    if (library != NULL)
        raise_error = (int (*)(lua_State *))dlsym(library, "lua_error");
}

static int guard_call(lua_State *L)
{
    lua_CFunction function = (lua_CFunction)lua_touserdata(L, lua_upvalueindex(1));
    lua_State *outer = pending;
    pending = NULL;
    int results = function(L);
    lua_State *raised = pending;
    pending = outer;
    if (raised == L)
        return raise_error(L);
    return results;
}

/* Whether the function Lua is running now (not one it called) is a guarded call. */
static int runs_guarded(lua_State *L)
{
    /* Room for a lua_Debug, whose layout only Lua reads. */
    _Alignas(16) char record[512];
    if (!lua_getstack(L, 0, record) || !lua_checkstack(L, 1) || !lua_getinfo(L, "f", record))
        return 0;
    int guarded = lua_tocfunction(L, -1) == guard_call;
    lua_settop(L, -2);
    return guarded;
}

int lua_error(lua_State *L)
{
    if (raise_error != NULL && runs_guarded(L))
    {
        pending = L;
        return -1;
    }
    return raise_error(L);
}

/* The C function to push, with the host's function as its one upvalue. */
lua_CFunction scriptguard_call(void)
{
    return raise_error != NULL ? guard_call : NULL;
}
