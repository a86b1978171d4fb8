/*
 * "pb": protocol-buffer messages to and from Lua tables, over schemas loaded from serialized descriptor
 * sets. All schemas of a Lua state live in one "pb.State" userdata kept in the registry.
 */
#include <stdio.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <errno.h>
#include <lua.h>
#include <lauxlib.h>
#include "wire.h"

#define PB_STATE "pb.State"
#define PB_CURRENT "pb.State.current"
#define PB_MAXDEPTH 100
#define PB_DIRECT 256

enum {
    T_DOUBLE = 1, T_FLOAT, T_INT64, T_UINT64, T_INT32, T_FIXED64, T_FIXED32, T_BOOL, T_STRING, T_GROUP,
    T_MESSAGE, T_BYTES, T_UINT32, T_ENUM, T_SFIXED32, T_SFIXED64, T_SINT32, T_SINT64
};

static const char *const type_names[] = {
    "?", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string", "group",
    "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64"
};

static const char *const wire_names[] = { "varint", "64bit", "bytes", "gstart", "gend", "32bit", "?", "?" };

enum { K_MESSAGE, K_ENUM, K_MAP };
enum { D_AUTO, D_NO, D_USE, D_META };
enum { I_NUMBER, I_STRING, I_HEX };

typedef struct pbT pbT;

typedef struct pbF {
    char *name;
    size_t namelen;
    int nameref;
    uint32_t number;
    uint8_t type, label, packed, p3opt;
    int oneof;
    int index; /* place in the owner's fields, by number */
    char *tname;
    pbT *ftype;
    char *deflt;
} pbF;

typedef struct pbV {
    char *name;
    int32_t number;
} pbV;

struct pbT {
    char *name;
    const char *base;
    int defined, kind, proto3;
    pbF **fields;
    int nfields, capfields;
    pbF **direct;
    uint32_t ndirect;
    pbF **hash;
    int hashcap;
    char **oneofs;
    int *oneofrefs;
    int noneofs;
    pbV *vals;
    int nvals, capvals;
    int sorted;
    const char **ptrkeys; /* the interned name strings of the fields, for lookups by address */
    pbF **ptrfields;
    int ptrcap;
};

typedef struct pbS {
    pbT **types;
    int ntypes, cap;
    int enum_as_value, int64_mode, default_mode, default_array, default_message;
    int encode_defaults, encode_order, hooks, enchooks;
    int nnames;
    int array_meta; /* a "*array" or "*map" metatable was ever given */
    int inhook;     /* hooks running: the types they are called for must stay as they are */
    wbuf scratch; /* reused by encode while no encode hook can call back into it */
} pbS;

/* ---- state ---- */

static uint32_t str_hash(const char *s, size_t n)
{
    uint32_t h = 2166136261u;
    for (size_t i = 0; i < n; i++)
        h = (h ^ (uint8_t)s[i]) * 16777619u;
    return h;
}

static void type_clearcontent(pbT *t)
{
    for (int i = 0; i < t->nfields; i++) {
        free(t->fields[i]->name);
        free(t->fields[i]->tname);
        free(t->fields[i]->deflt);
        free(t->fields[i]);
    }
    free(t->fields);
    free(t->direct);
    free(t->hash);
    for (int i = 0; i < t->noneofs; i++)
        free(t->oneofs[i]);
    free(t->oneofs);
    free(t->oneofrefs);
    for (int i = 0; i < t->nvals; i++)
        free(t->vals[i].name);
    free(t->vals);
    free(t->ptrkeys);
    free(t->ptrfields);
    t->ptrkeys = NULL; t->ptrfields = NULL; t->ptrcap = 0;
    t->fields = NULL; t->nfields = t->capfields = 0;
    t->direct = NULL; t->ndirect = 0;
    t->hash = NULL; t->hashcap = 0;
    t->oneofs = NULL; t->oneofrefs = NULL; t->noneofs = 0;
    t->vals = NULL; t->nvals = t->capvals = 0;
    t->defined = 0; t->proto3 = 0; t->kind = K_MESSAGE; t->sorted = 1;
}

static int state_gc(lua_State *L)
{
    pbS *S = (pbS *)lua_touserdata(L, 1);
    for (int i = 0; i < S->cap; i++) {
        if (S->types[i]) {
            type_clearcontent(S->types[i]);
            free(S->types[i]->name);
            free(S->types[i]);
        }
    }
    free(S->types);
    S->types = NULL;
    S->cap = S->ntypes = 0;
    free(S->scratch.p);
    S->scratch.p = NULL;
    S->scratch.len = S->scratch.cap = 0;
    return 0;
}

static int state_tostring(lua_State *L)
{
    lua_pushfstring(L, "pb.State: %p", lua_touserdata(L, 1));
    return 1;
}

static pbS *state_new(lua_State *L)
{
    pbS *S = (pbS *)lua_newuserdatauv(L, sizeof(pbS), 1);
    memset(S, 0, sizeof *S);
    if (luaL_newmetatable(L, PB_STATE)) {
        lua_pushcfunction(L, state_gc);
        lua_setfield(L, -2, "__gc");
        lua_pushcfunction(L, state_tostring);
        lua_setfield(L, -2, "__tostring");
    }
    lua_setmetatable(L, -2);
    /* aux: [1] names by index, names = index by name, defaults, hooks, enchooks */
    lua_createtable(L, 1, 5);
    lua_newtable(L);
    lua_rawseti(L, -2, 1);
    lua_newtable(L);
    lua_setfield(L, -2, "names");
    lua_newtable(L);
    lua_setfield(L, -2, "defaults");
    lua_newtable(L);
    lua_setfield(L, -2, "hooks");
    lua_newtable(L);
    lua_setfield(L, -2, "enchooks");
    lua_setiuservalue(L, -2, 1);
    return S;
}

/* the current state; pushes nothing */
static pbS *get_state(lua_State *L)
{
    lua_getfield(L, LUA_REGISTRYINDEX, PB_CURRENT);
    pbS *S = (pbS *)luaL_testudata(L, -1, PB_STATE);
    if (!S) {
        lua_pop(L, 1);
        S = state_new(L);
        lua_pushvalue(L, -1);
        lua_setfield(L, LUA_REGISTRYINDEX, PB_CURRENT);
    }
    lua_pop(L, 1);
    return S;
}

/* pushes aux table field `name` (or aux itself when NULL) of the current state */
static void push_aux(lua_State *L, const char *name)
{
    lua_getfield(L, LUA_REGISTRYINDEX, PB_CURRENT);
    lua_getiuservalue(L, -1, 1);
    lua_remove(L, -2);
    if (name) {
        lua_getfield(L, -1, name);
        lua_remove(L, -2);
    }
}

/* pushes the state userdata (kept alive while a call runs hooks) and its names table; returns the latter's index */
static int push_names(lua_State *L)
{
    lua_getfield(L, LUA_REGISTRYINDEX, PB_CURRENT);
    lua_getiuservalue(L, -1, 1);
    lua_rawgeti(L, -1, 1);
    lua_remove(L, -2);
    return lua_gettop(L);
}

static int name_ref(lua_State *L, pbS *S, const char *s, size_t n)
{
    push_aux(L, NULL);
    lua_getfield(L, -1, "names");
    lua_pushlstring(L, s, n);
    lua_rawget(L, -2);
    int ref = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
    if (!ref) {
        ref = ++S->nnames;
        lua_pushlstring(L, s, n);
        lua_pushinteger(L, ref);
        lua_rawset(L, -3);
        lua_rawgeti(L, -2, 1);
        lua_pushlstring(L, s, n);
        lua_rawseti(L, -2, ref);
        lua_pop(L, 1);
    }
    lua_pop(L, 2);
    return ref;
}

/* finds (or with `create`, makes an undefined entry for) a type by its full dotted name */
static pbT *find_type(pbS *S, const char *name, size_t n, int create)
{
    char buf[512];
    if (n == 0 || name[0] != '.') {
        if (n + 1 >= sizeof buf)
            return NULL;
        buf[0] = '.';
        memcpy(buf + 1, name, n);
        name = buf;
        n++;
    }
    if (S->cap) {
        uint32_t i = str_hash(name, n) & (uint32_t)(S->cap - 1);
        while (S->types[i]) {
            pbT *t = S->types[i];
            if (strlen(t->name) == n && memcmp(t->name, name, n) == 0)
                return t;
            i = (i + 1) & (uint32_t)(S->cap - 1);
        }
    }
    if (!create)
        return NULL;
    if ((S->ntypes + 1) * 2 > S->cap) {
        int cap = S->cap ? S->cap * 2 : 64;
        pbT **nt = (pbT **)calloc((size_t)cap, sizeof(pbT *));
        if (!nt)
            return NULL;
        for (int j = 0; j < S->cap; j++) {
            if (S->types[j]) {
                uint32_t k = str_hash(S->types[j]->name, strlen(S->types[j]->name)) & (uint32_t)(cap - 1);
                while (nt[k])
                    k = (k + 1) & (uint32_t)(cap - 1);
                nt[k] = S->types[j];
            }
        }
        free(S->types);
        S->types = nt;
        S->cap = cap;
    }
    pbT *t = (pbT *)calloc(1, sizeof(pbT));
    if (!t)
        return NULL;
    t->name = wire_dup(name, n);
    if (!t->name) {
        free(t);
        return NULL;
    }
    const char *dot = strrchr(t->name, '.');
    t->base = dot ? dot + 1 : t->name;
    t->sorted = 1;
    uint32_t i = str_hash(name, n) & (uint32_t)(S->cap - 1);
    while (S->types[i])
        i = (i + 1) & (uint32_t)(S->cap - 1);
    S->types[i] = t;
    S->ntypes++;
    return t;
}

static pbT *check_type(lua_State *L, pbS *S, int arg, const char *fname)
{
    size_t n;
    const char *name = luaL_checklstring(L, arg, &n);
    pbT *t = find_type(S, name, n, 0);
    if (!t || !t->defined) {
        (void)fname;
        luaL_argerror(L, arg, lua_pushfstring(L, "type '%s' does not exists", name));
    }
    return t;
}

static pbT *test_type(lua_State *L, pbS *S, int arg)
{
    size_t n;
    const char *name = luaL_checklstring(L, arg, &n);
    pbT *t = find_type(S, name, n, 0);
    return t && t->defined ? t : NULL;
}

/* ---- type tables ---- */

static int cmp_field(const void *a, const void *b)
{
    uint32_t x = (*(pbF *const *)a)->number, y = (*(pbF *const *)b)->number;
    return x < y ? -1 : x > y;
}

static void type_index(lua_State *L, pbT *t)
{
    if (t->sorted)
        return;
    free(t->ptrkeys);
    free(t->ptrfields);
    t->ptrkeys = NULL; t->ptrfields = NULL; t->ptrcap = 0;
    qsort(t->fields, (size_t)t->nfields, sizeof(pbF *), cmp_field);
    free(t->direct);
    free(t->hash);
    t->direct = NULL;
    t->ndirect = 0;
    uint32_t maxn = t->nfields ? t->fields[t->nfields - 1]->number : 0;
    t->ndirect = maxn < PB_DIRECT ? maxn + 1 : PB_DIRECT;
    t->direct = (pbF **)calloc(t->ndirect, sizeof(pbF *));
    int cap = 8;
    while (cap < t->nfields * 2)
        cap *= 2;
    t->hash = (pbF **)calloc((size_t)cap, sizeof(pbF *));
    if (!t->direct || !t->hash)
        luaL_error(L, "not enough memory");
    t->hashcap = cap;
    for (int i = 0; i < t->nfields; i++) {
        pbF *f = t->fields[i];
        f->index = i;
        if (f->number < t->ndirect)
            t->direct[f->number] = f;
        uint32_t h = str_hash(f->name, f->namelen) & (uint32_t)(cap - 1);
        while (t->hash[h])
            h = (h + 1) & (uint32_t)(cap - 1);
        t->hash[h] = f;
    }
    t->sorted = 1;
}

static pbF *field_bynum(pbT *t, uint32_t n)
{
    if (n < t->ndirect)
        return t->direct[n];
    int lo = 0, hi = t->nfields - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        uint32_t m = t->fields[mid]->number;
        if (m == n)
            return t->fields[mid];
        if (m < n)
            lo = mid + 1;
        else
            hi = mid - 1;
    }
    return NULL;
}

static pbF *field_byname(pbT *t, const char *s, size_t n)
{
    if (!t->hashcap)
        return NULL;
    uint32_t h = str_hash(s, n) & (uint32_t)(t->hashcap - 1);
    while (t->hash[h]) {
        pbF *f = t->hash[h];
        if (f->namelen == n && memcmp(f->name, s, n) == 0)
            return f;
        h = (h + 1) & (uint32_t)(t->hashcap - 1);
    }
    return NULL;
}

static uint32_t ptr_hash(const char *p)
{
    uintptr_t u = (uintptr_t)p;
    return (uint32_t)((u >> 4) ^ (u >> 13));
}

/* a short string equal to a field name is that name's interned string, so its address finds the field */
static void build_ptrs(lua_State *L, pbT *t, int names)
{
    int cap = 8;
    while (cap < t->nfields * 2)
        cap *= 2;
    t->ptrkeys = (const char **)calloc((size_t)cap, sizeof(char *));
    t->ptrfields = (pbF **)calloc((size_t)cap, sizeof(pbF *));
    if (!t->ptrkeys || !t->ptrfields)
        luaL_error(L, "not enough memory");
    t->ptrcap = cap;
    for (int i = 0; i < t->nfields; i++) {
        lua_rawgeti(L, names, t->fields[i]->nameref);
        const char *k = lua_tostring(L, -1);
        lua_pop(L, 1);
        uint32_t h = ptr_hash(k) & (uint32_t)(cap - 1);
        while (t->ptrkeys[h])
            h = (h + 1) & (uint32_t)(cap - 1);
        t->ptrkeys[h] = k;
        t->ptrfields[h] = t->fields[i];
    }
}

static pbF *field_bykey(pbT *t, const char *k, size_t n)
{
    uint32_t h = ptr_hash(k) & (uint32_t)(t->ptrcap - 1);
    while (t->ptrkeys[h]) {
        if (t->ptrkeys[h] == k)
            return t->ptrfields[h];
        h = (h + 1) & (uint32_t)(t->ptrcap - 1);
    }
    return n > 40 ? field_byname(t, k, n) : NULL;
}

static const pbV *enum_byname(const pbT *t, const char *s, size_t n)
{
    for (int i = 0; i < t->nvals; i++) {
        if (strlen(t->vals[i].name) == n && memcmp(t->vals[i].name, s, n) == 0)
            return &t->vals[i];
    }
    return NULL;
}

/* aliases: the name declared last wins */
static const pbV *enum_bynum(const pbT *t, int32_t v)
{
    for (int i = t->nvals - 1; i >= 0; i--) {
        if (t->vals[i].number == v)
            return &t->vals[i];
    }
    return NULL;
}

/* resolves a field's message or enum type; NULL when the named type is not loaded */
static pbT *field_type(pbS *S, pbF *f)
{
    if (f->ftype && f->ftype->defined)
        return f->ftype;
    if (!f->tname)
        return NULL;
    pbT *t = find_type(S, f->tname, strlen(f->tname), 1);
    f->ftype = t;
    if (t && t->defined && f->type == 0)
        f->type = t->kind == K_ENUM ? T_ENUM : T_MESSAGE;
    return t && t->defined ? t : NULL;
}

/* ---- descriptor loading ---- */

typedef struct rd {
    const char *p, *end, *base;
    int ok;
} rd;

typedef struct slice {
    const char *p, *end;
} slice;

/* next field of a message, as wire_next; 0 at the end or on error (then r->ok is 0) */
static int rd_next(rd *r, uint32_t *num, int *wt, slice *s, uint64_t *v)
{
    if (!r->ok)
        return 0;
    int rc = wire_next(&r->p, r->end, num, wt, &s->p, &s->end, v);
    if (rc < 0)
        r->ok = 0;
    return rc > 0;
}

static rd rd_sub(const rd *r, slice s)
{
    rd x = { s.p, s.end, r->base, 1 };
    return x;
}

static void rd_fail(rd *r, const rd *sub)
{
    if (!sub->ok) {
        r->ok = 0;
        r->p = sub->p;
    }
}

typedef struct loadctx {
    lua_State *L;
    pbS *S;
    int apply;
    int proto3;
    int depth;
} loadctx;

static char *join_name(const char *prefix, slice name)
{
    size_t pl = strlen(prefix), nl = (size_t)(name.end - name.p);
    char *s = (char *)malloc(pl + nl + 2);
    if (!s)
        return NULL;
    memcpy(s, prefix, pl);
    s[pl] = '.';
    memcpy(s + pl + 1, name.p, nl);
    s[pl + nl + 1] = 0;
    return s;
}

static void add_field(loadctx *c, pbT *t, pbF *f)
{
    for (int i = 0; i < t->nfields; i++) {
        if (t->fields[i]->number == f->number || (t->fields[i]->namelen == f->namelen && memcmp(t->fields[i]->name, f->name, f->namelen) == 0)) {
            pbF *old = t->fields[i];
            free(old->name); free(old->tname); free(old->deflt); free(old);
            t->fields[i] = t->fields[--t->nfields];
            i--;
        }
    }
    if (t->nfields == t->capfields) {
        int cap = t->capfields ? t->capfields * 2 : 8;
        pbF **nf = (pbF **)realloc(t->fields, (size_t)cap * sizeof(pbF *));
        if (!nf)
            luaL_error(c->L, "not enough memory");
        t->fields = nf;
        t->capfields = cap;
    }
    t->fields[t->nfields++] = f;
    t->sorted = 0;
}

/* FieldDescriptorProto; owner is the message (or extendee) */
static void load_field(loadctx *c, rd *r, pbT *owner, int oneof_base, int is_ext)
{
    uint32_t num; int wt; slice s; uint64_t v;
    slice name = {0, 0}, tname = {0, 0}, deflt = {0, 0}, extendee = {0, 0};
    int has_default = 0, packed = -1, oneof = -1, p3opt = 0;
    uint32_t number = 0;
    int label = 1, type = 0;
    while (rd_next(r, &num, &wt, &s, &v)) {
        if (wt == WT_BYTES) {
            if (num == 1) name = s;
            else if (num == 2) extendee = s;
            else if (num == 6) tname = s;
            else if (num == 7) { deflt = s; has_default = 1; }
            else if (num == 8) {
                rd o = rd_sub(r, s);
                uint32_t on; int owt; slice os; uint64_t ov;
                while (rd_next(&o, &on, &owt, &os, &ov)) {
                    if (on == 2 && owt == WT_VARINT)
                        packed = ov != 0;
                }
                rd_fail(r, &o);
            }
        } else if (wt == WT_VARINT) {
            if (num == 3) number = (uint32_t)v;
            else if (num == 4) label = (int)v;
            else if (num == 5) type = (int)v;
            else if (num == 9) oneof = (int)v;
            else if (num == 17) p3opt = v != 0;
        }
    }
    if (!r->ok || !c->apply || !name.p)
        return;
    if (number == 0 || number > 0x1fffffff || type < 0 || type > T_SINT64 || type == T_GROUP)
        return;
    if (is_ext) {
        if (!extendee.p)
            return;
        owner = find_type(c->S, extendee.p, (size_t)(extendee.end - extendee.p), 1);
        if (!owner)
            luaL_error(c->L, "not enough memory");
        oneof = -1;
    }
    pbF *f = (pbF *)calloc(1, sizeof(pbF));
    if (!f)
        luaL_error(c->L, "not enough memory");
    f->namelen = (size_t)(name.end - name.p);
    f->name = wire_dup(name.p, f->namelen);
    f->number = number;
    f->type = (uint8_t)type;
    f->label = (uint8_t)(label >= 1 && label <= 3 ? label : 1);
    f->p3opt = (uint8_t)p3opt;
    f->oneof = oneof >= 0 ? oneof_base + oneof : -1;
    if (tname.p) {
        f->tname = wire_dup(tname.p, (size_t)(tname.end - tname.p));
        f->ftype = find_type(c->S, f->tname, strlen(f->tname), 1);
    }
    if (has_default)
        f->deflt = wire_dup(deflt.p, (size_t)(deflt.end - deflt.p));
    int scalar = type != T_STRING && type != T_BYTES && type != T_MESSAGE && type != 0;
    if (f->label == 3 && scalar)
        f->packed = (uint8_t)(packed >= 0 ? packed : c->proto3);
    if (!f->name)
        luaL_error(c->L, "not enough memory");
    f->nameref = name_ref(c->L, c->S, f->name, f->namelen);
    add_field(c, owner, f);
}

static void load_enum(loadctx *c, rd *r, const char *prefix)
{
    uint32_t num; int wt; slice s; uint64_t v;
    slice name = {0, 0};
    const char *save = r->p;
    while (rd_next(r, &num, &wt, &s, &v)) {
        if (num == 1 && wt == WT_BYTES)
            name = s;
    }
    if (!r->ok || !c->apply || !name.p)
        return;
    char *full = join_name(prefix, name);
    if (!full)
        luaL_error(c->L, "not enough memory");
    pbT *t = find_type(c->S, full, strlen(full), 1);
    free(full);
    if (!t)
        luaL_error(c->L, "not enough memory");
    type_clearcontent(t);
    t->kind = K_ENUM;
    t->defined = 1;
    rd again = { save, r->end, r->base, 1 };
    while (rd_next(&again, &num, &wt, &s, &v)) {
        if (num != 2 || wt != WT_BYTES)
            continue;
        rd e = rd_sub(r, s);
        uint32_t en; int ewt; slice es; uint64_t ev;
        slice vname = {0, 0};
        int32_t vnum = 0;
        while (rd_next(&e, &en, &ewt, &es, &ev)) {
            if (en == 1 && ewt == WT_BYTES) vname = es;
            else if (en == 2 && ewt == WT_VARINT) vnum = (int32_t)ev;
        }
        if (!vname.p)
            continue;
        if (t->nvals == t->capvals) {
            int cap = t->capvals ? t->capvals * 2 : 8;
            pbV *nv = (pbV *)realloc(t->vals, (size_t)cap * sizeof(pbV));
            if (!nv)
                luaL_error(c->L, "not enough memory");
            t->vals = nv;
            t->capvals = cap;
        }
        t->vals[t->nvals].name = wire_dup(vname.p, (size_t)(vname.end - vname.p));
        t->vals[t->nvals].number = vnum;
        t->nvals++;
    }
}

static void load_message(loadctx *c, rd *r, const char *prefix)
{
    uint32_t num; int wt; slice s; uint64_t v;
    slice name = {0, 0};
    const char *save = r->p;
    int map_entry = 0;
    if (++c->depth > PB_MAXDEPTH) {
        r->ok = 0;
        return;
    }
    while (rd_next(r, &num, &wt, &s, &v)) {
        if (num == 1 && wt == WT_BYTES)
            name = s;
    }
    if (!r->ok || !name.p) {
        c->depth--;
        return;
    }
    char *full = join_name(prefix, name);
    if (!full)
        luaL_error(c->L, "not enough memory");
    pbT *t = NULL;
    if (c->apply) {
        t = find_type(c->S, full, strlen(full), 1);
        if (!t) {
            free(full);
            luaL_error(c->L, "not enough memory");
        }
        type_clearcontent(t);
        t->defined = 1;
        t->proto3 = c->proto3;
    }
    rd again = { save, r->end, r->base, 1 };
    while (rd_next(&again, &num, &wt, &s, &v)) {
        if (wt != WT_BYTES)
            continue;
        rd sub = rd_sub(r, s);
        if (num == 3)
            load_message(c, &sub, full);
        else if (num == 4)
            load_enum(c, &sub, full);
        else if (num == 7) {
            uint32_t on; int owt; slice os; uint64_t ov;
            while (rd_next(&sub, &on, &owt, &os, &ov)) {
                if (on == 7 && owt == WT_VARINT)
                    map_entry = ov != 0;
            }
        } else if (num == 8 && c->apply) {
            uint32_t on; int owt; slice os; uint64_t ov;
            slice oname = {0, 0};
            while (rd_next(&sub, &on, &owt, &os, &ov)) {
                if (on == 1 && owt == WT_BYTES)
                    oname = os;
            }
            if (sub.ok) {
                char **no = (char **)realloc(t->oneofs, (size_t)(t->noneofs + 1) * sizeof(char *));
                int *nr = no ? (int *)realloc(t->oneofrefs, (size_t)(t->noneofs + 1) * sizeof(int)) : NULL;
                if (no) t->oneofs = no;
                if (!no || !nr)
                    luaL_error(c->L, "not enough memory");
                t->oneofrefs = nr;
                size_t ol = oname.p ? (size_t)(oname.end - oname.p) : 0;
                t->oneofs[t->noneofs] = wire_dup(oname.p ? oname.p : "", ol);
                t->oneofrefs[t->noneofs] = name_ref(c->L, c->S, t->oneofs[t->noneofs], ol);
                t->noneofs++;
            }
        }
        /* fields (2) and extensions (6) are loaded in a third walk, once the oneofs are known */
        rd_fail(r, &sub);
        if (!r->ok)
            break;
    }
    rd_fail(r, &again);
    if (r->ok) {
        rd third = { save, r->end, r->base, 1 };
        while (rd_next(&third, &num, &wt, &s, &v)) {
            if (wt == WT_BYTES && (num == 2 || num == 6)) {
                rd sub = rd_sub(r, s);
                load_field(c, &sub, t, 0, num == 6);
                rd_fail(r, &sub);
            }
        }
    }
    if (c->apply && t && map_entry)
        t->kind = K_MAP;
    free(full);
    c->depth--;
}

static void load_file(loadctx *c, rd *r)
{
    uint32_t num; int wt; slice s; uint64_t v;
    const char *save = r->p;
    char *pkg = NULL;
    c->proto3 = 0;
    while (rd_next(r, &num, &wt, &s, &v)) {
        if (wt != WT_BYTES)
            continue;
        if (num == 2) {
            free(pkg);
            pkg = join_name("", s);
        } else if (num == 12)
            c->proto3 = (s.end - s.p) == 6 && memcmp(s.p, "proto3", 6) == 0;
    }
    if (!r->ok) {
        free(pkg);
        return;
    }
    const char *prefix = pkg ? pkg : "";
    /* messages and enums first, then extensions, which need their extendees */
    for (int pass = 0; pass < 2 && r->ok; pass++) {
        rd again = { save, r->end, r->base, 1 };
        while (rd_next(&again, &num, &wt, &s, &v)) {
            if (wt != WT_BYTES)
                continue;
            rd sub = rd_sub(r, s);
            if (pass == 0 && num == 4)
                load_message(c, &sub, prefix);
            else if (pass == 0 && num == 5)
                load_enum(c, &sub, prefix);
            else if (pass == 1 && num == 7)
                load_field(c, &sub, NULL, 0, 1);
            rd_fail(r, &sub);
            if (!r->ok)
                break;
        }
    }
    free(pkg);
}

static void load_set(loadctx *c, rd *r)
{
    uint32_t num; int wt; slice s; uint64_t v;
    while (rd_next(r, &num, &wt, &s, &v)) {
        if (num == 1 && wt == WT_BYTES) {
            rd sub = rd_sub(r, s);
            load_file(c, &sub);
            rd_fail(r, &sub);
        }
    }
}

/* calls the hook below its value; an error in it is raised again once the count is back */
static void call_hook(lua_State *L, pbS *S)
{
    S->inhook++;
    int rc = lua_pcall(L, 1, 1, 0);
    S->inhook--;
    if (rc != LUA_OK)
        lua_error(L);
}

static void no_hook_running(lua_State *L, pbS *S, const char *what)
{
    if (S->inhook)
        luaL_error(L, "%s cannot run inside a pb hook", what);
}

static void drop_caches(lua_State *L)
{
    push_aux(L, NULL);
    lua_newtable(L);
    lua_setfield(L, -2, "defaults");
    lua_pop(L, 1);
}

static int load_data(lua_State *L, const char *data, size_t len)
{
    pbS *S = get_state(L);
    no_hook_running(L, S, "pb.load");
    rd r = { data, data + len, data, 1 };
    loadctx c = { L, S, 0, 0, 0 };
    load_set(&c, &r);
    if (!r.ok) {
        lua_pushboolean(L, 0);
        lua_pushinteger(L, (lua_Integer)(r.p - data) + 1);
        return 2;
    }
    rd r2 = { data, data + len, data, 1 };
    c.apply = 1;
    load_set(&c, &r2);
    for (int i = 0; i < S->cap; i++) {
        if (S->types[i])
            type_index(L, S->types[i]);
    }
    drop_caches(L);
    lua_pushboolean(L, 1);
    lua_pushinteger(L, (lua_Integer)len + 1);
    return 2;
}

static int l_load(lua_State *L)
{
    size_t len;
    const char *data = luaL_checklstring(L, 1, &len);
    return load_data(L, data, len);
}

static int l_loadfile(lua_State *L)
{
    const char *path = luaL_checkstring(L, 1);
    FILE *f = fopen(path, "rb");
    if (!f) {
        int e = errno;
        lua_pushnil(L);
        lua_pushfstring(L, "%s: %s", path, strerror(e));
        lua_pushinteger(L, e);
        return 3;
    }
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    size_t n;
    do {
        char *p = luaL_prepbuffer(&b);
        n = fread(p, 1, LUAL_BUFFERSIZE, f);
        luaL_addsize(&b, n);
    } while (n == LUAL_BUFFERSIZE);
    fclose(f);
    luaL_pushresult(&b);
    size_t len;
    const char *data = lua_tolstring(L, -1, &len);
    return load_data(L, data, len);
}

/* ---- value conversion ---- */

static int parse_int64(const char *s, size_t n, uint64_t *out)
{
    size_t i = 0;
    int neg = 0;
    uint64_t v = 0;
    if (i < n && s[i] == '#') i++;
    if (i < n && (s[i] == '-' || s[i] == '+')) neg = s[i++] == '-';
    if (i + 1 < n && s[i] == '0' && (s[i + 1] == 'x' || s[i + 1] == 'X')) {
        i += 2;
        if (i == n) return 0;
        for (; i < n; i++) {
            int d;
            char ch = s[i];
            if (ch >= '0' && ch <= '9') d = ch - '0';
            else if (ch >= 'a' && ch <= 'f') d = ch - 'a' + 10;
            else if (ch >= 'A' && ch <= 'F') d = ch - 'A' + 10;
            else return 0;
            if (v >> 60) return 0;
            v = v << 4 | (uint64_t)d;
        }
    } else {
        if (i == n) return 0;
        for (; i < n; i++) {
            if (s[i] < '0' || s[i] > '9') return 0;
            uint64_t d = (uint64_t)(s[i] - '0');
            if (v > (UINT64_MAX - d) / 10) return 0;
            v = v * 10 + d;
        }
    }
    *out = neg ? (uint64_t)0 - v : v;
    return 1;
}

static uint64_t check_integer(lua_State *L, int idx, const pbF *f)
{
    int ok;
    lua_Integer quick = lua_tointegerx(L, idx, &ok);
    if (ok && lua_type(L, idx) == LUA_TNUMBER)
        return (uint64_t)quick;
    int t = lua_type(L, idx);
    if (t == LUA_TNUMBER) {
        if (lua_isinteger(L, idx))
            return (uint64_t)lua_tointeger(L, idx);
        lua_Number x = lua_tonumber(L, idx);
        lua_Integer i;
        if (lua_numbertointeger(x, &i) && (lua_Number)i == x)
            return (uint64_t)i;
        luaL_argerror(L, 2, lua_pushfstring(L, "integer format error for field '%s'", f->name));
    } else if (t == LUA_TSTRING) {
        size_t n;
        const char *s = lua_tolstring(L, idx, &n);
        uint64_t v;
        if (parse_int64(s, n, &v))
            return v;
    }
    luaL_argerror(L, 2, lua_pushfstring(L, "number/'#number' expected for field '%s', got %s", f->name, luaL_typename(L, idx)));
    return 0;
}

static lua_Number check_real(lua_State *L, int idx, const pbF *f)
{
    int isnum;
    lua_Number x = lua_tonumberx(L, idx, &isnum);
    if (!isnum)
        luaL_argerror(L, 2, lua_pushfstring(L, "number expected for field '%s', got %s", f->name, luaL_typename(L, idx)));
    return x;
}

/* pushes a 64-bit value per the int64 option; `unsig` for the unsigned types */
static void push_int64(lua_State *L, const pbS *S, uint64_t v, int unsig)
{
    int64_t s = (int64_t)v;
    int small = unsig ? v <= 0xffffffffu : (s >= -2147483648LL && s <= 4294967295LL);
    if (S->int64_mode == I_NUMBER || small) {
        lua_pushinteger(L, (lua_Integer)s);
        return;
    }
    char buf[32];
    if (S->int64_mode == I_STRING) {
        if (unsig)
            snprintf(buf, sizeof buf, "#%llu", (unsigned long long)v);
        else
            snprintf(buf, sizeof buf, "#%lld", (long long)s);
    } else {
        if (!unsig && s < 0)
            snprintf(buf, sizeof buf, "#-0x%llX", (unsigned long long)((uint64_t)0 - v));
        else
            snprintf(buf, sizeof buf, "#0x%llX", (unsigned long long)v);
    }
    lua_pushstring(L, buf);
}

static int expected_wire(int type)
{
    switch (type) {
    case T_DOUBLE: case T_FIXED64: case T_SFIXED64: return WT_64BIT;
    case T_FLOAT: case T_FIXED32: case T_SFIXED32: return WT_32BIT;
    case T_STRING: case T_BYTES: case T_MESSAGE: return WT_BYTES;
    default: return WT_VARINT;
    }
}

/* ---- encoding ---- */

typedef struct enc {
    lua_State *L;
    pbS *S;
    wbuf *b;
    int names;
} enc;

static void encode_message(enc *e, pbT *t, int idx, int depth);

static int skip_zero(const enc *e, const pbT *t, const pbF *f, int idx)
{
    if (!t->proto3 || e->S->encode_defaults || f->oneof >= 0 || f->p3opt)
        return 0;
    lua_State *L = e->L;
    switch (f->type) {
    case T_STRING: case T_BYTES: {
        if (lua_type(L, idx) != LUA_TSTRING) return 0;
        return lua_rawlen(L, idx) == 0;
    }
    case T_BOOL:
        return !lua_toboolean(L, idx);
    case T_DOUBLE: case T_FLOAT:
        return lua_type(L, idx) == LUA_TNUMBER && lua_tonumber(L, idx) == 0;
    case T_MESSAGE:
        return 0;
    case T_ENUM:
        if (lua_type(L, idx) == LUA_TNUMBER)
            return lua_tonumber(L, idx) == 0;
        if (lua_type(L, idx) == LUA_TSTRING) {
            pbT *et = field_type(e->S, (pbF *)f);
            size_t n;
            const char *s = lua_tolstring(L, idx, &n);
            const pbV *v = et ? enum_byname(et, s, n) : NULL;
            return v && v->number == 0;
        }
        return 0;
    default:
        if (lua_type(L, idx) == LUA_TNUMBER)
            return lua_tonumber(L, idx) == 0;
        if (lua_type(L, idx) == LUA_TSTRING) {
            uint64_t v;
            size_t n;
            const char *s = lua_tolstring(L, idx, &n);
            return parse_int64(s, n, &v) && v == 0;
        }
        return 0;
    }
}

static void apply_enchook(enc *e, pbT *t, int *idx)
{
    if (!e->S->enchooks)
        return;
    lua_State *L = e->L;
    push_aux(L, "enchooks");
    lua_rawgetp(L, -1, t);
    if (lua_isfunction(L, -1)) {
        lua_pushvalue(L, *idx);
        call_hook(L, e->S);
        if (!lua_isnil(L, -1)) {
            lua_replace(L, -2);
            *idx = lua_gettop(L);
            return;
        }
    }
    lua_pop(L, 2);
    lua_pushvalue(L, *idx);
    *idx = lua_gettop(L);
}

/* writes one value (no key) of a scalar or enum type */
static void encode_scalar(enc *e, pbF *f, int idx)
{
    lua_State *L = e->L;
    wbuf *b = e->b;
    switch (f->type) {
    case T_DOUBLE: {
        double x = (double)check_real(L, idx, f);
        uint64_t u;
        memcpy(&u, &x, 8);
        wbuf_le64(L, b, u);
        break;
    }
    case T_FLOAT: {
        float x = (float)check_real(L, idx, f);
        uint32_t u;
        memcpy(&u, &x, 4);
        wbuf_le32(L, b, u);
        break;
    }
    case T_INT64: case T_UINT64: case T_UINT32:
        wbuf_varint(L, b, f->type == T_UINT32 ? (uint32_t)check_integer(L, idx, f) : check_integer(L, idx, f));
        break;
    case T_INT32:
        wbuf_varint(L, b, (uint64_t)(int64_t)(int32_t)(uint32_t)check_integer(L, idx, f));
        break;
    case T_SINT32: {
        int32_t v = (int32_t)(uint32_t)check_integer(L, idx, f);
        wbuf_varint(L, b, (uint32_t)(((uint32_t)v << 1) ^ (uint32_t)(v >> 31)));
        break;
    }
    case T_SINT64: {
        int64_t v = (int64_t)check_integer(L, idx, f);
        wbuf_varint(L, b, ((uint64_t)v << 1) ^ (uint64_t)(v >> 63));
        break;
    }
    case T_FIXED32: case T_SFIXED32:
        wbuf_le32(L, b, (uint32_t)check_integer(L, idx, f));
        break;
    case T_FIXED64: case T_SFIXED64:
        wbuf_le64(L, b, check_integer(L, idx, f));
        break;
    case T_BOOL:
        wbuf_varint(L, b, lua_toboolean(L, idx) ? 1 : 0);
        break;
    case T_ENUM: {
        pbT *et = field_type(e->S, f);
        int vidx = idx;
        int top = lua_gettop(L);
        if (et)
            apply_enchook(e, et, &vidx);
        int t = lua_type(L, vidx);
        if (t == LUA_TSTRING) {
            size_t n;
            const char *s = lua_tolstring(L, vidx, &n);
            const pbV *v = et ? enum_byname(et, s, n) : NULL;
            uint64_t u;
            if (v)
                wbuf_varint(L, b, (uint64_t)(int64_t)v->number);
            else if (parse_int64(s, n, &u))
                wbuf_varint(L, b, (uint64_t)(int64_t)(int32_t)u);
            else
                luaL_argerror(L, 2, lua_pushfstring(L, "can not encode unknown enum '%s' at field '%s'", s, f->name));
        } else if (t == LUA_TNUMBER) {
            wbuf_varint(L, b, (uint64_t)(int64_t)(int32_t)(uint32_t)check_integer(L, vidx, f));
        } else {
            luaL_argerror(L, 2, lua_pushfstring(L, "number/string expected at enum field '%s', got %s", f->name, luaL_typename(L, vidx)));
        }
        lua_settop(L, top);
        break;
    }
    default:
        break;
    }
}

static void encode_bytes(enc *e, pbF *f, int idx)
{
    lua_State *L = e->L;
    if (lua_type(L, idx) != LUA_TSTRING)
        luaL_argerror(L, 2, lua_pushfstring(L, "string expected for field '%s', got %s", f->name, luaL_typename(L, idx)));
    size_t n;
    const char *s = lua_tolstring(L, idx, &n);
    wbuf_varint(L, e->b, n);
    wbuf_add(L, e->b, s, n);
}

static void check_table(lua_State *L, int idx, const pbF *f)
{
    if (lua_type(L, idx) != LUA_TTABLE)
        luaL_argerror(L, 2, lua_pushfstring(L, "table expected at field '%s', got %s", f->name, luaL_typename(L, idx)));
}

/* a nested message as a length-delimited payload */
static void encode_submessage(enc *e, pbF *f, int idx, int depth)
{
    lua_State *L = e->L;
    pbT *mt = field_type(e->S, f);
    if (!mt)
        luaL_argerror(L, 2, lua_pushfstring(L, "type '%s' does not exists", f->tname ? f->tname : "?"));
    int top = lua_gettop(L);
    int vidx = idx;
    apply_enchook(e, mt, &vidx);
    check_table(L, vidx, f);
    wbuf_reserve(L, e->b, 1);
    e->b->len++;
    size_t start = e->b->len;
    encode_message(e, mt, vidx, depth + 1);
    wbuf_closelen(L, e->b, start);
    lua_settop(L, top);
}

static void encode_key(enc *e, const pbF *f, int wt)
{
    wbuf_varint(e->L, e->b, (uint64_t)f->number << 3 | (uint64_t)wt);
}

static void encode_single(enc *e, pbF *f, int idx, int depth)
{
    if (f->type == T_MESSAGE) {
        encode_key(e, f, WT_BYTES);
        encode_submessage(e, f, idx, depth);
    } else if (f->type == T_STRING || f->type == T_BYTES) {
        encode_key(e, f, WT_BYTES);
        encode_bytes(e, f, idx);
    } else {
        encode_key(e, f, expected_wire(f->type));
        encode_scalar(e, f, idx);
    }
}

static void encode_map(enc *e, pbF *f, pbT *mt, int idx, int depth)
{
    lua_State *L = e->L;
    pbF *kf = field_bynum(mt, 1), *vf = field_bynum(mt, 2);
    if (!kf || !vf)
        luaL_argerror(L, 2, lua_pushfstring(L, "invalid map entry type for field '%s'", f->name));
    lua_pushnil(L);
    while (lua_next(L, idx)) {
        int k = lua_gettop(L) - 1, v = k + 1;
        encode_key(e, f, WT_BYTES);
        wbuf_reserve(L, e->b, 1);
        e->b->len++;
        size_t start = e->b->len;
        if (!skip_zero(e, mt, kf, k) || kf->type == T_MESSAGE)
            encode_single(e, kf, k, depth);
        if (vf->type == T_MESSAGE || !skip_zero(e, mt, vf, v))
            encode_single(e, vf, v, depth);
        wbuf_closelen(L, e->b, start);
        lua_pop(L, 1);
    }
}

/* a singular number, bool or string field: the value is read once, then skipped when it is a zero that
   proto3 leaves out, or written */
static void encode_plain(enc *e, const pbT *t, pbF *f, int idx)
{
    lua_State *L = e->L;
    wbuf *b = e->b;
    int skippable = t->proto3 && !e->S->encode_defaults && f->oneof < 0 && !f->p3opt;
    switch (f->type) {
    case T_STRING: case T_BYTES: {
        if (lua_type(L, idx) != LUA_TSTRING)
            luaL_argerror(L, 2, lua_pushfstring(L, "string expected for field '%s', got %s", f->name, luaL_typename(L, idx)));
        size_t n;
        const char *str = lua_tolstring(L, idx, &n);
        if (n == 0 && skippable)
            return;
        encode_key(e, f, WT_BYTES);
        wbuf_varint(L, b, n);
        wbuf_add(L, b, str, n);
        return;
    }
    case T_BOOL: {
        int v = lua_toboolean(L, idx);
        if (!v && skippable)
            return;
        encode_key(e, f, WT_VARINT);
        wbuf_varint(L, b, v ? 1 : 0);
        return;
    }
    case T_DOUBLE: case T_FLOAT: {
        double x = (double)check_real(L, idx, f);
        if (x == 0 && skippable)
            return;
        encode_key(e, f, expected_wire(f->type));
        uint64_t u;
        if (f->type == T_DOUBLE) {
            memcpy(&u, &x, 8);
            wbuf_le64(L, b, u);
        } else {
            float y = (float)x;
            uint32_t w;
            memcpy(&w, &y, 4);
            wbuf_le32(L, b, w);
        }
        return;
    }
    default: {
        uint64_t v = check_integer(L, idx, f);
        if (skippable && (f->type == T_UINT32 || f->type == T_INT32 || f->type == T_SINT32 || f->type == T_FIXED32 || f->type == T_SFIXED32 ? (uint32_t)v == 0 : v == 0))
            return;
        encode_key(e, f, expected_wire(f->type));
        switch (f->type) {
        case T_INT32: wbuf_varint(L, b, (uint64_t)(int64_t)(int32_t)(uint32_t)v); break;
        case T_UINT32: wbuf_varint(L, b, (uint32_t)v); break;
        case T_SINT32: {
            int32_t x = (int32_t)(uint32_t)v;
            wbuf_varint(L, b, (uint32_t)(((uint32_t)x << 1) ^ (uint32_t)(x >> 31)));
            break;
        }
        case T_SINT64: {
            int64_t x = (int64_t)v;
            wbuf_varint(L, b, ((uint64_t)x << 1) ^ (uint64_t)(x >> 63));
            break;
        }
        case T_FIXED32: case T_SFIXED32: wbuf_le32(L, b, (uint32_t)v); break;
        case T_FIXED64: case T_SFIXED64: wbuf_le64(L, b, v); break;
        default: wbuf_varint(L, b, v); break;
        }
        return;
    }
    }
}

static void encode_field(enc *e, pbT *t, pbF *f, int idx, int depth)
{
    lua_State *L = e->L;
    if (f->label == 3) {
        check_table(L, idx, f);
        pbT *mt = (f->type == T_MESSAGE) ? field_type(e->S, f) : NULL;
        if (mt && mt->kind == K_MAP) {
            encode_map(e, f, mt, idx, depth);
            return;
        }
        if (f->packed) {
            lua_rawgeti(L, idx, 1);
            int empty = lua_isnil(L, -1);
            lua_pop(L, 1);
            if (empty)
                return;
            encode_key(e, f, WT_BYTES);
            wbuf_reserve(L, e->b, 1);
            e->b->len++;
            size_t start = e->b->len;
            for (lua_Integer i = 1;; i++) {
                if (lua_rawgeti(L, idx, i) == LUA_TNIL) {
                    lua_pop(L, 1);
                    break;
                }
                encode_scalar(e, f, lua_gettop(L));
                lua_pop(L, 1);
            }
            wbuf_closelen(L, e->b, start);
            return;
        }
        for (lua_Integer i = 1;; i++) {
            if (lua_rawgeti(L, idx, i) == LUA_TNIL) {
                lua_pop(L, 1);
                break;
            }
            encode_single(e, f, lua_gettop(L), depth);
            lua_pop(L, 1);
        }
        return;
    }
    if (f->type != T_MESSAGE && f->type != T_ENUM) {
        encode_plain(e, t, f, idx);
        return;
    }
    if (skip_zero(e, t, f, idx))
        return;
    encode_single(e, f, idx, depth);
}

static void encode_message(enc *e, pbT *t, int idx, int depth)
{
    lua_State *L = e->L;
    if (depth > PB_MAXDEPTH)
        luaL_error(L, "message nesting too deep (more than %d levels) in type '%s'", PB_MAXDEPTH, t->name);
    luaL_checkstack(L, 8, "message nesting too deep");
    type_index(L, t);
    if (e->S->encode_order) {
        for (int i = 0; i < t->nfields; i++) {
            pbF *f = t->fields[i];
            lua_rawgeti(L, e->names, f->nameref);
            if (lua_rawget(L, idx) != LUA_TNIL)
                encode_field(e, t, f, lua_gettop(L), depth);
            lua_pop(L, 1);
        }
        return;
    }
    if (!t->ptrkeys)
        build_ptrs(L, t, e->names);
    int value = lua_gettop(L) + 2;
    lua_pushnil(L);
    while (lua_next(L, idx)) {
        if (lua_type(L, -2) == LUA_TSTRING) {
            size_t n;
            const char *k = lua_tolstring(L, -2, &n);
            pbF *f = field_bykey(t, k, n);
            if (f)
                encode_field(e, t, f, value, depth);
        }
        lua_pop(L, 1);
    }
}

/* encode touches tables only raw, so nothing but an encode hook can call back into it */
static wbuf *out_buffer(lua_State *L, pbS *S)
{
    if (S->enchooks)
        return wbuf_new(L);
    S->scratch.len = 0;
    lua_pushnil(L);
    return &S->scratch;
}

static int l_encode(lua_State *L)
{
    pbS *S = get_state(L);
    pbT *t = check_type(L, S, 1, "encode");
    luaL_checktype(L, 2, LUA_TTABLE);
    lua_settop(L, 2);
    int names = push_names(L);
    enc e = { L, S, out_buffer(L, S), names };
    int idx = 2;
    apply_enchook(&e, t, &idx);
    luaL_checktype(L, idx, LUA_TTABLE);
    encode_message(&e, t, idx, 0);
    lua_pushlstring(L, e.b->p ? e.b->p : "", e.b->len);
    return 1;
}

/* positional values in field-number order */
static int l_pack(lua_State *L)
{
    pbS *S = get_state(L);
    pbT *t = check_type(L, S, 1, "pack");
    int nargs = lua_gettop(L);
    type_index(L, t);
    int names = push_names(L);
    enc e = { L, S, out_buffer(L, S), names };
    for (int i = 0; i < t->nfields && i + 2 <= nargs; i++) {
        if (!lua_isnil(L, i + 2))
            encode_field(&e, t, t->fields[i], i + 2, 0);
    }
    lua_pushlstring(L, e.b->p ? e.b->p : "", e.b->len);
    return 1;
}

/* ---- decoding ---- */

typedef struct dec {
    lua_State *L;
    pbS *S;
    const char *base;
    int names;
} dec;

static void decode_message(dec *d, pbT *t, const char *p, const char *end, int tbl, int depth);
static void fill_defaults(dec *d, pbT *t, int tbl, int depth, uint64_t seen);

static int offset(const dec *d, const char *p)
{
    return (int)(p - d->base) + 1;
}

static void push_name(dec *d, const pbF *f)
{
    lua_rawgeti(d->L, d->names, f->nameref);
}

static void apply_hook(dec *d, pbT *t)
{
    if (!d->S->hooks)
        return;
    lua_State *L = d->L;
    push_aux(L, "hooks");
    lua_rawgetp(L, -1, t);
    lua_remove(L, -2);
    if (!lua_isfunction(L, -1)) {
        lua_pop(L, 1);
        return;
    }
    lua_pushvalue(L, -2);
    call_hook(L, d->S);
    if (lua_isnil(L, -1))
        lua_pop(L, 1);
    else
        lua_replace(L, -2);
}

static void push_enum(dec *d, pbF *f, uint64_t v)
{
    lua_State *L = d->L;
    int32_t n = (int32_t)(uint32_t)v;
    pbT *et = field_type(d->S, f);
    const pbV *ev = (et && !d->S->enum_as_value) ? enum_bynum(et, n) : NULL;
    if (ev)
        lua_pushstring(L, ev->name);
    else
        lua_pushinteger(L, n);
    if (et)
        apply_hook(d, et);
}

/* reads one scalar value of field f at *pp (wire type already checked) and pushes it */
static void decode_scalar(dec *d, pbF *f, const char **pp, const char *end, const char *what)
{
    lua_State *L = d->L;
    const char *p = *pp;
    uint64_t v = 0;
    int wt = expected_wire(f->type);
    if (wt == WT_VARINT) {
        int n = wire_varint(p, end, &v);
        if (!n)
            luaL_error(L, "invalid varint value at offset %d", offset(d, p));
        p += n;
    } else if (wt == WT_64BIT) {
        if (end - p < 8)
            luaL_error(L, "invalid fixed64 value at offset %d%s", offset(d, p), what);
        v = wire_le64(p);
        p += 8;
    } else {
        if (end - p < 4)
            luaL_error(L, "invalid fixed32 value at offset %d%s", offset(d, p), what);
        v = wire_le32(p);
        p += 4;
    }
    *pp = p;
    switch (f->type) {
    case T_DOUBLE: {
        double x;
        memcpy(&x, &v, 8);
        lua_pushnumber(L, (lua_Number)x);
        break;
    }
    case T_FLOAT: {
        float x;
        uint32_t u = (uint32_t)v;
        memcpy(&x, &u, 4);
        lua_pushnumber(L, (lua_Number)x);
        break;
    }
    case T_INT32: case T_SFIXED32:
        lua_pushinteger(L, (int32_t)(uint32_t)v);
        break;
    case T_UINT32: case T_FIXED32:
        lua_pushinteger(L, (lua_Integer)(uint32_t)v);
        break;
    case T_SINT32: {
        uint32_t u = (uint32_t)v;
        lua_pushinteger(L, (int32_t)((u >> 1) ^ (0u - (u & 1))));
        break;
    }
    case T_INT64: case T_SFIXED64:
        push_int64(L, d->S, v, 0);
        break;
    case T_UINT64: case T_FIXED64:
        push_int64(L, d->S, v, 1);
        break;
    case T_SINT64:
        push_int64(L, d->S, (v >> 1) ^ ((uint64_t)0 - (v & 1)), 0);
        break;
    case T_BOOL:
        lua_pushboolean(L, v != 0);
        break;
    case T_ENUM:
        push_enum(d, f, v);
        break;
    default:
        lua_pushnil(L);
        break;
    }
}

static void mismatch(dec *d, pbF *f, const char *p, int wt, const char *kind)
{
    luaL_error(d->L, "type mismatch for %s '%s' at offset %d, %s expected for type %s, got %s", kind, f->name,
        offset(d, p), wire_names[expected_wire(f->type)], type_names[f->type], wire_names[wt & 7]);
}

/* pushes the value of a length-delimited payload for field f: string or message table */
static void decode_payload(dec *d, pbF *f, const char *p, const char *end, int depth, int into)
{
    lua_State *L = d->L;
    if (f->type == T_MESSAGE) {
        pbT *mt = field_type(d->S, f);
        if (!mt)
            luaL_error(L, "type '%s' does not exists", f->tname ? f->tname : "?");
        if (into)
            lua_pushvalue(L, into);
        else
            lua_createtable(L, 0, mt->nfields);
        decode_message(d, mt, p, end, lua_gettop(L), depth + 1);
        apply_hook(d, mt);
    } else {
        lua_pushlstring(L, p, (size_t)(end - p));
    }
}

/* the key at *pp: field number and wire type; raises on a bad one */
static void read_key(dec *d, const char **pp, const char *end, uint32_t *num, int *wt)
{
    uint64_t key = 0;
    const char *p = *pp;
    int n = wire_varint(p, end, &key);
    if (!n)
        luaL_error(d->L, "invalid varint value at offset %d", offset(d, p));
    if ((key >> 3) == 0 || (key >> 3) > 0x1fffffff)
        luaL_error(d->L, "invalid field number at offset %d", offset(d, p));
    *num = (uint32_t)(key >> 3);
    *wt = (int)(key & 7);
    *pp = p + n;
}

/* the length-delimited payload at *pp; raises on a bad or overlong length */
static slice read_len(dec *d, const char **pp, const char *end)
{
    uint64_t n = 0;
    const char *p = *pp;
    int k = wire_varint(p, end, &n);
    if (!k)
        luaL_error(d->L, "invalid bytes length at offset %d", offset(d, p));
    if (n > (uint64_t)(end - p - k))
        luaL_error(d->L, "unfinished bytes (len %d at offset %d)", (int)(n > 0x7fffffff ? 0x7fffffff : n), offset(d, p));
    slice s = { p + k, p + k + n };
    *pp = s.end;
    return s;
}

/* how many values a repeated field will hold: the one at p, packed or not, and those after it */
static int count_values(const pbF *f, const char *p, const char *end, int wt)
{
    int n = 0;
    int ewt = expected_wire(f->type);
    for (;;) {
        if (wt == WT_BYTES && ewt != WT_BYTES) {
            uint64_t len;
            int k = wire_varint(p, end, &len);
            if (!k || len > (uint64_t)(end - p - k))
                return n;
            const char *q = p + k, *qe = q + len;
            if (ewt == WT_VARINT) {
                for (; q < qe; q++)
                    n += !((uint8_t)*q & 0x80);
            } else
                n += (int)(len / (ewt == WT_64BIT ? 8 : 4));
        } else
            n++;
        p = wire_skip(p, end, wt, f->number, 0);
        for (;;) {
            if (!p || p >= end)
                return n;
            uint64_t key;
            int k = wire_varint(p, end, &key);
            if (!k)
                return n;
            p += k;
            wt = (int)(key & 7);
            if ((uint32_t)(key >> 3) == f->number)
                break;
            p = wire_skip(p, end, wt, (uint32_t)(key >> 3), 0);
        }
    }
}

/* pushes the field's array (or map) table, making it when absent; sized for the values from p on when p is given */
static void push_array(dec *d, int tbl, pbF *f, const char *star, const char *p, const char *end, int wt)
{
    lua_State *L = d->L;
    push_name(d, f);
    if (lua_rawget(L, tbl) == LUA_TTABLE)
        return;
    lua_pop(L, 1);
    int size = p ? count_values(f, p, end, wt) : 0;
    lua_createtable(L, star[1] == 'a' ? size : 0, star[1] == 'm' ? size : 0);
    if (d->S->array_meta) {
        push_aux(L, "defaults");
        if (lua_getfield(L, -1, star) == LUA_TTABLE)
            lua_setmetatable(L, -3);
        else
            lua_pop(L, 1);
        lua_pop(L, 1);
    }
    push_name(d, f);
    lua_pushvalue(L, -2);
    lua_rawset(L, tbl);
}

static void push_zero(dec *d, pbF *f, int depth)
{
    lua_State *L = d->L;
    switch (f->type) {
    case T_STRING: case T_BYTES: lua_pushliteral(L, ""); break;
    case T_BOOL: lua_pushboolean(L, 0); break;
    case T_DOUBLE: case T_FLOAT: lua_pushnumber(L, 0); break;
    case T_ENUM: push_enum(d, f, 0); break;
    case T_MESSAGE: {
        pbT *mt = field_type(d->S, f);
        lua_newtable(L);
        if (mt)
            decode_message(d, mt, "", "", lua_gettop(L), depth + 1);
        break;
    }
    default: lua_pushinteger(L, 0); break;
    }
}

static void decode_map_entry(dec *d, pbF *f, const char *p, const char *end, int tbl, int depth)
{
    lua_State *L = d->L;
    pbT *mt = field_type(d->S, f);
    if (!mt)
        luaL_error(L, "type '%s' does not exists", f->tname ? f->tname : "?");
    type_index(L, mt);
    pbF *kf = field_bynum(mt, 1), *vf = field_bynum(mt, 2);
    if (!kf || !vf)
        luaL_error(L, "invalid map entry type '%s'", mt->name);
    push_array(d, tbl, f, "*map", NULL, NULL, 0);
    int map = lua_gettop(L);
    int kset = 0, vset = 0;
    lua_pushnil(L);
    lua_pushnil(L);
    int ki = map + 1, vi = map + 2;
    while (p < end) {
        const char *kp = p;
        uint32_t num;
        int wt;
        read_key(d, &p, end, &num, &wt);
        pbF *ef = num == 1 ? kf : num == 2 ? vf : NULL;
        if (!ef) {
            const char *q = wire_skip(p, end, wt, num, 32);
            if (!q)
                luaL_error(L, "invalid field at offset %d", offset(d, kp));
            p = q;
            continue;
        }
        if (wt != expected_wire(ef->type))
            mismatch(d, ef, p, wt, "field");
        if (wt == WT_BYTES) {
            slice s = read_len(d, &p, end);
            decode_payload(d, ef, s.p, s.end, depth, 0);
        } else
            decode_scalar(d, ef, &p, end, "");
        lua_replace(L, ef == kf ? ki : vi);
        if (ef == kf) kset = 1; else vset = 1;
    }
    if (!kset) {
        push_zero(d, kf, depth);
        lua_replace(L, ki);
    }
    if (!vset) {
        push_zero(d, vf, depth);
        lua_replace(L, vi);
    }
    lua_rawset(L, map);
    lua_pop(L, 1);
}

static void decode_field(dec *d, pbT *t, pbF *f, int wt, const char **pp, const char *end, int tbl, int depth)
{
    lua_State *L = d->L;
    const char *p = *pp;
    if (f->label == 3) {
        int ewt = expected_wire(f->type);
        pbT *mt = f->type == T_MESSAGE ? field_type(d->S, f) : NULL;
        if (mt && mt->kind == K_MAP) {
            if (wt != WT_BYTES)
                mismatch(d, f, p, wt, "map field");
            slice s = read_len(d, &p, end);
            decode_map_entry(d, f, s.p, s.end, tbl, depth);
            *pp = p;
            return;
        }
        push_array(d, tbl, f, "*array", p, end, wt);
        int arr = lua_gettop(L);
        lua_Integer n = (lua_Integer)lua_rawlen(L, arr);
        if (wt == ewt) {
            if (wt == WT_BYTES) {
                slice s = read_len(d, &p, end);
                decode_payload(d, f, s.p, s.end, depth, 0);
            } else
                decode_scalar(d, f, &p, end, "");
            lua_rawseti(L, arr, n + 1);
        } else if (wt == WT_BYTES && ewt != WT_BYTES) {
            slice s = read_len(d, &p, end);
            const char *q = s.p;
            while (q < s.end) {
                decode_scalar(d, f, &q, s.end, " in packed field");
                lua_rawseti(L, arr, ++n);
            }
        } else
            mismatch(d, f, p, wt, "repeated field");
        lua_pop(L, 1);
        *pp = p;
        return;
    }
    if (wt != expected_wire(f->type))
        mismatch(d, f, p, wt, "field");
    push_name(d, f);
    if (wt == WT_BYTES) {
        slice s = read_len(d, &p, end);
        int into = 0;
        if (f->type == T_MESSAGE) {
            push_name(d, f);
            if (lua_rawget(L, tbl) == LUA_TTABLE)
                into = lua_gettop(L);
            else
                lua_pop(L, 1);
        }
        decode_payload(d, f, s.p, s.end, depth, into);
        if (into)
            lua_remove(L, into);
    } else
        decode_scalar(d, f, &p, end, "");
    lua_rawset(L, tbl);
    if (f->oneof >= 0 && !f->p3opt && f->oneof < t->noneofs) {
        lua_rawgeti(L, d->names, t->oneofrefs[f->oneof]);
        push_name(d, f);
        lua_rawset(L, tbl);
    }
    *pp = p;
}

static void decode_message(dec *d, pbT *t, const char *p, const char *end, int tbl, int depth)
{
    lua_State *L = d->L;
    if (depth > PB_MAXDEPTH)
        luaL_error(L, "message nesting too deep (more than %d levels) at offset %d", PB_MAXDEPTH, offset(d, p));
    luaL_checkstack(L, 10, "message nesting too deep");
    type_index(L, t);
    uint64_t seen = 0;
    while (p < end) {
        uint32_t num;
        int wt;
        read_key(d, &p, end, &num, &wt);
        pbF *f = field_bynum(t, num);
        if (!f || f->type == 0) {
            const char *q = wire_skip(p, end, wt, num, 32);
            if (!q)
                luaL_error(L, "invalid %s value of field %d at offset %d", wire_names[wt], (int)num, offset(d, p));
            p = q;
            continue;
        }
        decode_field(d, t, f, wt, &p, end, tbl, depth);
        if (f->index < 64)
            seen |= (uint64_t)1 << f->index;
    }
    fill_defaults(d, t, tbl, depth, seen);
}

/* pushes the text default of a field, as its type reads; nothing pushed (0) when it has none usable */
static int push_default(lua_State *L, pbS *S, pbF *f)
{
    const char *s = f->deflt;
    switch (f->type) {
    case T_BOOL:
        if (strcmp(s, "true") == 0) lua_pushboolean(L, 1);
        else if (strcmp(s, "false") == 0) lua_pushboolean(L, 0);
        else return 0;
        return 1;
    case T_DOUBLE: case T_FLOAT: {
        char *e;
        double x = strtod(s, &e);
        if (e == s) return 0;
        lua_pushnumber(L, x);
        return 1;
    }
    case T_STRING: case T_BYTES:
        lua_pushstring(L, s);
        return 1;
    case T_ENUM: {
        pbT *et = field_type(S, f);
        const pbV *v = et ? enum_byname(et, s, strlen(s)) : NULL;
        if (!v) return 0;
        if (S->enum_as_value) lua_pushinteger(L, v->number);
        else lua_pushstring(L, v->name);
        return 1;
    }
    case T_MESSAGE: case T_GROUP:
        return 0;
    default: {
        uint64_t v;
        if (!parse_int64(s, strlen(s), &v)) return 0;
        int unsig = f->type == T_UINT64 || f->type == T_FIXED64;
        if (f->type == T_INT64 || f->type == T_SINT64 || f->type == T_SFIXED64 || unsig)
            push_int64(L, S, v, unsig);
        else
            lua_pushinteger(L, (lua_Integer)v);
        return 1;
    }
    }
}

/* pushes the cached defaults table of a type, making it on first use */
static void push_defaults(lua_State *L, pbS *S, pbT *t)
{
    push_aux(L, "defaults");
    if (lua_rawgetp(L, -1, t) == LUA_TTABLE) {
        lua_remove(L, -2);
        return;
    }
    lua_pop(L, 1);
    lua_newtable(L);
    push_names(L);
    lua_remove(L, -2);
    type_index(L, t);
    for (int i = 0; i < t->nfields; i++) {
        pbF *f = t->fields[i];
        if (f->label == 3 || f->type == T_MESSAGE || f->oneof >= 0)
            continue;
        lua_rawgeti(L, -1, f->nameref);
        int ok;
        if (f->deflt)
            ok = push_default(L, S, f);
        else if (t->proto3) {
            dec d = { L, S, "", 0 };
            d.names = lua_absindex(L, -2);
            push_zero(&d, f, 0);
            ok = 1;
        } else
            ok = 0;
        if (ok)
            lua_rawset(L, -4);
        else
            lua_pop(L, 1);
    }
    lua_pop(L, 1);
    lua_pushvalue(L, -1);
    lua_setfield(L, -2, "__index");
    lua_pushvalue(L, -1);
    lua_rawsetp(L, -3, t);
    lua_remove(L, -2);
}

/* absent fields per the default options; `seen` has a bit for each of the first 64 fields decoded */
static void fill_defaults(dec *d, pbT *t, int tbl, int depth, uint64_t seen)
{
    lua_State *L = d->L;
    pbS *S = d->S;
    int mode = S->default_mode;
    if (mode == D_AUTO)
        mode = t->proto3 ? D_USE : D_NO;
    if (mode == D_META) {
        if (!lua_getmetatable(L, tbl)) {
            push_defaults(L, S, t);
            lua_setmetatable(L, tbl);
        } else
            lua_pop(L, 1);
    }
    int scalars = mode == D_USE;
    int arrays = S->default_array || (t->proto3 && mode != D_NO);
    if (!scalars && !arrays && !S->default_message)
        return;
    int dt = 0;
    for (int i = 0; i < t->nfields; i++) {
        if (i < 64 && (seen >> i & 1))
            continue;
        pbF *f = t->fields[i];
        if (f->label == 3) {
            if (!arrays)
                continue;
            pbT *mt = f->type == T_MESSAGE ? field_type(S, f) : NULL;
            push_array(d, tbl, f, mt && mt->kind == K_MAP ? "*map" : "*array", NULL, NULL, 0);
            lua_pop(L, 1);
            continue;
        }
        if (f->type == T_MESSAGE) {
            if (!S->default_message || f->oneof >= 0 || depth >= 16)
                continue;
            push_name(d, f);
            if (lua_rawget(L, tbl) == LUA_TNIL) {
                pbT *mt = field_type(S, f);
                lua_pop(L, 1);
                if (!mt || mt == t)
                    continue;
                push_name(d, f);
                lua_createtable(L, 0, mt->nfields);
                decode_message(d, mt, "", "", lua_gettop(L), depth + 1);
                lua_rawset(L, tbl);
            } else
                lua_pop(L, 1);
            continue;
        }
        if (!scalars || f->oneof >= 0)
            continue;
        if (!dt) {
            push_defaults(L, S, t);
            dt = lua_gettop(L);
        }
        push_name(d, f);
        if (lua_rawget(L, dt) == LUA_TNIL) {
            lua_pop(L, 1);
            continue;
        }
        push_name(d, f);
        if (lua_rawget(L, tbl) != LUA_TNIL) {
            lua_pop(L, 2);
            continue;
        }
        lua_pop(L, 1);
        push_name(d, f);
        lua_insert(L, -2);
        lua_rawset(L, tbl);
    }
    if (dt)
        lua_remove(L, dt);
}

static int l_decode(lua_State *L)
{
    pbS *S = get_state(L);
    pbT *t = check_type(L, S, 1, "decode");
    size_t len = 0;
    const char *data = "";
    if (!lua_isnoneornil(L, 2))
        data = luaL_checklstring(L, 2, &len);
    if (!lua_isnoneornil(L, 3))
        luaL_checktype(L, 3, LUA_TTABLE);
    else {
        lua_settop(L, 2);
        lua_createtable(L, 0, t->nfields);
    }
    lua_settop(L, 3);
    int names = push_names(L);
    dec d = { L, S, data, names };
    decode_message(&d, t, data, data + len, 3, 0);
    lua_settop(L, 3);
    apply_hook(&d, t);
    return 1;
}

static int l_unpack(lua_State *L)
{
    pbS *S = get_state(L);
    pbT *t = check_type(L, S, 1, "unpack");
    size_t len = 0;
    const char *data = luaL_optlstring(L, 2, "", &len);
    lua_settop(L, 2);
    lua_newtable(L);
    int names = push_names(L);
    dec d = { L, S, data, names };
    decode_message(&d, t, data, data + len, 3, 0);
    luaL_checkstack(L, t->nfields + 2, "too many fields");
    for (int i = 0; i < t->nfields; i++) {
        lua_rawgeti(L, names, t->fields[i]->nameref);
        lua_rawget(L, 3);
    }
    return t->nfields;
}

/* ---- queries ---- */

static const char *kind_name(const pbT *t)
{
    return t->kind == K_ENUM ? "enum" : t->kind == K_MAP ? "map" : "message";
}

static int l_type(lua_State *L)
{
    pbT *t = test_type(L, get_state(L), 1);
    if (!t)
        return 0;
    lua_pushstring(L, t->name);
    lua_pushstring(L, t->base);
    lua_pushstring(L, kind_name(t));
    return 3;
}

static int types_iter(lua_State *L)
{
    pbS *S = get_state(L);
    int i = (int)lua_tointeger(L, lua_upvalueindex(1));
    for (; i < S->cap; i++) {
        pbT *t = S->types[i];
        if (t && t->defined) {
            lua_pushinteger(L, i + 1);
            lua_replace(L, lua_upvalueindex(1));
            lua_pushstring(L, t->name);
            lua_pushstring(L, t->base);
            lua_pushstring(L, kind_name(t));
            return 3;
        }
    }
    lua_pushinteger(L, i);
    lua_replace(L, lua_upvalueindex(1));
    return 0;
}

static int l_types(lua_State *L)
{
    lua_pushinteger(L, 0);
    lua_pushcclosure(L, types_iter, 1);
    return 1;
}

static int push_field(lua_State *L, pbS *S, pbT *t, pbF *f)
{
    lua_pushstring(L, f->name);
    lua_pushinteger(L, f->number);
    pbT *ft = field_type(S, f);
    if (f->tname)
        lua_pushstring(L, ft ? ft->name : f->tname);
    else
        lua_pushstring(L, type_names[f->type]);
    if (f->deflt)
        lua_pushstring(L, f->deflt);
    else
        lua_pushnil(L);
    lua_pushstring(L, f->label == 3 ? (f->packed ? "packed" : "repeated") : "optional");
    if (f->oneof >= 0 && !f->p3opt && f->oneof < t->noneofs) {
        lua_pushstring(L, t->oneofs[f->oneof]);
        lua_pushinteger(L, f->oneof);
        return 7;
    }
    return 5;
}

static int l_field(lua_State *L)
{
    pbS *S = get_state(L);
    pbT *t = test_type(L, S, 1);
    if (!t)
        return 0;
    type_index(L, t);
    if (t->kind == K_ENUM) {
        if (lua_type(L, 2) == LUA_TNUMBER) {
            const pbV *v = enum_bynum(t, (int32_t)lua_tointeger(L, 2));
            if (!v) return 0;
            lua_pushstring(L, v->name);
            lua_pushinteger(L, v->number);
            return 2;
        }
        size_t n;
        const char *s = luaL_checklstring(L, 2, &n);
        const pbV *v = enum_byname(t, s, n);
        if (!v) return 0;
        lua_pushstring(L, v->name);
        lua_pushinteger(L, v->number);
        return 2;
    }
    pbF *f;
    if (lua_type(L, 2) == LUA_TNUMBER)
        f = field_bynum(t, (uint32_t)lua_tointeger(L, 2));
    else {
        size_t n;
        const char *s = luaL_checklstring(L, 2, &n);
        f = field_byname(t, s, n);
    }
    return f ? push_field(L, S, t, f) : 0;
}

static int fields_iter(lua_State *L)
{
    pbS *S = get_state(L);
    size_t n;
    const char *name = lua_tolstring(L, lua_upvalueindex(1), &n);
    int i = (int)lua_tointeger(L, lua_upvalueindex(2));
    pbT *t = find_type(S, name, n, 0);
    if (!t || !t->defined)
        return 0;
    lua_pushinteger(L, i + 1);
    lua_replace(L, lua_upvalueindex(2));
    if (t->kind == K_ENUM) {
        if (i >= t->nvals) return 0;
        lua_pushstring(L, t->vals[i].name);
        lua_pushinteger(L, t->vals[i].number);
        return 2;
    }
    type_index(L, t);
    if (i >= t->nfields)
        return 0;
    return push_field(L, S, t, t->fields[i]);
}

static int l_fields(lua_State *L)
{
    luaL_checkstring(L, 1);
    lua_pushvalue(L, 1);
    lua_pushinteger(L, 0);
    lua_pushcclosure(L, fields_iter, 2);
    return 1;
}

static int l_enum(lua_State *L)
{
    pbT *t = test_type(L, get_state(L), 1);
    if (!t || t->kind != K_ENUM)
        return 0;
    if (lua_type(L, 2) == LUA_TNUMBER) {
        const pbV *v = enum_bynum(t, (int32_t)lua_tointeger(L, 2));
        if (!v) return 0;
        lua_pushstring(L, v->name);
        return 1;
    }
    size_t n;
    const char *s = luaL_checklstring(L, 2, &n);
    const pbV *v = enum_byname(t, s, n);
    if (!v) return 0;
    lua_pushinteger(L, v->number);
    return 1;
}

static int l_defaults(lua_State *L)
{
    pbS *S = get_state(L);
    size_t n;
    const char *name = luaL_checklstring(L, 1, &n);
    int set = lua_gettop(L) >= 2;
    if (set && !lua_isnil(L, 2))
        luaL_checktype(L, 2, LUA_TTABLE);
    if (n >= 2 && name[0] == '*' && (name[1] == 'm' || name[1] == 'a')) {
        const char *key = name[1] == 'm' ? "*map" : "*array";
        if (set)
            S->array_meta = 1;
        push_aux(L, "defaults");
        lua_getfield(L, -1, key);
        if (set) {
            lua_pushvalue(L, 2);
            lua_setfield(L, -3, key);
        }
        return 1;
    }
    pbT *t = find_type(S, name, n, 0);
    if (!t || !t->defined)
        return luaL_argerror(L, 1, "type not found");
    if (set) {
        push_aux(L, "defaults");
        lua_rawgetp(L, -1, t);
        lua_pushvalue(L, 2);
        lua_rawsetp(L, -3, t);
        return 1;
    }
    push_defaults(L, S, t);
    return 1;
}

static int set_hook(lua_State *L, const char *which)
{
    pbS *S = get_state(L);
    size_t n;
    const char *name = luaL_checklstring(L, 1, &n);
    pbT *t = find_type(S, name, n, 0);
    if (!t || !t->defined)
        return luaL_argerror(L, 1, "type not found");
    push_aux(L, which);
    lua_rawgetp(L, -1, t);
    if (lua_gettop(L) >= 4) {
        if (!lua_isnil(L, 2))
            luaL_checktype(L, 2, LUA_TFUNCTION);
        lua_pushvalue(L, 2);
        lua_rawsetp(L, -3, t);
    }
    return 1;
}

static int l_hook(lua_State *L)
{
    return set_hook(L, "hooks");
}

static int l_encode_hook(lua_State *L)
{
    return set_hook(L, "enchooks");
}

static int l_clear(lua_State *L)
{
    pbS *S = get_state(L);
    no_hook_running(L, S, "pb.clear");
    if (lua_isnoneornil(L, 1)) {
        for (int i = 0; i < S->cap; i++) {
            if (S->types[i])
                type_clearcontent(S->types[i]);
        }
        push_aux(L, NULL);
        lua_newtable(L);
        lua_setfield(L, -2, "hooks");
        lua_newtable(L);
        lua_setfield(L, -2, "enchooks");
        lua_pop(L, 1);
        drop_caches(L);
        return 0;
    }
    size_t n;
    const char *name = luaL_checklstring(L, 1, &n);
    pbT *t = find_type(S, name, n, 0);
    if (!t)
        return 0;
    if (lua_isnoneornil(L, 2))
        type_clearcontent(t);
    else {
        type_index(L, t);
        pbF *f;
        if (lua_type(L, 2) == LUA_TNUMBER)
            f = field_bynum(t, (uint32_t)lua_tointeger(L, 2));
        else {
            size_t fn;
            const char *fs = luaL_checklstring(L, 2, &fn);
            f = field_byname(t, fs, fn);
        }
        if (f) {
            for (int i = 0; i < t->nfields; i++) {
                if (t->fields[i] == f) {
                    t->fields[i] = t->fields[--t->nfields];
                    break;
                }
            }
            free(f->name); free(f->tname); free(f->deflt); free(f);
            t->sorted = 0;
            type_index(L, t);
        }
    }
    drop_caches(L);
    return 0;
}

static int l_option(lua_State *L)
{
    static const char *const names[] = {
        "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string", "int64_as_hexstring",
        "auto_default_values", "no_default_values", "use_default_values", "use_default_metatable",
        "decode_default_array", "no_decode_default_array", "decode_default_message", "no_decode_default_message",
        "encode_default_values", "no_encode_default_values", "encode_order", "no_encode_order",
        "enable_hooks", "disable_hooks", "enable_enchooks", "disable_enchooks", NULL
    };
    pbS *S = get_state(L);
    const char *o = luaL_checkstring(L, 1);
    int i = 0;
    while (names[i] && strcmp(names[i], o) != 0)
        i++;
    switch (i) {
    case 0: S->enum_as_value = 0; break;
    case 1: S->enum_as_value = 1; break;
    case 2: S->int64_mode = I_NUMBER; break;
    case 3: S->int64_mode = I_STRING; break;
    case 4: S->int64_mode = I_HEX; break;
    case 5: S->default_mode = D_AUTO; break;
    case 6: S->default_mode = D_NO; break;
    case 7: S->default_mode = D_USE; break;
    case 8: S->default_mode = D_META; break;
    case 9: S->default_array = 1; break;
    case 10: S->default_array = 0; break;
    case 11: S->default_message = 1; break;
    case 12: S->default_message = 0; break;
    case 13: S->encode_defaults = 1; break;
    case 14: S->encode_defaults = 0; break;
    case 15: S->encode_order = 1; break;
    case 16: S->encode_order = 0; break;
    case 17: S->hooks = 1; break;
    case 18: S->hooks = 0; break;
    case 19: S->enchooks = 1; break;
    case 20: S->enchooks = 0; break;
    default: return luaL_argerror(L, 1, lua_pushfstring(L, "invalid option '%s'", o));
    }
    /* cached defaults carry enum and int64 renderings */
    drop_caches(L);
    return 0;
}

static int l_state(lua_State *L)
{
    get_state(L);
    lua_getfield(L, LUA_REGISTRYINDEX, PB_CURRENT);
    if (lua_gettop(L) >= 2) {
        no_hook_running(L, get_state(L), "pb.state");
        if (lua_isnil(L, 1)) {
            lua_pushnil(L);
        } else {
            luaL_checkudata(L, 1, PB_STATE);
            lua_pushvalue(L, 1);
        }
        lua_setfield(L, LUA_REGISTRYINDEX, PB_CURRENT);
    }
    return 1;
}

static void range(lua_State *L, size_t len, int arg, size_t *i, size_t *j)
{
    lua_Integer a = luaL_optinteger(L, arg, 1), b = luaL_optinteger(L, arg + 1, -1);
    if (a < 0) a += (lua_Integer)len + 1;
    if (b < 0) b += (lua_Integer)len + 1;
    if (a < 1) a = 1;
    if (b > (lua_Integer)len) b = (lua_Integer)len;
    *i = (size_t)a - 1;
    *j = a > b ? *i : (size_t)b;
}

static int l_tohex(lua_State *L)
{
    size_t len, i, j;
    const char *s = luaL_checklstring(L, 1, &len);
    range(L, len, 2, &i, &j);
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    static const char hex[] = "0123456789ABCDEF";
    for (size_t k = i; k < j; k++) {
        if (k > i)
            luaL_addchar(&b, ' ');
        luaL_addchar(&b, hex[(uint8_t)s[k] >> 4]);
        luaL_addchar(&b, hex[(uint8_t)s[k] & 15]);
    }
    luaL_pushresult(&b);
    return 1;
}

static int l_fromhex(lua_State *L)
{
    size_t len;
    const char *s = luaL_checklstring(L, 1, &len);
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    int hi = -1;
    for (size_t k = 0; k < len; k++) {
        int d;
        char c = s[k];
        if (c >= '0' && c <= '9') d = c - '0';
        else if (c >= 'a' && c <= 'f') d = c - 'a' + 10;
        else if (c >= 'A' && c <= 'F') d = c - 'A' + 10;
        else continue;
        if (hi < 0) hi = d;
        else {
            luaL_addchar(&b, (char)(hi << 4 | d));
            hi = -1;
        }
    }
    luaL_pushresult(&b);
    return 1;
}

static int l_result(lua_State *L)
{
    size_t len, i, j;
    const char *s = luaL_checklstring(L, 1, &len);
    range(L, len, 2, &i, &j);
    lua_pushlstring(L, s + i, j - i);
    return 1;
}

static int l_typefmt(lua_State *L)
{
    static const char fmts[] = "?FfIUiXxbt?SsuvyYjJ";
    const char *s = luaL_checkstring(L, 1);
    if (s[0] && !s[1]) {
        for (int i = 1; i <= T_SINT64; i++) {
            if (fmts[i] == s[0] && fmts[i] != '?') {
                lua_pushstring(L, type_names[i]);
                lua_pushinteger(L, i);
                return 2;
            }
        }
        lua_pushliteral(L, "!");
        lua_pushinteger(L, -1);
        return 2;
    }
    for (int i = 1; i <= T_SINT64; i++) {
        if (strcmp(type_names[i], s) == 0 && fmts[i] != '?') {
            lua_pushlstring(L, &fmts[i], 1);
            lua_pushinteger(L, i);
            return 2;
        }
    }
    pbT *t = test_type(L, get_state(L), 1);
    if (t && t->kind != K_ENUM) {
        lua_pushliteral(L, "message");
        lua_pushinteger(L, T_MESSAGE);
        return 2;
    }
    lua_pushliteral(L, "!");
    lua_pushinteger(L, -1);
    return 2;
}

int luaopen_pb(lua_State *L)
{
    static const luaL_Reg lib[] = {
        { "load", l_load }, { "loadfile", l_loadfile }, { "clear", l_clear },
        { "encode", l_encode }, { "decode", l_decode }, { "pack", l_pack }, { "unpack", l_unpack },
        { "types", l_types }, { "type", l_type }, { "fields", l_fields }, { "field", l_field },
        { "enum", l_enum }, { "defaults", l_defaults }, { "hook", l_hook }, { "encode_hook", l_encode_hook },
        { "option", l_option }, { "state", l_state }, { "tohex", l_tohex }, { "fromhex", l_fromhex },
        { "result", l_result }, { "typefmt", l_typefmt }, { NULL, NULL }
    };
    luaL_newlib(L, lib);
    return 1;
}
