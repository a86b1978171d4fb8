/*
 * "lsqlite3": SQLite databases, statements, user functions, hooks and backups for Lua. Scripts may open
 * only ":memory:" or files inside the folder the host puts in the registry (see VORN_DBFOLDER); ATTACH,
 * VACUUM INTO and the temp directory follow the same rule.
 */
#include <stdlib.h>
#include <string.h>
#include <limits.h>
#include <sys/stat.h>
#include <sqlite3.h>
#include <lua.h>
#include <lauxlib.h>

#define VORN_DBFOLDER "vorn.lsqlite3.folder"
#define DB_META "sqlite3"
#define VM_META "sqlite3_vm"
#define CTX_META "sqlite3_context"
#define BK_META "sqlite3_backup"
#define PTRS_KEY "lsqlite3.pointers"

typedef struct sdb sdb;
typedef struct svm svm;

typedef struct sfunc {
    sdb *db;
    int fn, step, final, ud;
    struct sfunc *next;
} sfunc;

typedef struct scoll {
    sdb *db;
    int fn;
    char *name;
    struct scoll *next;
} scoll;

struct sdb {
    sqlite3 *db;
    lua_State *L;
    svm *vms;
    sfunc *funcs;
    scoll *colls;
    int busy, busy_ud, progress, progress_ud, trace, trace_ud, update, update_ud;
    int commit, commit_ud, rollback, rollback_ud;
    int self; /* registry ref of this userdata while statements or backups hold it */
    int holders;
    int incb; /* callbacks running: the engine is inside a call on this connection */
    char *folder;
};

struct svm {
    sqlite3_stmt *vm;
    sdb *db;
    int has_row;
    int temp;
    int last_rc;
    svm *prev, *next;
};

typedef struct sctx {
    sqlite3_context *ctx;
    sfunc *func;
    int aggregate;
    int data;
    int count;
} sctx;

typedef struct sbk {
    sqlite3_backup *bk;
    int target, source;
    sdb *tdb;
} sbk;

/* ---- data folder rule ---- */

static char *folder_of(lua_State *L)
{
    char *out = NULL;
    if (lua_getfield(L, LUA_REGISTRYINDEX, VORN_DBFOLDER) == LUA_TSTRING) {
        char *real = realpath(lua_tostring(L, -1), NULL);
        out = real;
    }
    lua_pop(L, 1);
    return out;
}

static int inside(const char *folder, const char *path)
{
    size_t n = strlen(folder);
    return strncmp(folder, path, n) == 0 && (path[n] == '/' || path[n] == 0 || (n == 1 && folder[0] == '/'));
}

/* the absolute path of `name` inside the data folder, or NULL (malloc'd) */
static char *resolve(lua_State *L, const char *name, size_t len)
{
    if (strlen(name) != len || len == 0 || strncmp(name, "file:", 5) == 0)
        return NULL;
    char *folder = folder_of(L);
    if (!folder)
        return NULL;
    size_t fl = strlen(folder);
    char *full = (char *)malloc(fl + len + 2);
    if (!full) {
        free(folder);
        return NULL;
    }
    if (name[0] == '/')
        memcpy(full, name, len + 1);
    else {
        memcpy(full, folder, fl);
        full[fl] = '/';
        memcpy(full + fl + 1, name, len + 1);
    }
    /* every existing part of the path must stay inside, links included */
    char *ok = NULL;
    char *dir = strdup(full);
    char *slash = dir ? strrchr(dir, '/') : NULL;
    if (slash && slash[1] != 0 && strcmp(slash + 1, "..") != 0 && strcmp(slash + 1, ".") != 0) {
        *slash = 0;
        char *rdir = realpath(dir[0] ? dir : "/", NULL);
        if (rdir && inside(folder, rdir)) {
            struct stat st;
            char *rfull = lstat(full, &st) == 0 ? realpath(full, NULL) : NULL;
            if (!rfull || inside(folder, rfull)) {
                size_t rl = strlen(rdir), bl = strlen(slash + 1);
                ok = (char *)malloc(rl + bl + 2);
                if (ok) {
                    memcpy(ok, rdir, rl);
                    ok[rl] = '/';
                    memcpy(ok + rl + 1, slash + 1, bl + 1);
                }
            }
            free(rfull);
        }
        free(rdir);
    }
    free(dir);
    free(full);
    free(folder);
    return ok;
}

static int is_memory(const char *name)
{
    return strcmp(name, ":memory:") == 0;
}

/* ATTACH (and VACUUM INTO, which attaches its target) may name only memory or files inside the folder */
static int authorizer(void *ud, int action, const char *a, const char *b, const char *c, const char *d)
{
    (void)b; (void)c; (void)d;
    sdb *db = (sdb *)ud;
    if (action != SQLITE_ATTACH)
        return SQLITE_OK;
    if (!a)
        return SQLITE_DENY;
    if (is_memory(a) || a[0] == 0)
        return SQLITE_OK;
    if (a[0] != '/' || !db->folder)
        return SQLITE_DENY;
    char *real = realpath(a, NULL);
    int ok;
    if (real)
        ok = inside(db->folder, real);
    else {
        char *dir = strdup(a);
        char *slash = dir ? strrchr(dir, '/') : NULL;
        ok = 0;
        if (slash) {
            *slash = 0;
            char *rd = realpath(dir[0] ? dir : "/", NULL);
            ok = rd && inside(db->folder, rd) && strcmp(slash + 1, "..") != 0;
            free(rd);
        }
        free(dir);
    }
    free(real);
    return ok ? SQLITE_OK : SQLITE_DENY;
}

/* ---- helpers ---- */

static void unref(lua_State *L, int *ref)
{
    if (*ref != LUA_NOREF && *ref != LUA_REFNIL)
        luaL_unref(L, LUA_REGISTRYINDEX, *ref);
    *ref = LUA_NOREF;
}

static sdb *checkdb(lua_State *L, int i)
{
    sdb *db = (sdb *)luaL_checkudata(L, i, DB_META);
    if (!db->db)
        luaL_argerror(L, i, "attempt to use closed sqlite database");
    db->L = L;
    return db;
}

static svm *checkvm(lua_State *L, int i)
{
    svm *v = (svm *)luaL_checkudata(L, i, VM_META);
    if (!v->vm)
        luaL_argerror(L, i, "attempt to use closed sqlite virtual machine");
    v->db->L = L;
    return v;
}

/* a script callback from inside the engine, in protected mode so that no error jumps over its frames */
static int db_pcall(sdb *db, lua_State *L, int nargs, int nresults)
{
    db->incb++;
    int rc = lua_pcall(L, nargs, nresults, 0);
    db->incb--;
    return rc;
}

/* closing or finalizing from a callback would free what the running engine call still uses */
static void not_in_callback(lua_State *L, const sdb *db, const char *what)
{
    if (db && db->incb)
        luaL_error(L, "%s cannot run inside a callback of its database", what);
}

static void hold(lua_State *L, sdb *db)
{
    if (db->holders++ == 0) {
        lua_pushvalue(L, -1);
        db->self = luaL_ref(L, LUA_REGISTRYINDEX);
    }
}

static void release(lua_State *L, sdb *db)
{
    if (--db->holders == 0)
        unref(L, &db->self);
}

static void push_column(lua_State *L, sqlite3_stmt *vm, int i)
{
    switch (sqlite3_column_type(vm, i)) {
    case SQLITE_INTEGER:
        lua_pushinteger(L, (lua_Integer)sqlite3_column_int64(vm, i));
        break;
    case SQLITE_FLOAT:
        lua_pushnumber(L, (lua_Number)sqlite3_column_double(vm, i));
        break;
    case SQLITE_TEXT:
        lua_pushlstring(L, (const char *)sqlite3_column_text(vm, i), (size_t)sqlite3_column_bytes(vm, i));
        break;
    case SQLITE_BLOB: {
        const void *p = sqlite3_column_blob(vm, i);
        lua_pushlstring(L, p ? (const char *)p : "", (size_t)sqlite3_column_bytes(vm, i));
        break;
    }
    default:
        lua_pushnil(L);
        break;
    }
}

static void push_value(lua_State *L, sqlite3_value *v)
{
    switch (sqlite3_value_type(v)) {
    case SQLITE_INTEGER:
        lua_pushinteger(L, (lua_Integer)sqlite3_value_int64(v));
        break;
    case SQLITE_FLOAT:
        lua_pushnumber(L, (lua_Number)sqlite3_value_double(v));
        break;
    case SQLITE_TEXT:
        lua_pushlstring(L, (const char *)sqlite3_value_text(v), (size_t)sqlite3_value_bytes(v));
        break;
    case SQLITE_BLOB: {
        const void *p = sqlite3_value_blob(v);
        lua_pushlstring(L, p ? (const char *)p : "", (size_t)sqlite3_value_bytes(v));
        break;
    }
    default:
        lua_pushnil(L);
        break;
    }
}

/* ---- statements ---- */

static void vm_unlink(svm *v)
{
    if (v->prev)
        v->prev->next = v->next;
    else if (v->db)
        v->db->vms = v->next;
    if (v->next)
        v->next->prev = v->prev;
    v->prev = v->next = NULL;
}

static int vm_finalize(lua_State *L, svm *v)
{
    if (!v->vm)
        return SQLITE_OK;
    int rc = sqlite3_finalize(v->vm);
    v->vm = NULL;
    sdb *db = v->db;
    vm_unlink(v);
    v->db = NULL;
    if (db)
        release(L, db);
    return rc;
}

/* pushes a statement userdata for a prepared vm; the db userdata must be at index dbi */
static svm *push_vm(lua_State *L, int dbi, sdb *db, sqlite3_stmt *stmt, int temp)
{
    svm *v = (svm *)lua_newuserdatauv(L, sizeof(svm), 0);
    memset(v, 0, sizeof *v);
    luaL_setmetatable(L, VM_META);
    v->vm = stmt;
    v->db = db;
    v->temp = temp;
    v->next = db->vms;
    if (db->vms)
        db->vms->prev = v;
    db->vms = v;
    lua_pushvalue(L, dbi);
    hold(L, db);
    lua_pop(L, 1);
    return v;
}

static int vm_gc(lua_State *L)
{
    svm *v = (svm *)luaL_checkudata(L, 1, VM_META);
    vm_finalize(L, v);
    return 0;
}

static int vm_tostring(lua_State *L)
{
    svm *v = (svm *)luaL_checkudata(L, 1, VM_META);
    if (v->vm)
        lua_pushfstring(L, "sqlite virtual machine (%p)", (void *)v);
    else
        lua_pushliteral(L, "sqlite virtual machine (closed)");
    return 1;
}

static int vm_isopen(lua_State *L)
{
    svm *v = (svm *)luaL_checkudata(L, 1, VM_META);
    lua_pushboolean(L, v->vm != NULL);
    return 1;
}

static int vm_step(lua_State *L)
{
    svm *v = checkvm(L, 1);
    int rc = sqlite3_step(v->vm);
    v->has_row = rc == SQLITE_ROW;
    if (rc != SQLITE_ROW && rc != SQLITE_DONE)
        v->last_rc = rc;
    lua_pushinteger(L, rc);
    return 1;
}

static int vm_reset(lua_State *L)
{
    svm *v = checkvm(L, 1);
    not_in_callback(L, v->db, "reset");
    v->has_row = 0;
    lua_pushinteger(L, sqlite3_reset(v->vm));
    return 1;
}

static int vm_finalize_l(lua_State *L)
{
    svm *v = checkvm(L, 1);
    not_in_callback(L, v->db, "finalize");
    lua_pushinteger(L, vm_finalize(L, v));
    return 1;
}

static int vm_columns(lua_State *L)
{
    svm *v = checkvm(L, 1);
    lua_pushinteger(L, sqlite3_column_count(v->vm));
    return 1;
}

static int bind_one(lua_State *L, sqlite3_stmt *vm, int n, int idx)
{
    switch (lua_type(L, idx)) {
    case LUA_TNONE:
    case LUA_TNIL:
        return sqlite3_bind_null(vm, n);
    case LUA_TNUMBER:
        if (lua_isinteger(L, idx))
            return sqlite3_bind_int64(vm, n, (sqlite3_int64)lua_tointeger(L, idx));
        return sqlite3_bind_double(vm, n, (double)lua_tonumber(L, idx));
    case LUA_TBOOLEAN:
        return sqlite3_bind_int(vm, n, lua_toboolean(L, idx) ? 1 : 0);
    case LUA_TSTRING: {
        size_t len;
        const char *s = lua_tolstring(L, idx, &len);
        return sqlite3_bind_text64(vm, n, s, (sqlite3_uint64)len, SQLITE_TRANSIENT, SQLITE_UTF8);
    }
    default:
        return luaL_error(L, "index (%d) - invalid data type for bind (%s)", n, luaL_typename(L, idx));
    }
}

static int vm_bind(lua_State *L)
{
    svm *v = checkvm(L, 1);
    int n = (int)luaL_checkinteger(L, 2);
    int count = sqlite3_bind_parameter_count(v->vm);
    if (n < 1 || n > count)
        return luaL_error(L, "bind index out of range [1..%d]", count);
    lua_pushinteger(L, bind_one(L, v->vm, n, 3));
    return 1;
}

static int vm_bind_blob(lua_State *L)
{
    svm *v = checkvm(L, 1);
    int n = (int)luaL_checkinteger(L, 2);
    size_t len;
    const char *s = luaL_checklstring(L, 3, &len);
    lua_pushinteger(L, sqlite3_bind_blob64(v->vm, n, s, (sqlite3_uint64)len, SQLITE_TRANSIENT));
    return 1;
}

static int vm_bind_values(lua_State *L)
{
    svm *v = checkvm(L, 1);
    int given = lua_gettop(L) - 1;
    int count = sqlite3_bind_parameter_count(v->vm);
    if (given != count)
        return luaL_error(L, "incorrect number of parameters to bind (%d given, %d to bind)", given, count);
    for (int i = 1; i <= count; i++) {
        int rc = bind_one(L, v->vm, i, i + 1);
        if (rc != SQLITE_OK) {
            lua_pushinteger(L, rc);
            return 1;
        }
    }
    lua_pushinteger(L, SQLITE_OK);
    return 1;
}

/* binds from a table: ":x"/"$x" parameters by name without the prefix, the others by position */
static int bind_table(lua_State *L, sqlite3_stmt *vm, int t)
{
    int count = sqlite3_bind_parameter_count(vm);
    for (int i = 1; i <= count; i++) {
        const char *name = sqlite3_bind_parameter_name(vm, i);
        if (name && (name[0] == ':' || name[0] == '$'))
            lua_getfield(L, t, name + 1);
        else
            lua_geti(L, t, i);
        int rc = bind_one(L, vm, i, -1);
        lua_pop(L, 1);
        if (rc != SQLITE_OK)
            return rc;
    }
    return SQLITE_OK;
}

static int vm_bind_names(lua_State *L)
{
    svm *v = checkvm(L, 1);
    luaL_checktype(L, 2, LUA_TTABLE);
    lua_pushinteger(L, bind_table(L, v->vm, 2));
    return 1;
}

static int vm_bind_parameter_count(lua_State *L)
{
    svm *v = checkvm(L, 1);
    lua_pushinteger(L, sqlite3_bind_parameter_count(v->vm));
    return 1;
}

static int vm_bind_parameter_name(lua_State *L)
{
    svm *v = checkvm(L, 1);
    int n = (int)luaL_checkinteger(L, 2);
    int count = sqlite3_bind_parameter_count(v->vm);
    if (n < 1 || n > count)
        return luaL_error(L, "bind index out of range [1..%d]", count);
    const char *name = sqlite3_bind_parameter_name(v->vm, n);
    if (name)
        lua_pushstring(L, name);
    else
        lua_pushnil(L);
    return 1;
}

static int column_index(lua_State *L, svm *v, int arg)
{
    int i = (int)luaL_checkinteger(L, arg);
    int n = sqlite3_column_count(v->vm);
    if (i < 0 || i >= n)
        return luaL_error(L, "index out of range [0..%d]", n - 1);
    return i;
}

static void need_row(lua_State *L, svm *v)
{
    if (!v->has_row)
        luaL_error(L, "misuse of function");
}

static int vm_get_value(lua_State *L)
{
    svm *v = checkvm(L, 1);
    need_row(L, v);
    push_column(L, v->vm, column_index(L, v, 2));
    return 1;
}

static int vm_get_name(lua_State *L)
{
    svm *v = checkvm(L, 1);
    lua_pushstring(L, sqlite3_column_name(v->vm, column_index(L, v, 2)));
    return 1;
}

static void push_decltype(lua_State *L, sqlite3_stmt *vm, int i)
{
    const char *t = sqlite3_column_decltype(vm, i);
    if (t)
        lua_pushstring(L, t);
    else
        lua_pushnil(L);
}

static int vm_get_type(lua_State *L)
{
    svm *v = checkvm(L, 1);
    push_decltype(L, v->vm, column_index(L, v, 2));
    return 1;
}

enum { G_VALUES, G_NAMES, G_TYPES };

static void push_row(lua_State *L, svm *v, int what, int shape)
{
    int n = sqlite3_column_count(v->vm);
    if (what == G_VALUES)
        need_row(L, v);
    if (shape == 1) {
        luaL_checkstack(L, n, "too many columns");
        for (int i = 0; i < n; i++) {
            if (what == G_VALUES) push_column(L, v->vm, i);
            else if (what == G_NAMES) lua_pushstring(L, sqlite3_column_name(v->vm, i));
            else push_decltype(L, v->vm, i);
        }
        return;
    }
    lua_createtable(L, shape == 0 ? n : 0, shape == 2 ? n : 0);
    for (int i = 0; i < n; i++) {
        if (shape == 2)
            lua_pushstring(L, sqlite3_column_name(v->vm, i));
        if (what == G_VALUES) push_column(L, v->vm, i);
        else if (what == G_NAMES) lua_pushstring(L, sqlite3_column_name(v->vm, i));
        else push_decltype(L, v->vm, i);
        if (shape == 2)
            lua_rawset(L, -3);
        else
            lua_rawseti(L, -2, i + 1);
    }
}

static int vm_get_values(lua_State *L) { push_row(L, checkvm(L, 1), G_VALUES, 0); return 1; }
static int vm_get_names(lua_State *L) { push_row(L, checkvm(L, 1), G_NAMES, 0); return 1; }
static int vm_get_types(lua_State *L) { push_row(L, checkvm(L, 1), G_TYPES, 0); return 1; }
static int vm_get_named_values(lua_State *L) { push_row(L, checkvm(L, 1), G_VALUES, 2); return 1; }
static int vm_get_named_types(lua_State *L) { push_row(L, checkvm(L, 1), G_TYPES, 2); return 1; }

static int vm_get_uvalues(lua_State *L)
{
    svm *v = checkvm(L, 1);
    push_row(L, v, G_VALUES, 1);
    return sqlite3_column_count(v->vm);
}

static int vm_get_unames(lua_State *L)
{
    svm *v = checkvm(L, 1);
    push_row(L, v, G_NAMES, 1);
    return sqlite3_column_count(v->vm);
}

static int vm_get_utypes(lua_State *L)
{
    svm *v = checkvm(L, 1);
    push_row(L, v, G_TYPES, 1);
    return sqlite3_column_count(v->vm);
}

static int vm_last_insert_rowid(lua_State *L)
{
    svm *v = checkvm(L, 1);
    lua_pushinteger(L, (lua_Integer)sqlite3_last_insert_rowid(v->db->db));
    return 1;
}

/* one step of an iterator: shape 0 array, 2 by name, 1 unpacked; at the end a temporary statement is
   finalized and a script's own is reset */
static int iter_step(lua_State *L, int shape)
{
    svm *v = (svm *)luaL_checkudata(L, lua_upvalueindex(1), VM_META);
    if (!v->vm)
        return luaL_error(L, "misuse of function");
    v->db->L = L;
    int rc = sqlite3_step(v->vm);
    if (rc == SQLITE_ROW) {
        v->has_row = 1;
        push_row(L, v, G_VALUES, shape);
        return shape == 1 ? sqlite3_column_count(v->vm) : 1;
    }
    v->has_row = 0;
    if (rc == SQLITE_DONE) {
        if (v->temp)
            vm_finalize(L, v);
        else
            sqlite3_reset(v->vm);
        return 0;
    }
    lua_pushstring(L, sqlite3_errmsg(v->db->db));
    if (v->temp)
        vm_finalize(L, v);
    else
        sqlite3_reset(v->vm);
    return lua_error(L);
}

static int iter_rows(lua_State *L) { return iter_step(L, 0); }
static int iter_nrows(lua_State *L) { return iter_step(L, 2); }
static int iter_urows(lua_State *L) { return iter_step(L, 1); }

static const lua_CFunction iters[] = { iter_rows, iter_urows, iter_nrows };

static int push_iter(lua_State *L, int vmi, int shape)
{
    lua_pushvalue(L, vmi);
    lua_pushcclosure(L, iters[shape], 1);
    lua_pushvalue(L, vmi);
    return 2;
}

static int vm_rows(lua_State *L) { checkvm(L, 1); return push_iter(L, 1, 0); }
static int vm_nrows(lua_State *L) { checkvm(L, 1); return push_iter(L, 1, 2); }
static int vm_urows(lua_State *L) { checkvm(L, 1); return push_iter(L, 1, 1); }

/* ---- database ---- */

static void db_clear_callbacks(lua_State *L, sdb *db)
{
    unref(L, &db->busy); unref(L, &db->busy_ud);
    unref(L, &db->progress); unref(L, &db->progress_ud);
    unref(L, &db->trace); unref(L, &db->trace_ud);
    unref(L, &db->update); unref(L, &db->update_ud);
    unref(L, &db->commit); unref(L, &db->commit_ud);
    unref(L, &db->rollback); unref(L, &db->rollback_ud);
}

static void forget_pointer(lua_State *L, sdb *db)
{
    if (lua_getfield(L, LUA_REGISTRYINDEX, PTRS_KEY) == LUA_TTABLE) {
        lua_pushnil(L);
        lua_rawsetp(L, -2, db->db);
    }
    lua_pop(L, 1);
}

static int db_do_close(lua_State *L, sdb *db)
{
    while (db->vms)
        vm_finalize(L, db->vms);
    forget_pointer(L, db);
    int rc = sqlite3_close(db->db);
    if (rc != SQLITE_OK)
        return rc;
    db->db = NULL;
    db_clear_callbacks(L, db);
    while (db->funcs) {
        sfunc *f = db->funcs;
        db->funcs = f->next;
        unref(L, &f->fn); unref(L, &f->step); unref(L, &f->final); unref(L, &f->ud);
        free(f);
    }
    while (db->colls) {
        scoll *c = db->colls;
        db->colls = c->next;
        unref(L, &c->fn);
        free(c->name);
        free(c);
    }
    free(db->folder);
    db->folder = NULL;
    return SQLITE_OK;
}

static int db_gc(lua_State *L)
{
    sdb *db = (sdb *)luaL_checkudata(L, 1, DB_META);
    if (db->db) {
        db->L = L;
        if (db_do_close(L, db) != SQLITE_OK) {
            sqlite3_close_v2(db->db);
            db->db = NULL;
        }
    }
    return 0;
}

static int db_tostring(lua_State *L)
{
    sdb *db = (sdb *)luaL_checkudata(L, 1, DB_META);
    if (db->db)
        lua_pushfstring(L, "sqlite database (%p)", (void *)db);
    else
        lua_pushliteral(L, "sqlite database (closed)");
    return 1;
}

static int db_isopen(lua_State *L)
{
    sdb *db = (sdb *)luaL_checkudata(L, 1, DB_META);
    lua_pushboolean(L, db->db != NULL);
    return 1;
}

static int db_close(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    not_in_callback(L, db, "close");
    lua_pushinteger(L, db_do_close(L, db));
    return 1;
}

static int db_close_vm(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    not_in_callback(L, db, "close_vm");
    int temponly = lua_toboolean(L, 2);
    svm *v = db->vms;
    while (v) {
        svm *next = v->next;
        if (!temponly || v->temp)
            vm_finalize(L, v);
        v = next;
    }
    return 0;
}

typedef struct exec_ud {
    sdb *db;
    lua_State *L;
    int fn, ud, values, names;
} exec_ud;

static int exec_row(void *p, int n, char **values, char **names)
{
    exec_ud *e = (exec_ud *)p;
    lua_State *L = e->L;
    int top = lua_gettop(L);
    for (int i = 0; i < n; i++) {
        lua_pushstring(L, names[i]);
        lua_rawseti(L, e->names, i + 1);
    }
    for (int i = 0; i < n; i++) {
        if (values[i])
            lua_pushstring(L, values[i]);
        else
            lua_pushnil(L);
        lua_rawseti(L, e->values, i + 1);
    }
    lua_pushvalue(L, e->fn);
    lua_pushvalue(L, e->ud);
    lua_pushinteger(L, n);
    lua_pushvalue(L, e->values);
    lua_pushvalue(L, e->names);
    int go = 1;
    if (db_pcall(e->db, L, 4, 1) == LUA_OK) {
        int isnum;
        lua_Number r = lua_tonumberx(L, -1, &isnum);
        go = lua_type(L, -1) == LUA_TNUMBER && isnum && r == 0;
    } else
        go = 0;
    lua_settop(L, top);
    return go ? 0 : 1;
}

static int db_exec(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    const char *sql = luaL_checkstring(L, 2);
    if (lua_isnoneornil(L, 3)) {
        lua_pushinteger(L, sqlite3_exec(db->db, sql, NULL, NULL, NULL));
        return 1;
    }
    luaL_checktype(L, 3, LUA_TFUNCTION);
    lua_settop(L, 4);
    lua_newtable(L);
    lua_newtable(L);
    exec_ud e = { db, L, 3, 4, 5, 6 };
    lua_pushinteger(L, sqlite3_exec(db->db, sql, exec_row, &e, NULL));
    return 1;
}

static int db_prepare(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    size_t len;
    const char *sql = luaL_checklstring(L, 2, &len);
    sqlite3_stmt *stmt = NULL;
    const char *tail = NULL;
    int rc = sqlite3_prepare_v2(db->db, sql, (int)(len > INT_MAX ? INT_MAX : len), &stmt, &tail);
    if (rc != SQLITE_OK) {
        lua_pushnil(L);
        lua_pushinteger(L, rc);
        return 2;
    }
    if (!stmt) {
        /* nothing but blanks or comments: an empty statement that is DONE at once */
        rc = sqlite3_prepare_v2(db->db, "SELECT 1 WHERE 0", -1, &stmt, NULL);
        if (rc != SQLITE_OK) {
            lua_pushnil(L);
            lua_pushinteger(L, rc);
            return 2;
        }
    }
    push_vm(L, 1, db, stmt, 0);
    lua_pushstring(L, tail ? tail : "");
    return 2;
}

static int db_iter(lua_State *L, int shape)
{
    sdb *db = checkdb(L, 1);
    size_t len;
    const char *sql = luaL_checklstring(L, 2, &len);
    int nargs = lua_gettop(L) - 2;
    sqlite3_stmt *stmt = NULL;
    int rc = sqlite3_prepare_v2(db->db, sql, (int)(len > INT_MAX ? INT_MAX : len), &stmt, NULL);
    if (rc != SQLITE_OK)
        return luaL_error(L, "%s", sqlite3_errmsg(db->db));
    if (!stmt)
        sqlite3_prepare_v2(db->db, "SELECT 1 WHERE 0", -1, &stmt, NULL);
    svm *v = push_vm(L, 1, db, stmt, 1);
    int vmi = lua_gettop(L);
    if (nargs > 0) {
        int count = sqlite3_bind_parameter_count(stmt);
        if (nargs == 1 && lua_type(L, 3) == LUA_TTABLE)
            rc = bind_table(L, stmt, 3);
        else if (nargs == count) {
            for (int i = 1; i <= count && rc == SQLITE_OK; i++)
                rc = bind_one(L, stmt, i, i + 2);
        } else {
            vm_finalize(L, v);
            return luaL_error(L, "Required either %d parameters or a single table, got %d.", count, nargs);
        }
        if (rc != SQLITE_OK) {
            lua_pushstring(L, sqlite3_errmsg(db->db));
            vm_finalize(L, v);
            return lua_error(L);
        }
    }
    return push_iter(L, vmi, shape);
}

static int db_rows(lua_State *L) { return db_iter(L, 0); }
static int db_nrows(lua_State *L) { return db_iter(L, 2); }
static int db_urows(lua_State *L) { return db_iter(L, 1); }

static int db_last_insert_rowid(lua_State *L)
{
    lua_pushinteger(L, (lua_Integer)sqlite3_last_insert_rowid(checkdb(L, 1)->db));
    return 1;
}

static int db_changes(lua_State *L)
{
    lua_pushinteger(L, sqlite3_changes(checkdb(L, 1)->db));
    return 1;
}

static int db_total_changes(lua_State *L)
{
    lua_pushinteger(L, sqlite3_total_changes(checkdb(L, 1)->db));
    return 1;
}

static int db_errcode(lua_State *L)
{
    lua_pushinteger(L, sqlite3_errcode(checkdb(L, 1)->db));
    return 1;
}

static int db_errmsg(lua_State *L)
{
    lua_pushstring(L, sqlite3_errmsg(checkdb(L, 1)->db));
    return 1;
}

static int db_interrupt(lua_State *L)
{
    sqlite3_interrupt(checkdb(L, 1)->db);
    return 0;
}

static int db_db_filename(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    const char *name = luaL_checkstring(L, 2);
    const char *f = sqlite3_db_filename(db->db, name);
    if (!f)
        return 0;
    lua_pushstring(L, f);
    return 1;
}

static int db_get_ptr(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    lua_pushlightuserdata(L, db->db);
    return 1;
}

/* Lua callbacks from SQLite run in protected mode, so no error jumps over the engine's frames */

/* (db, func [, udata]) keeps the function and its value; nil drops them. True when one is kept. */
static int hook_arg(lua_State *L, int fi, int *fn, int *ud)
{
    lua_settop(L, fi + 1);
    if (!lua_isnil(L, fi))
        luaL_checktype(L, fi, LUA_TFUNCTION);
    unref(L, fn);
    unref(L, ud);
    if (lua_isnil(L, fi))
        return 0;
    lua_pushvalue(L, fi);
    *fn = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_pushvalue(L, fi + 1);
    *ud = luaL_ref(L, LUA_REGISTRYINDEX);
    return 1;
}

/* pushes a kept callback and its value */
static void push_cb(lua_State *L, int fn, int ud)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, fn);
    lua_rawgeti(L, LUA_REGISTRYINDEX, ud);
}

static int busy_cb(void *p, int tries)
{
    sdb *db = (sdb *)p;
    lua_State *L = db->L;
    int top = lua_gettop(L);
    push_cb(L, db->busy, db->busy_ud);
    lua_pushinteger(L, tries);
    int retry = db_pcall(db, L, 2, 1) == LUA_OK && lua_toboolean(L, -1);
    lua_settop(L, top);
    return retry;
}

static int db_busy_timeout(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    int ms = (int)luaL_checkinteger(L, 2);
    unref(L, &db->busy);
    unref(L, &db->busy_ud);
    sqlite3_busy_timeout(db->db, ms);
    return 0;
}

static int db_busy_handler(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    if (hook_arg(L, 2, &db->busy, &db->busy_ud))
        sqlite3_busy_handler(db->db, busy_cb, db);
    else
        sqlite3_busy_handler(db->db, NULL, NULL);
    return 0;
}

static int progress_cb(void *p)
{
    sdb *db = (sdb *)p;
    lua_State *L = db->L;
    int top = lua_gettop(L);
    push_cb(L, db->progress, db->progress_ud);
    int stop = db_pcall(db, L, 1, 1) != LUA_OK || lua_toboolean(L, -1);
    lua_settop(L, top);
    return stop;
}

static int db_progress_handler(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    int n = (int)luaL_optinteger(L, 2, 0);
    if (hook_arg(L, 3, &db->progress, &db->progress_ud))
        sqlite3_progress_handler(db->db, n, progress_cb, db);
    else
        sqlite3_progress_handler(db->db, 0, NULL, NULL);
    return 0;
}

static int trace_cb(unsigned type, void *p, void *stmt, void *x)
{
    (void)stmt;
    if (type != SQLITE_TRACE_STMT)
        return 0;
    sdb *db = (sdb *)p;
    lua_State *L = db->L;
    int top = lua_gettop(L);
    push_cb(L, db->trace, db->trace_ud);
    lua_pushstring(L, (const char *)x);
    db_pcall(db, L, 2, 0);
    lua_settop(L, top);
    return 0;
}

static int db_trace(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    if (hook_arg(L, 2, &db->trace, &db->trace_ud))
        sqlite3_trace_v2(db->db, SQLITE_TRACE_STMT, trace_cb, db);
    else
        sqlite3_trace_v2(db->db, 0, NULL, NULL);
    return 0;
}

static void update_cb(void *p, int op, const char *dbname, const char *table, sqlite3_int64 rowid)
{
    sdb *db = (sdb *)p;
    lua_State *L = db->L;
    int top = lua_gettop(L);
    push_cb(L, db->update, db->update_ud);
    lua_pushinteger(L, op);
    lua_pushstring(L, dbname);
    lua_pushstring(L, table);
    lua_pushinteger(L, (lua_Integer)rowid);
    db_pcall(db, L, 5, 0);
    lua_settop(L, top);
}

static int db_update_hook(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    if (hook_arg(L, 2, &db->update, &db->update_ud))
        sqlite3_update_hook(db->db, update_cb, db);
    else
        sqlite3_update_hook(db->db, NULL, NULL);
    return 0;
}

static int commit_cb(void *p)
{
    sdb *db = (sdb *)p;
    lua_State *L = db->L;
    int top = lua_gettop(L);
    push_cb(L, db->commit, db->commit_ud);
    int rollback = db_pcall(db, L, 1, 1) == LUA_OK && lua_toboolean(L, -1);
    lua_settop(L, top);
    return rollback;
}

static int db_commit_hook(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    if (hook_arg(L, 2, &db->commit, &db->commit_ud))
        sqlite3_commit_hook(db->db, commit_cb, db);
    else
        sqlite3_commit_hook(db->db, NULL, NULL);
    return 0;
}

static void rollback_cb(void *p)
{
    sdb *db = (sdb *)p;
    lua_State *L = db->L;
    int top = lua_gettop(L);
    push_cb(L, db->rollback, db->rollback_ud);
    db_pcall(db, L, 1, 0);
    lua_settop(L, top);
}

static int db_rollback_hook(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    if (hook_arg(L, 2, &db->rollback, &db->rollback_ud))
        sqlite3_rollback_hook(db->db, rollback_cb, db);
    else
        sqlite3_rollback_hook(db->db, NULL, NULL);
    return 0;
}

/* ---- user functions ---- */

static sctx *push_ctx(lua_State *L, sqlite3_context *c, sfunc *f, int aggregate)
{
    sctx *x = (sctx *)lua_newuserdatauv(L, sizeof(sctx), 0);
    x->ctx = c;
    x->func = f;
    x->aggregate = aggregate;
    x->data = LUA_NOREF;
    x->count = 0;
    luaL_setmetatable(L, CTX_META);
    return x;
}

static void call_user(lua_State *L, sfunc *f, sqlite3_context *c, int fnref, int ctxi, int argc, sqlite3_value **argv)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, fnref);
    lua_pushvalue(L, ctxi);
    if (!lua_checkstack(L, argc + 4)) {
        sqlite3_result_error(c, "too many arguments", -1);
        return;
    }
    for (int i = 0; i < argc; i++)
        push_value(L, argv[i]);
    if (db_pcall(f->db, L, argc + 1, 0) != LUA_OK) {
        size_t n;
        const char *msg = lua_tolstring(L, -1, &n);
        if (msg)
            sqlite3_result_error(c, msg, (int)n);
        else
            sqlite3_result_error(c, "error in user function", -1);
    }
}

static void scalar_cb(sqlite3_context *c, int argc, sqlite3_value **argv)
{
    sfunc *f = (sfunc *)sqlite3_user_data(c);
    lua_State *L = f->db->L;
    int top = lua_gettop(L);
    sctx *x = push_ctx(L, c, f, 0);
    sqlite3_result_null(c);
    call_user(L, f, c, f->fn, top + 1, argc, argv);
    x->ctx = NULL;
    lua_settop(L, top);
}

/* an aggregate run keeps its context object in the registry between steps */
static int *agg_slot(sqlite3_context *c, int create)
{
    int *slot = (int *)sqlite3_aggregate_context(c, create ? (int)sizeof(int) + 1 : 0);
    return slot;
}

static void step_cb(sqlite3_context *c, int argc, sqlite3_value **argv)
{
    sfunc *f = (sfunc *)sqlite3_user_data(c);
    lua_State *L = f->db->L;
    int top = lua_gettop(L);
    char *slot = (char *)agg_slot(c, 1);
    if (!slot) {
        sqlite3_result_error_nomem(c);
        return;
    }
    int ref;
    sctx *x;
    if (!slot[sizeof(int)]) {
        x = push_ctx(L, c, f, 1);
        lua_pushvalue(L, -1);
        ref = luaL_ref(L, LUA_REGISTRYINDEX);
        memcpy(slot, &ref, sizeof ref);
        slot[sizeof(int)] = 1;
    } else {
        memcpy(&ref, slot, sizeof ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
        x = (sctx *)lua_touserdata(L, -1);
    }
    x->ctx = c;
    x->count++;
    call_user(L, f, c, f->step, top + 1, argc, argv);
    x->ctx = NULL;
    lua_settop(L, top);
}

static void final_cb(sqlite3_context *c)
{
    sfunc *f = (sfunc *)sqlite3_user_data(c);
    lua_State *L = f->db->L;
    int top = lua_gettop(L);
    char *slot = (char *)agg_slot(c, 0);
    sctx *x;
    int ref = LUA_NOREF;
    if (slot && slot[sizeof(int)]) {
        memcpy(&ref, slot, sizeof ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
        x = (sctx *)lua_touserdata(L, -1);
    } else
        x = push_ctx(L, c, f, 1);
    x->ctx = c;
    sqlite3_result_null(c);
    call_user(L, f, c, f->final, top + 1, 0, NULL);
    x->ctx = NULL;
    unref(L, &x->data);
    if (ref != LUA_NOREF)
        luaL_unref(L, LUA_REGISTRYINDEX, ref);
    lua_settop(L, top);
}

static sfunc *new_func(lua_State *L, sdb *db)
{
    sfunc *f = (sfunc *)calloc(1, sizeof(sfunc));
    if (!f)
        luaL_error(L, "not enough memory");
    f->db = db;
    f->fn = f->step = f->final = f->ud = LUA_NOREF;
    f->next = db->funcs;
    db->funcs = f;
    return f;
}

static int ref_at(lua_State *L, int i)
{
    lua_pushvalue(L, i);
    return luaL_ref(L, LUA_REGISTRYINDEX);
}

static int db_create_function(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    const char *name = luaL_checkstring(L, 2);
    int nargs = (int)luaL_checkinteger(L, 3);
    luaL_checktype(L, 4, LUA_TFUNCTION);
    lua_settop(L, 5);
    sfunc *f = new_func(L, db);
    f->fn = ref_at(L, 4);
    f->ud = ref_at(L, 5);
    int rc = sqlite3_create_function(db->db, name, nargs, SQLITE_UTF8, f, scalar_cb, NULL, NULL);
    lua_pushboolean(L, rc == SQLITE_OK);
    return 1;
}

static int db_create_aggregate(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    const char *name = luaL_checkstring(L, 2);
    int nargs = (int)luaL_checkinteger(L, 3);
    luaL_checktype(L, 4, LUA_TFUNCTION);
    luaL_checktype(L, 5, LUA_TFUNCTION);
    lua_settop(L, 6);
    sfunc *f = new_func(L, db);
    f->step = ref_at(L, 4);
    f->final = ref_at(L, 5);
    f->ud = ref_at(L, 6);
    int rc = sqlite3_create_function(db->db, name, nargs, SQLITE_UTF8, f, NULL, step_cb, final_cb);
    lua_pushboolean(L, rc == SQLITE_OK);
    return 1;
}

static int collate_cb(void *p, int la, const void *a, int lb, const void *b)
{
    scoll *c = (scoll *)p;
    lua_State *L = c->db->L;
    int top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, c->fn);
    lua_pushlstring(L, (const char *)a, (size_t)la);
    lua_pushlstring(L, (const char *)b, (size_t)lb);
    int r = 0;
    if (db_pcall(c->db, L, 2, 1) == LUA_OK) {
        lua_Number x = lua_tonumber(L, -1);
        r = x < 0 ? -1 : x > 0 ? 1 : 0;
    }
    lua_settop(L, top);
    return r;
}

static int db_create_collation(lua_State *L)
{
    sdb *db = checkdb(L, 1);
    const char *name = luaL_checkstring(L, 2);
    scoll **pp = &db->colls;
    while (*pp && strcmp((*pp)->name, name) != 0)
        pp = &(*pp)->next;
    if (lua_isnoneornil(L, 3)) {
        sqlite3_create_collation(db->db, name, SQLITE_UTF8, NULL, NULL);
        if (*pp) {
            scoll *c = *pp;
            *pp = c->next;
            unref(L, &c->fn);
            free(c->name);
            free(c);
        }
        return 0;
    }
    luaL_checktype(L, 3, LUA_TFUNCTION);
    scoll *c = *pp;
    if (!c) {
        c = (scoll *)calloc(1, sizeof(scoll));
        if (!c || !(c->name = strdup(name))) {
            free(c);
            return luaL_error(L, "not enough memory");
        }
        c->db = db;
        c->fn = LUA_NOREF;
        c->next = db->colls;
        db->colls = c;
    }
    unref(L, &c->fn);
    c->fn = ref_at(L, 3);
    sqlite3_create_collation(db->db, name, SQLITE_UTF8, c, collate_cb);
    return 0;
}

static int db_load_extension(lua_State *L)
{
    checkdb(L, 1);
    lua_pushboolean(L, 0);
    lua_pushliteral(L, "loading extensions is not supported in this build");
    return 2;
}

/* ---- context ---- */

static sctx *checkctx(lua_State *L, int i)
{
    sctx *x = (sctx *)luaL_checkudata(L, i, CTX_META);
    if (!x->ctx)
        luaL_argerror(L, i, "invalid sqlite context");
    return x;
}

static int ctx_result(lua_State *L)
{
    sctx *x = checkctx(L, 1);
    switch (lua_type(L, 2)) {
    case LUA_TNUMBER:
        if (lua_isinteger(L, 2))
            sqlite3_result_int64(x->ctx, (sqlite3_int64)lua_tointeger(L, 2));
        else
            sqlite3_result_double(x->ctx, (double)lua_tonumber(L, 2));
        break;
    case LUA_TSTRING: {
        size_t n;
        const char *s = lua_tolstring(L, 2, &n);
        sqlite3_result_text64(x->ctx, s, (sqlite3_uint64)n, SQLITE_TRANSIENT, SQLITE_UTF8);
        break;
    }
    case LUA_TNIL:
    case LUA_TNONE:
        sqlite3_result_null(x->ctx);
        break;
    default:
        return luaL_error(L, "invalid result type %s", luaL_typename(L, 2));
    }
    return 0;
}

static int ctx_result_null(lua_State *L) { sqlite3_result_null(checkctx(L, 1)->ctx); return 0; }

static int ctx_result_number(lua_State *L)
{
    sctx *x = checkctx(L, 1);
    sqlite3_result_double(x->ctx, (double)luaL_checknumber(L, 2));
    return 0;
}

static int ctx_result_int(lua_State *L)
{
    sctx *x = checkctx(L, 1);
    sqlite3_result_int(x->ctx, (int)luaL_checkinteger(L, 2));
    return 0;
}

static int ctx_result_text(lua_State *L)
{
    sctx *x = checkctx(L, 1);
    size_t n;
    const char *s = luaL_checklstring(L, 2, &n);
    sqlite3_result_text64(x->ctx, s, (sqlite3_uint64)n, SQLITE_TRANSIENT, SQLITE_UTF8);
    return 0;
}

static int ctx_result_blob(lua_State *L)
{
    sctx *x = checkctx(L, 1);
    size_t n;
    const char *s = luaL_checklstring(L, 2, &n);
    sqlite3_result_blob64(x->ctx, s, (sqlite3_uint64)n, SQLITE_TRANSIENT);
    return 0;
}

static int ctx_result_error(lua_State *L)
{
    sctx *x = checkctx(L, 1);
    size_t n;
    const char *s = luaL_checklstring(L, 2, &n);
    sqlite3_result_error(x->ctx, s, (int)n);
    return 0;
}

static int ctx_user_data(lua_State *L)
{
    sctx *x = checkctx(L, 1);
    lua_rawgeti(L, LUA_REGISTRYINDEX, x->func->ud);
    return 1;
}

static sctx *checkagg(lua_State *L)
{
    sctx *x = checkctx(L, 1);
    if (!x->aggregate)
        luaL_error(L, "attempt to call aggregate method from scalar function");
    return x;
}

static int ctx_get_aggregate_data(lua_State *L)
{
    sctx *x = checkagg(L);
    if (x->data == LUA_NOREF)
        lua_pushnil(L);
    else
        lua_rawgeti(L, LUA_REGISTRYINDEX, x->data);
    return 1;
}

static int ctx_set_aggregate_data(lua_State *L)
{
    sctx *x = checkagg(L);
    lua_settop(L, 2);
    unref(L, &x->data);
    x->data = luaL_ref(L, LUA_REGISTRYINDEX);
    return 0;
}

static int ctx_aggregate_count(lua_State *L)
{
    sctx *x = checkagg(L);
    lua_pushinteger(L, x->count);
    return 1;
}

static int ctx_tostring(lua_State *L)
{
    lua_pushfstring(L, "sqlite function context (%p)", lua_touserdata(L, 1));
    return 1;
}

static int ctx_gc(lua_State *L)
{
    sctx *x = (sctx *)luaL_checkudata(L, 1, CTX_META);
    unref(L, &x->data);
    return 0;
}

/* ---- backup ---- */

static sbk *checkbk(lua_State *L)
{
    sbk *b = (sbk *)luaL_checkudata(L, 1, BK_META);
    if (!b->bk)
        luaL_argerror(L, 1, "attempt to use closed sqlite backup");
    return b;
}

static int bk_finish_do(lua_State *L, sbk *b)
{
    if (!b->bk)
        return SQLITE_OK;
    int rc = sqlite3_backup_finish(b->bk);
    b->bk = NULL;
    unref(L, &b->target);
    unref(L, &b->source);
    return rc;
}

static int bk_step(lua_State *L)
{
    sbk *b = checkbk(L);
    lua_pushinteger(L, sqlite3_backup_step(b->bk, (int)luaL_checkinteger(L, 2)));
    return 1;
}

static int bk_remaining(lua_State *L)
{
    lua_pushinteger(L, sqlite3_backup_remaining(checkbk(L)->bk));
    return 1;
}

static int bk_pagecount(lua_State *L)
{
    lua_pushinteger(L, sqlite3_backup_pagecount(checkbk(L)->bk));
    return 1;
}

static int bk_finish(lua_State *L)
{
    lua_pushinteger(L, bk_finish_do(L, checkbk(L)));
    return 1;
}

static int bk_gc(lua_State *L)
{
    bk_finish_do(L, (sbk *)luaL_checkudata(L, 1, BK_META));
    return 0;
}

static int l_backup_init(lua_State *L)
{
    sdb *t = checkdb(L, 1);
    const char *tn = luaL_checkstring(L, 2);
    sdb *s = checkdb(L, 3);
    const char *sn = luaL_checkstring(L, 4);
    sqlite3_backup *bk = sqlite3_backup_init(t->db, tn, s->db, sn);
    if (!bk)
        return 0;
    sbk *b = (sbk *)lua_newuserdatauv(L, sizeof(sbk), 0);
    b->bk = bk;
    b->tdb = t;
    b->target = ref_at(L, 1);
    b->source = ref_at(L, 3);
    luaL_setmetatable(L, BK_META);
    return 1;
}

/* ---- module ---- */

static int l_open(lua_State *L)
{
    size_t len;
    const char *name = luaL_checklstring(L, 1, &len);
    int flags = (int)luaL_optinteger(L, 2, SQLITE_OPEN_READWRITE | SQLITE_OPEN_CREATE);
    flags &= ~SQLITE_OPEN_URI;
    char *path = NULL;
    const char *open_name = name;
    if (!is_memory(name)) {
        path = resolve(L, name, len);
        if (!path) {
            lua_pushnil(L);
            lua_pushinteger(L, SQLITE_CANTOPEN);
            lua_pushfstring(L, "database path outside the data folder: %s", name);
            return 3;
        }
        open_name = path;
    }
    sdb *db = (sdb *)lua_newuserdatauv(L, sizeof(sdb), 0);
    memset(db, 0, sizeof *db);
    db->busy = db->busy_ud = db->progress = db->progress_ud = db->trace = db->trace_ud = LUA_NOREF;
    db->update = db->update_ud = db->commit = db->commit_ud = db->rollback = db->rollback_ud = LUA_NOREF;
    db->self = LUA_NOREF;
    db->L = L;
    luaL_setmetatable(L, DB_META);
    sqlite3 *conn = NULL;
    int rc = sqlite3_open_v2(open_name, &conn, flags, NULL);
    free(path);
    if (rc != SQLITE_OK) {
        lua_pushnil(L);
        lua_pushinteger(L, rc);
        lua_pushstring(L, conn ? sqlite3_errmsg(conn) : sqlite3_errstr(rc));
        sqlite3_close(conn);
        return 3;
    }
    db->db = conn;
    db->folder = folder_of(L);
    sqlite3_set_authorizer(conn, authorizer, db);
    if (lua_getfield(L, LUA_REGISTRYINDEX, PTRS_KEY) != LUA_TTABLE) {
        lua_pop(L, 1);
        lua_newtable(L);
        lua_createtable(L, 0, 1);
        lua_pushliteral(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, PTRS_KEY);
    }
    lua_pushvalue(L, -2);
    lua_rawsetp(L, -2, conn);
    lua_pop(L, 1);
    return 1;
}

static int l_open_memory(lua_State *L)
{
    lua_settop(L, 0);
    lua_pushliteral(L, ":memory:");
    return l_open(L);
}

/* only connections this module opened in this state */
static int l_open_ptr(lua_State *L)
{
    luaL_checktype(L, 1, LUA_TLIGHTUSERDATA);
    if (lua_getfield(L, LUA_REGISTRYINDEX, PTRS_KEY) == LUA_TTABLE && lua_rawgetp(L, -1, lua_touserdata(L, 1)) == LUA_TUSERDATA)
        return 1;
    return luaL_argerror(L, 1, "not a valid SQLite3 pointer");
}

static int l_complete(lua_State *L)
{
    lua_pushboolean(L, sqlite3_complete(luaL_checkstring(L, 1)));
    return 1;
}

static int l_version(lua_State *L)
{
    lua_pushstring(L, sqlite3_libversion());
    return 1;
}

static int l_lversion(lua_State *L)
{
    lua_pushliteral(L, "0.9.5");
    return 1;
}

static int l_temp_directory(lua_State *L)
{
    const char *old = sqlite3_temp_directory;
    if (old)
        lua_pushstring(L, old);
    else
        lua_pushnil(L);
    if (lua_gettop(L) < 2)
        return 1;
    if (lua_isnil(L, 1)) {
        sqlite3_free(sqlite3_temp_directory);
        sqlite3_temp_directory = NULL;
        return 1;
    }
    size_t len;
    const char *dir = luaL_checklstring(L, 1, &len);
    char *folder = folder_of(L);
    char *real = realpath(dir, NULL);
    int ok = folder && real && strlen(dir) == len && inside(folder, real);
    free(folder);
    if (!ok) {
        free(real);
        return luaL_argerror(L, 1, "temp directory outside the data folder");
    }
    sqlite3_free(sqlite3_temp_directory);
    sqlite3_temp_directory = sqlite3_mprintf("%s", real);
    free(real);
    return 1;
}

static int readonly(lua_State *L)
{
    return luaL_error(L, "attempt to change readonly table");
}

static void new_meta(lua_State *L, const char *name, const luaL_Reg *methods)
{
    luaL_newmetatable(L, name);
    luaL_setfuncs(L, methods, 0);
    lua_pushvalue(L, -1);
    lua_setfield(L, -2, "__index");
    lua_pop(L, 1);
}

int luaopen_lsqlite3(lua_State *L)
{
    static const luaL_Reg dbm[] = {
        { "isopen", db_isopen }, { "close", db_close }, { "close_vm", db_close_vm },
        { "exec", db_exec }, { "execute", db_exec }, { "prepare", db_prepare },
        { "rows", db_rows }, { "nrows", db_nrows }, { "urows", db_urows },
        { "last_insert_rowid", db_last_insert_rowid }, { "changes", db_changes }, { "total_changes", db_total_changes },
        { "errcode", db_errcode }, { "error_code", db_errcode }, { "errmsg", db_errmsg }, { "error_message", db_errmsg },
        { "interrupt", db_interrupt }, { "db_filename", db_db_filename }, { "get_ptr", db_get_ptr },
        { "busy_timeout", db_busy_timeout }, { "busy_handler", db_busy_handler },
        { "progress_handler", db_progress_handler }, { "trace", db_trace }, { "update_hook", db_update_hook },
        { "commit_hook", db_commit_hook }, { "rollback_hook", db_rollback_hook },
        { "create_function", db_create_function }, { "create_aggregate", db_create_aggregate },
        { "create_collation", db_create_collation }, { "load_extension", db_load_extension },
        { "__tostring", db_tostring }, { "__gc", db_gc }, { NULL, NULL }
    };
    static const luaL_Reg vmm[] = {
        { "isopen", vm_isopen }, { "step", vm_step }, { "reset", vm_reset }, { "finalize", vm_finalize_l },
        { "columns", vm_columns }, { "bind", vm_bind }, { "bind_blob", vm_bind_blob },
        { "bind_values", vm_bind_values }, { "bind_names", vm_bind_names },
        { "bind_parameter_count", vm_bind_parameter_count }, { "bind_parameter_name", vm_bind_parameter_name },
        { "get_value", vm_get_value }, { "get_name", vm_get_name }, { "get_type", vm_get_type },
        { "get_values", vm_get_values }, { "get_names", vm_get_names }, { "get_types", vm_get_types },
        { "get_uvalues", vm_get_uvalues }, { "get_unames", vm_get_unames }, { "get_utypes", vm_get_utypes },
        { "get_named_values", vm_get_named_values }, { "get_named_types", vm_get_named_types },
        { "idata", vm_get_values }, { "inames", vm_get_names }, { "itypes", vm_get_types },
        { "data", vm_get_named_values }, { "type", vm_get_named_types },
        { "rows", vm_rows }, { "nrows", vm_nrows }, { "urows", vm_urows },
        { "last_insert_rowid", vm_last_insert_rowid },
        { "__tostring", vm_tostring }, { "__gc", vm_gc }, { NULL, NULL }
    };
    static const luaL_Reg ctxm[] = {
        { "result", ctx_result }, { "result_null", ctx_result_null }, { "result_number", ctx_result_number },
        { "result_double", ctx_result_number }, { "result_int", ctx_result_int }, { "result_text", ctx_result_text },
        { "result_blob", ctx_result_blob }, { "result_error", ctx_result_error }, { "user_data", ctx_user_data },
        { "get_aggregate_data", ctx_get_aggregate_data }, { "set_aggregate_data", ctx_set_aggregate_data },
        { "aggregate_count", ctx_aggregate_count }, { "__tostring", ctx_tostring }, { "__gc", ctx_gc }, { NULL, NULL }
    };
    static const luaL_Reg bkm[] = {
        { "step", bk_step }, { "remaining", bk_remaining }, { "pagecount", bk_pagecount },
        { "finish", bk_finish }, { "__gc", bk_gc }, { NULL, NULL }
    };
    static const luaL_Reg lib[] = {
        { "open", l_open }, { "open_memory", l_open_memory }, { "open_ptr", l_open_ptr },
        { "backup_init", l_backup_init }, { "complete", l_complete }, { "temp_directory", l_temp_directory },
        { "version", l_version }, { "lversion", l_lversion }, { NULL, NULL }
    };
    static const struct { const char *name; int value; } constants[] = {
        { "OK", 0 }, { "ERROR", 1 }, { "INTERNAL", 2 }, { "PERM", 3 }, { "ABORT", 4 }, { "BUSY", 5 },
        { "LOCKED", 6 }, { "NOMEM", 7 }, { "READONLY", 8 }, { "INTERRUPT", 9 }, { "IOERR", 10 },
        { "CORRUPT", 11 }, { "NOTFOUND", 12 }, { "FULL", 13 }, { "CANTOPEN", 14 }, { "PROTOCOL", 15 },
        { "EMPTY", 16 }, { "SCHEMA", 17 }, { "TOOBIG", 18 }, { "CONSTRAINT", 19 }, { "MISMATCH", 20 },
        { "MISUSE", 21 }, { "NOLFS", 22 }, { "FORMAT", 24 }, { "RANGE", 25 }, { "NOTADB", 26 },
        { "ROW", 100 }, { "DONE", 101 },
        { "INTEGER", 1 }, { "FLOAT", 2 }, { "TEXT", 3 }, { "BLOB", 4 }, { "NULL", 5 },
        { "CREATE_INDEX", 1 }, { "CREATE_TABLE", 2 }, { "CREATE_TEMP_INDEX", 3 }, { "CREATE_TEMP_TABLE", 4 },
        { "CREATE_TEMP_TRIGGER", 5 }, { "CREATE_TEMP_VIEW", 6 }, { "CREATE_TRIGGER", 7 }, { "CREATE_VIEW", 8 },
        { "DELETE", 9 }, { "DROP_INDEX", 10 }, { "DROP_TABLE", 11 }, { "DROP_TEMP_INDEX", 12 },
        { "DROP_TEMP_TABLE", 13 }, { "DROP_TEMP_TRIGGER", 14 }, { "DROP_TEMP_VIEW", 15 }, { "DROP_TRIGGER", 16 },
        { "DROP_VIEW", 17 }, { "INSERT", 18 }, { "PRAGMA", 19 }, { "READ", 20 }, { "SELECT", 21 },
        { "TRANSACTION", 22 }, { "UPDATE", 23 }, { "ATTACH", 24 }, { "DETACH", 25 }, { "ALTER_TABLE", 26 },
        { "REINDEX", 27 }, { "ANALYZE", 28 }, { "CREATE_VTABLE", 29 }, { "DROP_VTABLE", 30 }, { "FUNCTION", 31 },
        { "SAVEPOINT", 32 },
        { "OPEN_READONLY", 0x1 }, { "OPEN_READWRITE", 0x2 }, { "OPEN_CREATE", 0x4 }, { "OPEN_URI", 0x40 },
        { "OPEN_MEMORY", 0x80 }, { "OPEN_NOMUTEX", 0x8000 }, { "OPEN_FULLMUTEX", 0x10000 },
        { "OPEN_SHAREDCACHE", 0x20000 }, { "OPEN_PRIVATECACHE", 0x40000 }, { NULL, 0 }
    };
    new_meta(L, DB_META, dbm);
    new_meta(L, VM_META, vmm);
    new_meta(L, CTX_META, ctxm);
    new_meta(L, BK_META, bkm);
    luaL_newlib(L, lib);
    for (int i = 0; constants[i].name; i++) {
        lua_pushinteger(L, constants[i].value);
        lua_setfield(L, -2, constants[i].name);
    }
    /* the module table is its own metatable and refuses new fields */
    lua_pushvalue(L, -1);
    lua_setmetatable(L, -2);
    lua_pushcfunction(L, readonly);
    lua_setfield(L, -2, "__newindex");
    return 1;
}
