/*
 * "protobuf.c": the core that the game's protobuf wrapper calls (proto2 rules: enums by name, signed
 * fixed32, optional fields equal to their default left out). Environments, read and write messages are
 * light userdata; a "_gc" userdata frees an environment with what was added to it.
 */
#include <stdio.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>
#include "wire.h"

enum {
    P_DOUBLE = 1, P_FLOAT, P_INT64, P_UINT64, P_INT32, P_FIXED64, P_FIXED32, P_BOOL, P_STRING, P_GROUP,
    P_MESSAGE, P_BYTES, P_UINT32, P_ENUM, P_SFIXED32, P_SFIXED64, P_SINT32, P_SINT64
};

#define PBC_MAXDEPTH 100

typedef struct ptype ptype;

typedef struct pfield {
    char *name;
    int32_t number;
    int label, type, packed;
    char *tname;
    ptype *ft;
    char *deflt;
} pfield;

typedef struct pval {
    char *name;
    int32_t number;
} pval;

struct ptype {
    char *name;
    int is_enum;
    pfield *fields;
    int nfields;
    pval *vals;
    int nvals;
};

typedef struct penv {
    ptype **types;
    int ntypes, cap;
    char **files;
    int nfiles;
    char error[256];
} penv;

/* ---- environment ---- */

static ptype *env_find(penv *e, const char *name)
{
    if (name[0] == '.')
        name++;
    for (int i = 0; i < e->ntypes; i++) {
        if (strcmp(e->types[i]->name, name) == 0)
            return e->types[i];
    }
    return NULL;
}

static ptype *env_add(penv *e, const char *name, size_t n)
{
    if (e->ntypes == e->cap) {
        int cap = e->cap ? e->cap * 2 : 32;
        ptype **nt = (ptype **)realloc(e->types, (size_t)cap * sizeof(ptype *));
        if (!nt)
            return NULL;
        e->types = nt;
        e->cap = cap;
    }
    ptype *t = (ptype *)calloc(1, sizeof(ptype));
    if (!t || !(t->name = (char *)malloc(n + 1))) {
        free(t);
        return NULL;
    }
    memcpy(t->name, name, n);
    t->name[n] = 0;
    e->types[e->ntypes++] = t;
    return t;
}

static void env_free(penv *e)
{
    for (int i = 0; i < e->ntypes; i++) {
        ptype *t = e->types[i];
        for (int j = 0; j < t->nfields; j++) {
            free(t->fields[j].name);
            free(t->fields[j].tname);
            free(t->fields[j].deflt);
        }
        free(t->fields);
        for (int j = 0; j < t->nvals; j++)
            free(t->vals[j].name);
        free(t->vals);
        free(t->name);
        free(t);
    }
    free(e->types);
    for (int i = 0; i < e->nfiles; i++)
        free(e->files[i]);
    free(e->files);
    free(e);
}

static pfield *add_pfield(ptype *t)
{
    pfield *nf = (pfield *)realloc(t->fields, (size_t)(t->nfields + 1) * sizeof(pfield));
    if (!nf)
        return NULL;
    t->fields = nf;
    pfield *f = &t->fields[t->nfields++];
    memset(f, 0, sizeof *f);
    return f;
}

static int add_pval(ptype *t, const char *name, size_t n, int32_t v)
{
    pval *nv = (pval *)realloc(t->vals, (size_t)(t->nvals + 1) * sizeof(pval));
    if (!nv)
        return 0;
    t->vals = nv;
    nv[t->nvals].name = wire_dup(name, n);
    nv[t->nvals].number = v;
    t->nvals++;
    return nv[t->nvals - 1].name != NULL;
}

/* The descriptor types, so that a registered set can be decoded as data without registering anything:
   "M name" starts a message, "E name" an enum, "f name number label type [typename]" adds a field,
   "v NAME number" an enum value. */
static const char *const builtin[] = {
    "M google.protobuf.FileDescriptorSet", "f file 1 3 11 google.protobuf.FileDescriptorProto",
    "M google.protobuf.FileDescriptorProto", "f name 1 1 9", "f package 2 1 9", "f dependency 3 3 9",
    "f message_type 4 3 11 google.protobuf.DescriptorProto", "f enum_type 5 3 11 google.protobuf.EnumDescriptorProto",
    "f service 6 3 11 google.protobuf.ServiceDescriptorProto", "f extension 7 3 11 google.protobuf.FieldDescriptorProto",
    "f public_dependency 10 3 5", "f weak_dependency 11 3 5", "f syntax 12 1 9",
    "M google.protobuf.DescriptorProto", "f name 1 1 9", "f field 2 3 11 google.protobuf.FieldDescriptorProto",
    "f nested_type 3 3 11 google.protobuf.DescriptorProto", "f enum_type 4 3 11 google.protobuf.EnumDescriptorProto",
    "f extension 6 3 11 google.protobuf.FieldDescriptorProto", "f oneof_decl 8 3 11 google.protobuf.OneofDescriptorProto",
    "f reserved_name 10 3 9",
    "M google.protobuf.FieldDescriptorProto", "f name 1 1 9", "f extendee 2 1 9", "f number 3 1 5",
    "f label 4 1 14 google.protobuf.FieldDescriptorProto.Label", "f type 5 1 14 google.protobuf.FieldDescriptorProto.Type",
    "f type_name 6 1 9", "f default_value 7 1 9", "f oneof_index 9 1 5", "f json_name 10 1 9", "f proto3_optional 17 1 8",
    "E google.protobuf.FieldDescriptorProto.Label", "v LABEL_OPTIONAL 1", "v LABEL_REQUIRED 2", "v LABEL_REPEATED 3",
    "E google.protobuf.FieldDescriptorProto.Type", "v TYPE_DOUBLE 1", "v TYPE_FLOAT 2", "v TYPE_INT64 3", "v TYPE_UINT64 4",
    "v TYPE_INT32 5", "v TYPE_FIXED64 6", "v TYPE_FIXED32 7", "v TYPE_BOOL 8", "v TYPE_STRING 9", "v TYPE_GROUP 10",
    "v TYPE_MESSAGE 11", "v TYPE_BYTES 12", "v TYPE_UINT32 13", "v TYPE_ENUM 14", "v TYPE_SFIXED32 15",
    "v TYPE_SFIXED64 16", "v TYPE_SINT32 17", "v TYPE_SINT64 18",
    "M google.protobuf.OneofDescriptorProto", "f name 1 1 9",
    "M google.protobuf.EnumDescriptorProto", "f name 1 1 9", "f value 2 3 11 google.protobuf.EnumValueDescriptorProto",
    "M google.protobuf.EnumValueDescriptorProto", "f name 1 1 9", "f number 2 1 5",
    "M google.protobuf.ServiceDescriptorProto", "f name 1 1 9", "f method 2 3 11 google.protobuf.MethodDescriptorProto",
    "M google.protobuf.MethodDescriptorProto", "f name 1 1 9", "f input_type 2 1 9", "f output_type 3 1 9",
    "f client_streaming 5 1 8", "f server_streaming 6 1 8",
    NULL
};

static int add_builtins(penv *e)
{
    ptype *t = NULL;
    for (int i = 0; builtin[i]; i++) {
        const char *s = builtin[i];
        char name[96], tname[96] = "";
        int number = 0, label = 0, type = 0;
        if (s[0] == 'M' || s[0] == 'E') {
            t = env_add(e, s + 2, strlen(s + 2));
            if (!t)
                return 0;
            t->is_enum = s[0] == 'E';
        } else if (s[0] == 'f') {
            if (sscanf(s + 2, "%95s %d %d %d %95s", name, &number, &label, &type, tname) < 4)
                return 0;
            pfield *f = add_pfield(t);
            if (!f)
                return 0;
            f->name = wire_dup(name, strlen(name));
            f->number = number;
            f->label = label;
            f->type = type;
            f->tname = tname[0] ? wire_dup(tname, strlen(tname)) : NULL;
        } else {
            if (sscanf(s + 2, "%95s %d", name, &number) != 2 || !add_pval(t, name, strlen(name), number))
                return 0;
        }
    }
    return 1;
}

/* ---- registering descriptor sets ---- */

typedef struct prd {
    const char *p, *end;
} prd;

static int prd_next(prd *r, uint32_t *num, int *wt, prd *s, uint64_t *v)
{
    return wire_next(&r->p, r->end, num, wt, &s->p, &s->end, v);
}

static char *join(const char *prefix, prd name)
{
    size_t pl = strlen(prefix), nl = (size_t)(name.end - name.p);
    char *s = (char *)malloc(pl + nl + 2);
    if (!s)
        return NULL;
    size_t at = 0;
    if (pl) {
        memcpy(s, prefix, pl);
        s[pl] = '.';
        at = pl + 1;
    }
    memcpy(s + at, name.p, nl);
    s[at + nl] = 0;
    return s;
}

/* walks a message: with `apply` it adds the types, else it only checks the bytes */
static int reg_enum(penv *e, prd r, const char *prefix, int apply)
{
    uint32_t num; int wt, rc; prd s; uint64_t v;
    prd name = { NULL, NULL };
    prd again = r;
    while ((rc = prd_next(&r, &num, &wt, &s, &v)) > 0) {
        if (num == 1 && wt == WT_BYTES)
            name = s;
        else if (num == 2 && wt == WT_BYTES) {
            prd ev = s, es;
            uint32_t en; int ewt, erc; uint64_t evv;
            while ((erc = prd_next(&ev, &en, &ewt, &es, &evv)) > 0) {
            }
            if (erc < 0)
                return 0;
        }
    }
    if (rc < 0 || !name.p)
        return rc == 0;
    if (!apply)
        return 1;
    char *full = join(prefix, name);
    if (!full)
        return 0;
    ptype *t = env_find(e, full);
    int fresh = !t;
    if (!t)
        t = env_add(e, full, strlen(full));
    free(full);
    if (!t)
        return 0;
    if (!fresh)
        return 1;
    t->is_enum = 1;
    while (prd_next(&again, &num, &wt, &s, &v) > 0) {
        if (num != 2 || wt != WT_BYTES)
            continue;
        prd ev = s, es, vname = { NULL, NULL };
        uint32_t en; int ewt; uint64_t evv;
        int32_t vnum = 0;
        while (prd_next(&ev, &en, &ewt, &es, &evv) > 0) {
            if (en == 1 && ewt == WT_BYTES) vname = es;
            else if (en == 2 && ewt == WT_VARINT) vnum = (int32_t)evv;
        }
        if (vname.p && !add_pval(t, vname.p, (size_t)(vname.end - vname.p), vnum))
            return 0;
    }
    return 1;
}

static int reg_field(ptype *t, prd r)
{
    uint32_t num; int wt, rc; prd s; uint64_t v;
    prd name = { NULL, NULL }, tname = { NULL, NULL }, deflt = { NULL, NULL };
    int number = 0, label = 1, type = 0, packed = 0, has_default = 0;
    while ((rc = prd_next(&r, &num, &wt, &s, &v)) > 0) {
        if (wt == WT_BYTES) {
            if (num == 1) name = s;
            else if (num == 6) tname = s;
            else if (num == 7) { deflt = s; has_default = 1; }
            else if (num == 8) {
                prd o = s, os;
                uint32_t on; int owt, orc; uint64_t ov;
                while ((orc = prd_next(&o, &on, &owt, &os, &ov)) > 0) {
                    if (on == 2 && owt == WT_VARINT)
                        packed = ov != 0;
                }
                if (orc < 0)
                    return 0;
            }
        } else if (wt == WT_VARINT) {
            if (num == 3) number = (int)v;
            else if (num == 4) label = (int)v;
            else if (num == 5) type = (int)v;
        }
    }
    if (rc < 0)
        return 0;
    if (!t || !name.p || type < 1 || type > P_SINT64 || type == P_GROUP)
        return 1;
    pfield *f = add_pfield(t);
    if (!f)
        return 0;
    f->name = wire_dup(name.p, (size_t)(name.end - name.p));
    f->number = number;
    f->label = label;
    f->type = type;
    f->packed = packed;
    if (tname.p)
        f->tname = wire_dup(tname.p + (tname.p < tname.end && tname.p[0] == '.'), (size_t)(tname.end - tname.p) - (tname.p < tname.end && tname.p[0] == '.'));
    if (has_default)
        f->deflt = wire_dup(deflt.p, (size_t)(deflt.end - deflt.p));
    return f->name != NULL;
}

static int reg_message(penv *e, prd r, const char *prefix, int apply, int depth)
{
    uint32_t num; int wt, rc; prd s; uint64_t v;
    prd name = { NULL, NULL };
    prd again = r;
    if (depth > PBC_MAXDEPTH)
        return 0;
    while ((rc = prd_next(&r, &num, &wt, &s, &v)) > 0) {
        if (num == 1 && wt == WT_BYTES)
            name = s;
    }
    if (rc < 0)
        return 0;
    if (!name.p)
        return 1;
    char *full = join(prefix, name);
    if (!full)
        return 0;
    ptype *t = NULL;
    if (apply) {
        t = env_find(e, full);
        if (!t)
            t = env_add(e, full, strlen(full));
        else
            t = NULL;
    }
    int ok = 1;
    while (ok && (rc = prd_next(&again, &num, &wt, &s, &v)) > 0) {
        if (wt != WT_BYTES)
            continue;
        if (num == 2)
            ok = apply ? (t ? reg_field(t, s) : 1) : reg_field(NULL, s);
        else if (num == 3)
            ok = reg_message(e, s, full, apply, depth + 1);
        else if (num == 4)
            ok = reg_enum(e, s, full, apply);
    }
    free(full);
    return ok && rc >= 0;
}

static int file_known(penv *e, prd name)
{
    size_t n = (size_t)(name.end - name.p);
    for (int i = 0; i < e->nfiles; i++) {
        if (strlen(e->files[i]) == n && memcmp(e->files[i], name.p, n) == 0)
            return 1;
    }
    return 0;
}

/* 0 ok, else an error text */
static const char *reg_set(penv *e, const char *data, size_t len)
{
    uint32_t num; int wt, rc; prd s; uint64_t v;
    int files = 0;
    for (int apply = 0; apply < 2; apply++) {
        prd r = { data, data + len };
        while ((rc = prd_next(&r, &num, &wt, &s, &v)) > 0) {
            if (num != 1 || wt != WT_BYTES)
                continue;
            if (!apply)
                files++;
            prd f = s, fs, fname = { NULL, NULL }, pkg = { NULL, NULL };
            uint32_t fn; int fwt, frc; uint64_t fv;
            while ((frc = prd_next(&f, &fn, &fwt, &fs, &fv)) > 0) {
                if (fn == 1 && fwt == WT_BYTES) fname = fs;
                else if (fn == 2 && fwt == WT_BYTES) pkg = fs;
            }
            if (frc < 0)
                return "register open google.protobuf.FileDescriptorSet fail";
            if (apply && fname.p && file_known(e, fname))
                continue;
            if (apply) {
                /* dependencies must be registered first (in this set or an earlier call) */
                prd d = s;
                while (prd_next(&d, &fn, &fwt, &fs, &fv) > 0) {
                    if (fn == 3 && fwt == WT_BYTES && !file_known(e, fs))
                        return "register dependency error";
                }
            }
            char *prefix = pkg.p ? wire_dup(pkg.p, (size_t)(pkg.end - pkg.p)) : wire_dup("", 0);
            if (!prefix)
                return "not enough memory";
            prd body = s;
            int ok = 1;
            while (ok && prd_next(&body, &fn, &fwt, &fs, &fv) > 0) {
                if (fwt != WT_BYTES)
                    continue;
                if (fn == 4)
                    ok = reg_message(e, fs, prefix, apply, 0);
                else if (fn == 5)
                    ok = reg_enum(e, fs, prefix, apply);
            }
            free(prefix);
            if (!ok)
                return "register open google.protobuf.FileDescriptorSet fail";
            if (apply && fname.p) {
                char **nf = (char **)realloc(e->files, (size_t)(e->nfiles + 1) * sizeof(char *));
                if (!nf)
                    return "not enough memory";
                e->files = nf;
                e->files[e->nfiles++] = wire_dup(fname.p, (size_t)(fname.end - fname.p));
            }
        }
        if (rc < 0)
            return "register open google.protobuf.FileDescriptorSet fail";
        if (!apply && files == 0)
            return "register empty";
    }
    for (int i = 0; i < e->ntypes; i++) {
        ptype *t = e->types[i];
        for (int j = 0; j < t->nfields; j++) {
            if (t->fields[j].tname && !t->fields[j].ft)
                t->fields[j].ft = env_find(e, t->fields[j].tname);
        }
    }
    return NULL;
}

/* ---- arguments ---- */

static void *check_ptr(lua_State *L, int i)
{
    void *p = lua_touserdata(L, i);
    if (!p)
        luaL_error(L, "userdata %d is nil", i);
    return p;
}

static penv *check_env(lua_State *L, int i)
{
    return (penv *)check_ptr(L, i);
}

static const char *check_data(lua_State *L, int i, size_t *len)
{
    if (lua_type(L, i) == LUA_TLIGHTUSERDATA || lua_type(L, i) == LUA_TUSERDATA) {
        const char *p = (const char *)lua_touserdata(L, i);
        lua_Integer n = luaL_checkinteger(L, i + 1);
        if (n < 0)
            luaL_argerror(L, i + 1, "negative length");
        *len = (size_t)n;
        return p;
    }
    return luaL_checklstring(L, i, len);
}

static pfield *find_field(const ptype *t, const char *name)
{
    for (int i = 0; i < t->nfields; i++) {
        if (strcmp(t->fields[i].name, name) == 0)
            return &t->fields[i];
    }
    return NULL;
}

static pfield *field_bynumber(const ptype *t, int32_t n)
{
    for (int i = 0; i < t->nfields; i++) {
        if (t->fields[i].number == n)
            return &t->fields[i];
    }
    return NULL;
}

static const pval *enum_name(const ptype *t, int32_t v)
{
    for (int i = 0; t && i < t->nvals; i++) {
        if (t->vals[i].number == v)
            return &t->vals[i];
    }
    return NULL;
}

static const pval *enum_value(const ptype *t, const char *s)
{
    for (int i = 0; t && i < t->nvals; i++) {
        if (strcmp(t->vals[i].name, s) == 0)
            return &t->vals[i];
    }
    return NULL;
}

static int type_id(const pfield *f)
{
    int id;
    switch (f->type) {
    case P_INT32: case P_SINT32: id = 1; break;
    case P_FLOAT: case P_DOUBLE: id = 2; break;
    case P_BOOL: id = 3; break;
    case P_ENUM: id = 4; break;
    case P_STRING: id = 5; break;
    case P_MESSAGE: id = 6; break;
    case P_FIXED64: case P_SFIXED64: id = 7; break;
    case P_FIXED32: case P_SFIXED32: id = 8; break;
    case P_BYTES: id = 9; break;
    case P_INT64: case P_SINT64: id = 10; break;
    default: id = 11; break;
    }
    return f->label == 3 ? id + 128 : id;
}

static int wire_of(int type)
{
    switch (type) {
    case P_DOUBLE: case P_FIXED64: case P_SFIXED64: return WT_64BIT;
    case P_FLOAT: case P_FIXED32: case P_SFIXED32: return WT_32BIT;
    case P_STRING: case P_BYTES: case P_MESSAGE: return WT_BYTES;
    default: return WT_VARINT;
    }
}

/* ---- env functions ---- */

static int l_env_new(lua_State *L)
{
    penv *e = (penv *)calloc(1, sizeof(penv));
    if (!e || !add_builtins(e)) {
        if (e)
            env_free(e);
        return luaL_error(L, "not enough memory");
    }
    lua_pushlightuserdata(L, e);
    return 1;
}

static int l_env_register(lua_State *L)
{
    penv *e = check_env(L, 1);
    size_t len;
    const char *data = check_data(L, 2, &len);
    const char *err = reg_set(e, data, len);
    if (err) {
        snprintf(e->error, sizeof e->error, "%s", err);
        return luaL_error(L, "register fail");
    }
    return 0;
}

static int l_env_type(lua_State *L)
{
    penv *e = check_env(L, 1);
    const char *name = luaL_checkstring(L, 2);
    ptype *t = env_find(e, name);
    if (lua_isnoneornil(L, 3)) {
        lua_pushboolean(L, t != NULL);
        return 1;
    }
    const char *fname = luaL_checkstring(L, 3);
    pfield *f = t && !t->is_enum ? find_field(t, fname) : NULL;
    if (!f) {
        lua_pushinteger(L, 0);
        return 1;
    }
    lua_pushinteger(L, type_id(f));
    if ((f->type == P_MESSAGE || f->type == P_ENUM) && f->tname) {
        lua_pushstring(L, f->tname);
        return 2;
    }
    return 1;
}

static int l_env_enum_id(lua_State *L)
{
    penv *e = check_env(L, 1);
    ptype *t = env_find(e, luaL_checkstring(L, 2));
    const pval *v = t && t->is_enum ? enum_value(t, luaL_checkstring(L, 3)) : NULL;
    if (!v)
        return 0;
    lua_pushinteger(L, v->number);
    return 1;
}

static int l_last_error(lua_State *L)
{
    penv *e = check_env(L, 1);
    lua_pushstring(L, e->error);
    e->error[0] = 0;
    return 1;
}

/* ---- reading ---- */

typedef struct rval {
    const char *p;
    uint32_t len;
    int wt;
    uint64_t v;
} rval;

typedef struct rmsg rmsg;

typedef struct rslot {
    pfield *f;
    rval *vals;
    int n, cap;
    rmsg **children;
} rslot;

struct rmsg {
    penv *env;
    ptype *t;
    rslot *slots;
    char *own; /* the bytes a top-level message was read from; children point into them */
};

static void rmsg_free(rmsg *m)
{
    if (!m)
        return;
    for (int i = 0; i < m->t->nfields; i++) {
        rslot *s = &m->slots[i];
        if (s->children) {
            /* one past the values: the default message read for an index out of range */
            for (int k = 0; k <= s->n; k++)
                rmsg_free(s->children[k]);
            free(s->children);
        }
        free(s->vals);
    }
    free(m->slots);
    free(m->own);
    free(m);
}

static int add_rval(rslot *s, rval v)
{
    if (s->n == s->cap) {
        int cap = s->cap ? s->cap * 2 : 4;
        rval *nv = (rval *)realloc(s->vals, (size_t)cap * sizeof(rval));
        if (!nv)
            return 0;
        s->vals = nv;
        s->cap = cap;
    }
    s->vals[s->n++] = v;
    return 1;
}

/* splits a message into per-field values; packed payloads become one value each; NULL when malformed */
static rmsg *rmsg_parse(penv *e, ptype *t, const char *p, size_t len, int depth)
{
    if (depth > PBC_MAXDEPTH)
        return NULL;
    rmsg *m = (rmsg *)calloc(1, sizeof(rmsg));
    if (!m)
        return NULL;
    m->env = e;
    m->t = t;
    m->slots = (rslot *)calloc((size_t)(t->nfields ? t->nfields : 1), sizeof(rslot));
    if (!m->slots) {
        free(m);
        return NULL;
    }
    for (int i = 0; i < t->nfields; i++)
        m->slots[i].f = &t->fields[i];
    const char *end = p + len;
    while (p < end) {
        uint64_t key;
        int n = wire_varint(p, end, &key);
        if (!n)
            goto bad;
        p += n;
        int wt = (int)(key & 7);
        uint32_t num = (uint32_t)(key >> 3);
        pfield *f = field_bynumber(t, (int32_t)num);
        const char *start = p;
        uint64_t v = 0;
        uint32_t plen = 0;
        if (wt == WT_VARINT) {
            n = wire_varint(p, end, &v);
            if (!n) goto bad;
            p += n;
        } else if (wt == WT_64BIT) {
            if (end - p < 8) goto bad;
            v = wire_le64(p);
            p += 8;
        } else if (wt == WT_32BIT) {
            if (end - p < 4) goto bad;
            v = wire_le32(p);
            p += 4;
        } else if (wt == WT_BYTES) {
            n = wire_varint(p, end, &v);
            if (!n || v > (uint64_t)(end - p - n)) goto bad;
            start = p + n;
            plen = (uint32_t)v;
            p = start + plen;
        } else {
            const char *q = wire_skip(p, end, wt, num, 32);
            if (!q) goto bad;
            p = q;
            continue;
        }
        if (!f)
            continue;
        rslot *s = &m->slots[f - t->fields];
        int ewt = wire_of(f->type);
        if (wt == ewt) {
            rval rv = { start, plen, wt, v };
            if (!add_rval(s, rv)) goto bad;
        } else if (wt == WT_BYTES && f->label == 3 && f->packed) {
            const char *q = start, *qe = start + plen;
            while (q < qe) {
                rval rv = { q, 0, ewt, 0 };
                if (ewt == WT_VARINT) {
                    n = wire_varint(q, qe, &rv.v);
                    if (!n) goto bad;
                    q += n;
                } else {
                    int sz = ewt == WT_64BIT ? 8 : 4;
                    if (qe - q < sz) goto bad;
                    rv.v = sz == 8 ? wire_le64(q) : wire_le32(q);
                    q += sz;
                }
                if (!add_rval(s, rv)) goto bad;
            }
        } else
            goto bad;
    }
    return m;
bad:
    rmsg_free(m);
    return NULL;
}

static rmsg *check_rmsg(lua_State *L, int i)
{
    return (rmsg *)check_ptr(L, i);
}

static int l_rmessage_new(lua_State *L)
{
    penv *e = check_env(L, 1);
    ptype *t = env_find(e, luaL_checkstring(L, 2));
    size_t len = 0;
    const char *data = lua_isnoneornil(L, 3) ? "" : check_data(L, 3, &len);
    if (!t || t->is_enum)
        return 0;
    char *own = (char *)malloc(len ? len : 1);
    if (!own)
        return luaL_error(L, "not enough memory");
    memcpy(own, data, len);
    rmsg *m = rmsg_parse(e, t, own, len, 0);
    if (!m) {
        free(own);
        return 0;
    }
    m->own = own;
    lua_pushlightuserdata(L, m);
    return 1;
}

static int l_rmessage_delete(lua_State *L)
{
    rmsg_free(check_rmsg(L, 1));
    return 0;
}

static rslot *rslot_of(lua_State *L, rmsg *m, const char *name)
{
    pfield *f = find_field(m->t, name);
    if (!f)
        luaL_error(L, "no field %s in %s", name, m->t->name);
    return &m->slots[f - m->t->fields];
}

static int64_t default_int(const pfield *f)
{
    if (!f->deflt)
        return 0;
    if (f->type == P_BOOL)
        return strcmp(f->deflt, "true") == 0;
    if (f->type == P_ENUM) {
        const pval *v = enum_value(f->ft, f->deflt);
        return v ? v->number : 0;
    }
    return strtoll(f->deflt, NULL, 0);
}

static int64_t rval_int(const pfield *f, uint64_t v)
{
    switch (f->type) {
    case P_INT32: case P_SFIXED32: case P_FIXED32: case P_ENUM:
        return (int32_t)(uint32_t)v;
    case P_UINT32:
        return (uint32_t)v;
    case P_SINT32: {
        uint32_t u = (uint32_t)v;
        return (int32_t)((u >> 1) ^ (0u - (u & 1)));
    }
    case P_SINT64:
        return (int64_t)((v >> 1) ^ ((uint64_t)0 - (v & 1)));
    case P_BOOL:
        return v != 0;
    default:
        return (int64_t)v;
    }
}

static int l_rmessage_int(lua_State *L)
{
    rslot *s = rslot_of(L, check_rmsg(L, 1), luaL_checkstring(L, 2));
    lua_Integer i = luaL_optinteger(L, 3, 0);
    if (i < 0 || i >= s->n)
        lua_pushinteger(L, (lua_Integer)default_int(s->f));
    else
        lua_pushinteger(L, (lua_Integer)rval_int(s->f, s->vals[i].v));
    return 1;
}

static double rval_real(const pfield *f, uint64_t v)
{
    if (f->type == P_FLOAT) {
        float x;
        uint32_t u = (uint32_t)v;
        memcpy(&x, &u, 4);
        return x;
    }
    double x;
    memcpy(&x, &v, 8);
    return x;
}

static int l_rmessage_real(lua_State *L)
{
    rslot *s = rslot_of(L, check_rmsg(L, 1), luaL_checkstring(L, 2));
    lua_Integer i = luaL_optinteger(L, 3, 0);
    if (i < 0 || i >= s->n)
        lua_pushnumber(L, s->f->deflt ? strtod(s->f->deflt, NULL) : 0.0);
    else
        lua_pushnumber(L, rval_real(s->f, s->vals[i].v));
    return 1;
}

static void push_enum_default(lua_State *L, const pfield *f)
{
    if (f->deflt)
        lua_pushstring(L, f->deflt);
    else if (f->ft && f->ft->nvals > 0)
        lua_pushstring(L, f->ft->vals[0].name);
    else
        lua_pushliteral(L, "");
}

static int l_rmessage_string(lua_State *L)
{
    rslot *s = rslot_of(L, check_rmsg(L, 1), luaL_checkstring(L, 2));
    lua_Integer i = luaL_optinteger(L, 3, 0);
    int absent = i < 0 || i >= s->n;
    if (s->f->type == P_ENUM) {
        const pval *v = absent ? NULL : enum_name(s->f->ft, (int32_t)(uint32_t)s->vals[i].v);
        if (v)
            lua_pushstring(L, v->name);
        else
            push_enum_default(L, s->f);
    } else if (absent)
        lua_pushstring(L, s->f->deflt ? s->f->deflt : "");
    else
        lua_pushlstring(L, s->vals[i].p, s->vals[i].len);
    return 1;
}

static int l_rmessage_message(lua_State *L)
{
    rmsg *m = check_rmsg(L, 1);
    rslot *s = rslot_of(L, m, luaL_checkstring(L, 2));
    lua_Integer i = luaL_optinteger(L, 3, 0);
    if (s->f->type != P_MESSAGE || !s->f->ft)
        return luaL_error(L, "%s is not a message field", s->f->name);
    if (!s->children) {
        s->children = (rmsg **)calloc((size_t)(s->n + 1), sizeof(rmsg *));
        if (!s->children)
            return luaL_error(L, "not enough memory");
    }
    int k = (i < 0 || i >= s->n) ? s->n : (int)i;
    if (!s->children[k]) {
        const char *p = k < s->n ? s->vals[k].p : "";
        size_t len = k < s->n ? s->vals[k].len : 0;
        s->children[k] = rmsg_parse(m->env, s->f->ft, p, len, 0);
        if (!s->children[k])
            s->children[k] = rmsg_parse(m->env, s->f->ft, "", 0, 0);
        if (!s->children[k])
            return luaL_error(L, "not enough memory");
    }
    lua_pushlightuserdata(L, s->children[k]);
    return 1;
}

static int l_rmessage_size(lua_State *L)
{
    rslot *s = rslot_of(L, check_rmsg(L, 1), luaL_checkstring(L, 2));
    lua_pushinteger(L, s->n);
    return 1;
}

static int l_rmessage_delete_box(lua_State *L)
{
    rmsg **box = (rmsg **)lua_touserdata(L, 1);
    rmsg_free(*box);
    *box = NULL;
    return 0;
}

/* ---- full decode ---- */

static int push_rval(lua_State *L, const pfield *f, const rval *v, int cb)
{
    switch (f->type) {
    case P_FLOAT: case P_DOUBLE:
        lua_pushnumber(L, rval_real(f, v->v));
        return 1;
    case P_BOOL:
        lua_pushboolean(L, v->v != 0);
        return 1;
    case P_STRING: case P_BYTES:
        lua_pushlstring(L, v->p, v->len);
        return 1;
    case P_ENUM: {
        const pval *ev = enum_name(f->ft, (int32_t)(uint32_t)v->v);
        if (!ev)
            return 0;
        lua_pushstring(L, ev->name);
        return 1;
    }
    case P_MESSAGE:
        lua_pushvalue(L, cb);
        lua_pushstring(L, f->tname ? f->tname : "");
        lua_pushlstring(L, v->p, v->len);
        lua_call(L, 2, 1);
        return 1;
    default:
        lua_pushinteger(L, (lua_Integer)rval_int(f, v->v));
        return 1;
    }
}

static int l_decode(lua_State *L)
{
    penv *e = check_env(L, 1);
    luaL_checktype(L, 2, LUA_TFUNCTION);
    luaL_checktype(L, 3, LUA_TTABLE);
    const char *tname = luaL_checkstring(L, 4);
    size_t len;
    const char *data = check_data(L, 5, &len);
    ptype *t = env_find(e, tname);
    if (!t || t->is_enum) {
        snprintf(e->error, sizeof e->error, "Proto not found");
        lua_pushboolean(L, 0);
        return 1;
    }
    rmsg *m = rmsg_parse(e, t, data, len, 0);
    if (!m) {
        snprintf(e->error, sizeof e->error, "decode context error");
        lua_pushboolean(L, 0);
        return 1;
    }
    /* the parsed message lives in a box on the stack, so an error in the callback frees it */
    rmsg **box = (rmsg **)lua_newuserdatauv(L, sizeof(rmsg *), 0);
    *box = m;
    if (luaL_newmetatable(L, "protobuf.c.rbox")) {
        lua_pushcfunction(L, l_rmessage_delete_box);
        lua_setfield(L, -2, "__gc");
    }
    lua_setmetatable(L, -2);
    for (int i = 0; i < t->nfields; i++) {
        rslot *s = &m->slots[i];
        if (s->n == 0)
            continue;
        if (s->f->label == 3) {
            lua_createtable(L, s->n, 0);
            int k = 0;
            for (int j = 0; j < s->n; j++) {
                if (push_rval(L, s->f, &s->vals[j], 2))
                    lua_rawseti(L, -2, ++k);
            }
            lua_setfield(L, 3, s->f->name);
        } else if (push_rval(L, s->f, &s->vals[s->n - 1], 2))
            lua_setfield(L, 3, s->f->name);
    }
    rmsg_free(m);
    *box = NULL;
    lua_pushboolean(L, 1);
    return 1;
}

/* ---- writing ---- */

enum { W_INT, W_REAL, W_STRING, W_MESSAGE };

typedef struct wmsg wmsg;

typedef struct went {
    pfield *f;
    int kind;
    int64_t i;
    double d;
    char *s;
    size_t len;
    wmsg *child;
} went;

struct wmsg {
    penv *env;
    ptype *t;
    went *ents;
    int n, cap;
    char *buf;
    size_t buflen;
};

static void wmsg_free(wmsg *w)
{
    if (!w)
        return;
    for (int i = 0; i < w->n; i++) {
        free(w->ents[i].s);
        wmsg_free(w->ents[i].child);
    }
    free(w->ents);
    free(w->buf);
    free(w);
}

static wmsg *wmsg_new(penv *e, ptype *t)
{
    wmsg *w = (wmsg *)calloc(1, sizeof(wmsg));
    if (w) {
        w->env = e;
        w->t = t;
    }
    return w;
}

static wmsg *check_wmsg(lua_State *L, int i)
{
    return (wmsg *)check_ptr(L, i);
}

static went *add_went(lua_State *L, wmsg *w, pfield *f, int kind)
{
    if (w->n == w->cap) {
        int cap = w->cap ? w->cap * 2 : 8;
        went *ne = (went *)realloc(w->ents, (size_t)cap * sizeof(went));
        if (!ne)
            luaL_error(L, "not enough memory");
        w->ents = ne;
        w->cap = cap;
    }
    went *en = &w->ents[w->n++];
    memset(en, 0, sizeof *en);
    en->f = f;
    en->kind = kind;
    return en;
}

static pfield *wfield(lua_State *L, wmsg *w, const char *name)
{
    pfield *f = find_field(w->t, name);
    if (!f)
        luaL_error(L, "no field %s in %s", name, w->t->name);
    return f;
}

static int l_wmessage_new(lua_State *L)
{
    penv *e = check_env(L, 1);
    ptype *t = env_find(e, luaL_checkstring(L, 2));
    if (!t || t->is_enum)
        return 0;
    wmsg *w = wmsg_new(e, t);
    if (!w)
        return luaL_error(L, "not enough memory");
    lua_pushlightuserdata(L, w);
    return 1;
}

static int l_wmessage_delete(lua_State *L)
{
    wmsg_free(check_wmsg(L, 1));
    return 0;
}

static int l_wmessage_int(lua_State *L)
{
    wmsg *w = check_wmsg(L, 1);
    pfield *f = wfield(L, w, luaL_checkstring(L, 2));
    int64_t v;
    if (lua_isinteger(L, 3))
        v = (int64_t)lua_tointeger(L, 3);
    else {
        /* floats are truncated toward zero, as older scripts expect */
        lua_Number x = luaL_checknumber(L, 3);
        if (!(x > -9.3e18 && x < 9.3e18))
            return luaL_argerror(L, 3, "number out of range");
        v = (int64_t)x;
    }
    add_went(L, w, f, W_INT)->i = v;
    return 0;
}

static int l_wmessage_real(lua_State *L)
{
    wmsg *w = check_wmsg(L, 1);
    pfield *f = wfield(L, w, luaL_checkstring(L, 2));
    add_went(L, w, f, W_REAL)->d = (double)luaL_checknumber(L, 3);
    return 0;
}

static int l_wmessage_string(lua_State *L)
{
    wmsg *w = check_wmsg(L, 1);
    pfield *f = wfield(L, w, luaL_checkstring(L, 2));
    size_t n;
    const char *s = luaL_checklstring(L, 3, &n);
    if (f->type == P_ENUM) {
        const pval *v = enum_value(f->ft, s);
        if (!v) {
            snprintf(w->env->error, sizeof w->env->error, "wmessage_string invalid enum");
            return luaL_error(L, "Write string error : %s", s);
        }
        add_went(L, w, f, W_INT)->i = v->number;
        return 0;
    }
    if (f->type != P_STRING && f->type != P_BYTES)
        return luaL_error(L, "Write string error : %s", s);
    char *copy = wire_dup(s, n);
    if (!copy)
        return luaL_error(L, "not enough memory");
    went *en = add_went(L, w, f, W_STRING);
    en->s = copy;
    en->len = n;
    return 0;
}

static int l_wmessage_message(lua_State *L)
{
    wmsg *w = check_wmsg(L, 1);
    pfield *f = wfield(L, w, luaL_checkstring(L, 2));
    if (f->type != P_MESSAGE || !f->ft)
        return luaL_error(L, "%s is not a message field", f->name);
    wmsg *c = wmsg_new(w->env, f->ft);
    if (!c)
        return luaL_error(L, "not enough memory");
    add_went(L, w, f, W_MESSAGE)->child = c;
    lua_pushlightuserdata(L, c);
    return 1;
}

static int is_default(const went *en)
{
    const pfield *f = en->f;
    if (f->label != 1)
        return 0;
    switch (en->kind) {
    case W_INT:
        if (f->type == P_ENUM && !f->deflt)
            return f->ft && f->ft->nvals > 0 && en->i == f->ft->vals[0].number;
        return en->i == default_int(f);
    case W_REAL:
        return en->d == (f->deflt ? strtod(f->deflt, NULL) : 0.0);
    case W_STRING: {
        const char *d = f->deflt ? f->deflt : "";
        return strlen(d) == en->len && memcmp(d, en->s, en->len) == 0;
    }
    default:
        return 0;
    }
}

static void write_scalar(lua_State *L, wbuf *b, const went *en)
{
    const pfield *f = en->f;
    switch (f->type) {
    case P_DOUBLE: {
        double x = en->kind == W_REAL ? en->d : (double)en->i;
        uint64_t u;
        memcpy(&u, &x, 8);
        wbuf_le64(L, b, u);
        break;
    }
    case P_FLOAT: {
        float x = (float)(en->kind == W_REAL ? en->d : (double)en->i);
        uint32_t u;
        memcpy(&u, &x, 4);
        wbuf_le32(L, b, u);
        break;
    }
    case P_FIXED32: case P_SFIXED32:
        wbuf_le32(L, b, (uint32_t)en->i);
        break;
    case P_FIXED64: case P_SFIXED64:
        wbuf_le64(L, b, (uint64_t)en->i);
        break;
    case P_SINT32: {
        int32_t v = (int32_t)en->i;
        wbuf_varint(L, b, (uint32_t)(((uint32_t)v << 1) ^ (uint32_t)(v >> 31)));
        break;
    }
    case P_SINT64:
        wbuf_varint(L, b, ((uint64_t)en->i << 1) ^ (uint64_t)(en->i >> 63));
        break;
    case P_INT32: case P_ENUM:
        wbuf_varint(L, b, (uint64_t)(int64_t)(int32_t)en->i);
        break;
    case P_UINT32:
        wbuf_varint(L, b, (uint32_t)en->i);
        break;
    case P_BOOL:
        wbuf_varint(L, b, en->i != 0);
        break;
    default:
        wbuf_varint(L, b, (uint64_t)en->i);
        break;
    }
}

static void serialize(lua_State *L, wbuf *b, wmsg *w, int depth)
{
    if (depth > PBC_MAXDEPTH)
        luaL_error(L, "message nesting too deep");
    for (int i = 0; i < w->n; i++) {
        went *en = &w->ents[i];
        const pfield *f = en->f;
        if (f->label == 3 && f->packed && en->kind != W_STRING && en->kind != W_MESSAGE) {
            int first = 1;
            for (int j = 0; j < i; j++)
                first &= w->ents[j].f != f;
            if (!first)
                continue;
            wbuf_varint(L, b, (uint64_t)f->number << 3 | WT_BYTES);
            wbuf_reserve(L, b, 1);
            b->len++;
            size_t start = b->len;
            for (int j = i; j < w->n; j++) {
                if (w->ents[j].f == f)
                    write_scalar(L, b, &w->ents[j]);
            }
            wbuf_closelen(L, b, start);
            continue;
        }
        if (is_default(en))
            continue;
        if (en->kind == W_MESSAGE || en->kind == W_STRING) {
            wbuf_varint(L, b, (uint64_t)f->number << 3 | WT_BYTES);
            wbuf_reserve(L, b, 1);
            b->len++;
            size_t start = b->len;
            if (en->kind == W_MESSAGE)
                serialize(L, b, en->child, depth + 1);
            else
                wbuf_add(L, b, en->s, en->len);
            wbuf_closelen(L, b, start);
        } else {
            wbuf_varint(L, b, (uint64_t)f->number << 3 | (uint64_t)wire_of(f->type));
            write_scalar(L, b, en);
        }
    }
}

static int l_wmessage_buffer_string(lua_State *L)
{
    wmsg *w = check_wmsg(L, 1);
    wbuf *b = wbuf_new(L);
    serialize(L, b, w, 0);
    lua_pushlstring(L, b->p ? b->p : "", b->len);
    return 1;
}

static int l_wmessage_buffer(lua_State *L)
{
    wmsg *w = check_wmsg(L, 1);
    wbuf *b = wbuf_new(L);
    serialize(L, b, w, 0);
    char *copy = (char *)malloc(b->len ? b->len : 1);
    if (!copy)
        return luaL_error(L, "not enough memory");
    memcpy(copy, b->p ? b->p : "", b->len);
    free(w->buf);
    w->buf = copy;
    w->buflen = b->len;
    lua_pushlightuserdata(L, w->buf);
    lua_pushinteger(L, (lua_Integer)w->buflen);
    return 2;
}

/* ---- lifetime ---- */

/* ---- pattern mode: positional values for named fields ---- */

typedef struct ppat {
    ptype *t;
    int n;
    pfield **fields;
    char *letters;
} ppat;

static void pat_free(ppat *p)
{
    if (!p)
        return;
    free(p->fields);
    free(p->letters);
    free(p);
}

/* "@name %d name %s ...": each field with the value kind the wrapper chose for it */
static ppat *pat_parse(ptype *t, const char *fmt)
{
    if (*fmt == '@')
        fmt++;
    ppat *p = (ppat *)calloc(1, sizeof(ppat));
    size_t cap = strlen(fmt) / 2 + 1;
    if (!p || !(p->fields = (pfield **)calloc(cap, sizeof(pfield *))) || !(p->letters = (char *)calloc(cap + 1, 1))) {
        pat_free(p);
        return NULL;
    }
    p->t = t;
    while (*fmt) {
        while (*fmt == ' ')
            fmt++;
        if (!*fmt)
            break;
        const char *name = fmt;
        while (*fmt && *fmt != ' ')
            fmt++;
        size_t nl = (size_t)(fmt - name);
        while (*fmt == ' ')
            fmt++;
        if (fmt[0] != '%' || !fmt[1] || (size_t)p->n >= cap) {
            pat_free(p);
            return NULL;
        }
        char kind = fmt[1];
        fmt += 2;
        pfield *f = NULL;
        for (int i = 0; i < t->nfields; i++) {
            if (strlen(t->fields[i].name) == nl && memcmp(t->fields[i].name, name, nl) == 0)
                f = &t->fields[i];
        }
        if (!f || !strchr("dDFsa", kind)) {
            pat_free(p);
            return NULL;
        }
        p->fields[p->n++] = f;
    }
    return p;
}

static int l_pattern_new(lua_State *L)
{
    penv *e = check_env(L, 1);
    const char *tname = luaL_checkstring(L, 2);
    const char *fmt = luaL_checkstring(L, 3);
    ptype *t = env_find(e, tname);
    ppat *p = t && !t->is_enum ? pat_parse(t, fmt) : NULL;
    if (!p)
        return luaL_error(L, "create patten %s (%s) failed", tname, fmt);
    lua_pushlightuserdata(L, p);
    return 1;
}

static int l_pattern_delete(lua_State *L)
{
    pat_free((ppat *)check_ptr(L, 1));
    return 0;
}

/* bytes of the value record a format describes: numbers and booleans 4 or 8, slices and arrays 16 */
static int l_pattern_size(lua_State *L)
{
    const char *letters = luaL_checkstring(L, 1);
    lua_Integer size = 0;
    for (const char *c = letters; *c; c++) {
        switch (*c) {
        case 'i': case 'b': size += 4; break;
        case 'd': case 'r': case 'X': size += 8; break;
        case 's': case 'm': case 'I': case 'D': case 'B': case 'R': case 'S': case 'M': size += 16; break;
        default: return luaL_argerror(L, 1, "invalid pattern letter");
        }
    }
    lua_pushinteger(L, size);
    return 1;
}

static void check_letters(lua_State *L, const ppat *p, const char *letters)
{
    if ((int)strlen(letters) != p->n)
        luaL_error(L, "pattern has %d fields, format %s", p->n, letters);
}

/* one value of letter c (lower case) at idx into the write message */
static void pack_value(lua_State *L, wmsg *w, pfield *f, char c, int idx)
{
    switch (c) {
    case 'i': case 'd': case 'b':
        if (c == 'b' && lua_type(L, idx) == LUA_TBOOLEAN)
            add_went(L, w, f, W_INT)->i = lua_toboolean(L, idx);
        else if (lua_isinteger(L, idx))
            add_went(L, w, f, W_INT)->i = (int64_t)lua_tointeger(L, idx);
        else
            add_went(L, w, f, W_INT)->i = (int64_t)luaL_checknumber(L, idx);
        break;
    case 'r':
        add_went(L, w, f, W_REAL)->d = (double)luaL_checknumber(L, idx);
        break;
    default: {
        size_t n;
        const char *s;
        if (lua_type(L, idx) == LUA_TTABLE) {
            /* a message read by unpack: { pointer, length } */
            lua_rawgeti(L, idx, 1);
            lua_rawgeti(L, idx, 2);
            s = (const char *)lua_touserdata(L, -2);
            lua_Integer len = luaL_checkinteger(L, -1);
            if (!s || len < 0)
                luaL_error(L, "bad message slice for field %s", f->name);
            n = (size_t)len;
            lua_pop(L, 2);
        } else
            s = luaL_checklstring(L, idx, &n);
        char *copy = wire_dup(s, n);
        if (!copy)
            luaL_error(L, "not enough memory");
        went *en = add_went(L, w, f, W_STRING);
        en->s = copy;
        en->len = n;
        break;
    }
    }
}

static int wbox_gc(lua_State *L)
{
    wmsg **box = (wmsg **)lua_touserdata(L, 1);
    wmsg_free(*box);
    *box = NULL;
    return 0;
}

static int l_pattern_pack(lua_State *L)
{
    ppat *p = (ppat *)check_ptr(L, 1);
    const char *letters = luaL_checkstring(L, 2);
    check_letters(L, p, letters);
    int base = 4;
    wmsg **box = (wmsg **)lua_newuserdatauv(L, sizeof(wmsg *), 0);
    *box = NULL;
    if (luaL_newmetatable(L, "protobuf.c.wbox")) {
        lua_pushcfunction(L, wbox_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_setmetatable(L, -2);
    int boxi = lua_gettop(L);
    wmsg *w = wmsg_new(NULL, p->t);
    if (!w)
        return luaL_error(L, "not enough memory");
    *box = w;
    for (int i = 0; i < p->n; i++) {
        char c = letters[i];
        int idx = base + i;
        if (c >= 'A' && c <= 'Z') {
            if (lua_isnoneornil(L, idx))
                continue;
            luaL_checktype(L, idx, LUA_TTABLE);
            char lower = c == 'X' ? 'd' : (char)(c - 'A' + 'a');
            for (lua_Integer k = 1;; k++) {
                if (lua_rawgeti(L, idx, k) == LUA_TNIL) {
                    lua_pop(L, 1);
                    break;
                }
                pack_value(L, w, p->fields[i], lower, lua_gettop(L));
                lua_pop(L, 1);
            }
        } else if (!lua_isnoneornil(L, idx))
            pack_value(L, w, p->fields[i], c, idx);
    }
    wbuf *b = wbuf_new(L);
    serialize(L, b, w, 0);
    lua_pushlstring(L, b->p ? b->p : "", b->len);
    wmsg_free(w);
    *box = NULL;
    (void)boxi;
    return 1;
}

static void unpack_value(lua_State *L, const pfield *f, char c, const rval *v)
{
    switch (c) {
    case 'i': case 'd':
        lua_pushinteger(L, v ? (lua_Integer)rval_int(f, v->v) : (lua_Integer)default_int(f));
        break;
    case 'b':
        lua_pushboolean(L, v ? v->v != 0 : default_int(f) != 0);
        break;
    case 'r':
        lua_pushnumber(L, v ? rval_real(f, v->v) : (f->deflt ? strtod(f->deflt, NULL) : 0.0));
        break;
    case 's':
        if (v)
            lua_pushlstring(L, v->p, v->len);
        else
            lua_pushstring(L, f->deflt ? f->deflt : "");
        break;
    default:
        lua_createtable(L, 2, 0);
        lua_pushlightuserdata(L, (void *)(v ? v->p : ""));
        lua_rawseti(L, -2, 1);
        lua_pushinteger(L, v ? v->len : 0);
        lua_rawseti(L, -2, 2);
        break;
    }
}

static int l_pattern_unpack(lua_State *L)
{
    ppat *p = (ppat *)check_ptr(L, 1);
    const char *letters = luaL_checkstring(L, 2);
    check_letters(L, p, letters);
    size_t len;
    const char *data = check_data(L, 4, &len);
    rmsg *m = rmsg_parse(NULL, p->t, data, len, 0);
    if (!m)
        return 0;
    rmsg **box = (rmsg **)lua_newuserdatauv(L, sizeof(rmsg *), 0);
    *box = m;
    if (luaL_newmetatable(L, "protobuf.c.rbox")) {
        lua_pushcfunction(L, l_rmessage_delete_box);
        lua_setfield(L, -2, "__gc");
    }
    lua_setmetatable(L, -2);
    int boxi = lua_gettop(L);
    luaL_checkstack(L, p->n + 4, "too many pattern fields");
    for (int i = 0; i < p->n; i++) {
        const pfield *f = p->fields[i];
        const rslot *sl = &m->slots[f - p->t->fields];
        char c = letters[i];
        if (c >= 'A' && c <= 'Z') {
            char lower = c == 'X' ? 'd' : (char)(c - 'A' + 'a');
            lua_createtable(L, sl->n, 0);
            for (int k = 0; k < sl->n; k++) {
                unpack_value(L, f, lower, &sl->vals[k]);
                lua_rawseti(L, -2, k + 1);
            }
        } else
            unpack_value(L, f, c, sl->n ? &sl->vals[sl->n - 1] : NULL);
    }
    rmsg_free(m);
    *box = NULL;
    lua_remove(L, boxi);
    return p->n;
}

typedef struct pgc {
    penv *env;
    rmsg **rms;
    int nrms;
    ppat **pats;
    int npats;
} pgc;

static int gc_collect(lua_State *L)
{
    pgc *g = (pgc *)lua_touserdata(L, 1);
    for (int i = 0; i < g->nrms; i++)
        rmsg_free(g->rms[i]);
    free(g->rms);
    g->rms = NULL;
    g->nrms = 0;
    for (int i = 0; i < g->npats; i++)
        pat_free(g->pats[i]);
    free(g->pats);
    g->pats = NULL;
    g->npats = 0;
    if (g->env)
        env_free(g->env);
    g->env = NULL;
    return 0;
}

static int l_gc(lua_State *L)
{
    penv *e = check_env(L, 1);
    pgc *g = (pgc *)lua_newuserdatauv(L, sizeof(pgc), 0);
    memset(g, 0, sizeof *g);
    g->env = e;
    if (luaL_newmetatable(L, "protobuf.c.gc")) {
        lua_pushcfunction(L, gc_collect);
        lua_setfield(L, -2, "__gc");
    }
    lua_setmetatable(L, -2);
    return 1;
}

static int l_add_rmessage(lua_State *L)
{
    pgc *g = (pgc *)luaL_checkudata(L, 1, "protobuf.c.gc");
    rmsg *m = check_rmsg(L, 2);
    rmsg **n = (rmsg **)realloc(g->rms, (size_t)(g->nrms + 1) * sizeof(rmsg *));
    if (!n)
        return luaL_error(L, "not enough memory");
    g->rms = n;
    g->rms[g->nrms++] = m;
    return 0;
}

static int l_add_pattern(lua_State *L)
{
    pgc *g = (pgc *)luaL_checkudata(L, 1, "protobuf.c.gc");
    ppat *p = (ppat *)check_ptr(L, 2);
    ppat **n = (ppat **)realloc(g->pats, (size_t)(g->npats + 1) * sizeof(ppat *));
    if (!n)
        return luaL_error(L, "not enough memory");
    g->pats = n;
    g->pats[g->npats++] = p;
    return 0;
}

int luaopen_protobuf_c(lua_State *L)
{
    static const luaL_Reg lib[] = {
        { "_env_new", l_env_new }, { "_env_register", l_env_register }, { "_env_type", l_env_type },
        { "_env_enum_id", l_env_enum_id }, { "_last_error", l_last_error },
        { "_rmessage_new", l_rmessage_new }, { "_rmessage_delete", l_rmessage_delete },
        { "_rmessage_int", l_rmessage_int }, { "_rmessage_real", l_rmessage_real },
        { "_rmessage_string", l_rmessage_string }, { "_rmessage_message", l_rmessage_message },
        { "_rmessage_size", l_rmessage_size },
        { "_wmessage_new", l_wmessage_new }, { "_wmessage_delete", l_wmessage_delete },
        { "_wmessage_int", l_wmessage_int }, { "_wmessage_real", l_wmessage_real },
        { "_wmessage_string", l_wmessage_string }, { "_wmessage_message", l_wmessage_message },
        { "_wmessage_buffer", l_wmessage_buffer }, { "_wmessage_buffer_string", l_wmessage_buffer_string },
        { "_decode", l_decode }, { "_gc", l_gc }, { "_add_rmessage", l_add_rmessage },
        { "_pattern_new", l_pattern_new }, { "_pattern_delete", l_pattern_delete }, { "_pattern_size", l_pattern_size },
        { "_pattern_pack", l_pattern_pack }, { "_pattern_unpack", l_pattern_unpack }, { "_add_pattern", l_add_pattern },
        { NULL, NULL }
    };
    luaL_newlib(L, lib);
    return 1;
}
