/*
 * "sproto.core": schemas read from their binary form, struct encoding and decoding, zero packing. Objects
 * are light userdata, as the Lua wrapper expects; a schema lives until deleteproto.
 */
#include <stdio.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <math.h>
#include <lua.h>
#include <lauxlib.h>
#include "wire.h"

enum { ST_INTEGER, ST_BOOLEAN, ST_STRING, ST_DOUBLE, ST_STRUCT };

#define SP_MAXDEPTH 64
#define SP_MAXSIZE 0x1000000
#define SP_SLOTS 16

typedef struct sptype sptype;

typedef struct spfield {
    int tag;
    int type;
    char *name;
    sptype *st;
    int key;
    int map;
    int array;
    int extra;
} spfield;

struct sptype {
    char *name;
    int n;
    int maxtag;
    spfield *f;
};

typedef struct spproto {
    char *name;
    int tag;
    int confirm;
    sptype *p[2];
} spproto;

typedef struct sproto {
    int ntypes;
    sptype *types;
    int nprotos;
    spproto *protos;
} sproto;

/* ---- reading structs ---- */

typedef struct spiter {
    const uint8_t *hdr, *data, *end;
    int fn, i, tag;
} spiter;

static uint16_t rd16(const uint8_t *p) { return (uint16_t)(p[0] | p[1] << 8); }
static uint32_t rd32(const uint8_t *p) { return (uint32_t)p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24; }

/* starts over a struct; 0 when the header does not fit */
static int it_init(spiter *it, const uint8_t *p, size_t len)
{
    if (len < 2)
        return 0;
    it->fn = rd16(p);
    if (len < 2 + (size_t)it->fn * 2)
        return 0;
    it->hdr = p + 2;
    it->data = p + 2 + it->fn * 2;
    it->end = p + len;
    it->i = 0;
    it->tag = -1;
    return 1;
}

/* next field: tag, and either an inline value (chunk NULL) or a chunk; -1 malformed, 0 at the end */
static int it_next(spiter *it, int *tag, int *value, const uint8_t **chunk, uint32_t *clen)
{
    while (it->i < it->fn) {
        int v = rd16(it->hdr + 2 * it->i++);
        it->tag++;
        if (v & 1) {
            it->tag += (v - 1) / 2;
            continue;
        }
        *tag = it->tag;
        if (v == 0) {
            if (it->end - it->data < 4)
                return -1;
            uint32_t n = rd32(it->data);
            if (n > (uint32_t)(it->end - it->data - 4))
                return -1;
            *chunk = it->data + 4;
            *clen = n;
            it->data += 4 + n;
        } else {
            *chunk = NULL;
            *value = v / 2 - 1;
        }
        return 1;
    }
    return 0;
}

static int chunk_int(const uint8_t *c, uint32_t n, int64_t *out)
{
    if (n == 4)
        *out = (int32_t)rd32(c);
    else if (n == 8)
        *out = (int64_t)((uint64_t)rd32(c) | (uint64_t)rd32(c + 4) << 32);
    else
        return 0;
    return 1;
}

/* ---- schema ---- */

static void free_proto(sproto *s)
{
    if (!s)
        return;
    for (int i = 0; i < s->ntypes; i++) {
        free(s->types[i].name);
        for (int j = 0; j < s->types[i].n; j++)
            free(s->types[i].f[j].name);
        free(s->types[i].f);
    }
    free(s->types);
    for (int i = 0; i < s->nprotos; i++)
        free(s->protos[i].name);
    free(s->protos);
    free(s);
}

static char *dupchunk(const uint8_t *c, uint32_t n)
{
    char *s = (char *)malloc((size_t)n + 1);
    if (s) {
        memcpy(s, c, n);
        s[n] = 0;
    }
    return s;
}

/* counts the elements of a struct array chunk; -1 when malformed */
static int count_elems(const uint8_t *c, uint32_t n)
{
    int k = 0;
    while (n > 0) {
        if (n < 4)
            return -1;
        uint32_t l = rd32(c);
        if (l > n - 4)
            return -1;
        c += 4 + l;
        n -= 4 + l;
        k++;
    }
    return k;
}

static int read_int(const uint8_t *chunk, uint32_t clen, int value, int64_t *out)
{
    if (!chunk) {
        *out = value;
        return 1;
    }
    return chunk_int(chunk, clen, out);
}

static int cmp_spfield(const void *a, const void *b)
{
    return ((const spfield *)a)->tag - ((const spfield *)b)->tag;
}

static int load_type(sproto *s, sptype *t, const uint8_t *p, uint32_t len)
{
    spiter it;
    int tag, v;
    const uint8_t *c;
    uint32_t n;
    if (!it_init(&it, p, len))
        return 0;
    int r;
    while ((r = it_next(&it, &tag, &v, &c, &n)) > 0) {
        if (tag == 0 && c) {
            t->name = dupchunk(c, n);
            if (!t->name) return 0;
        } else if (tag == 1 && c) {
            int k = count_elems(c, n);
            if (k < 0) return 0;
            t->f = (spfield *)calloc((size_t)(k ? k : 1), sizeof(spfield));
            if (!t->f) return 0;
            t->n = k;
            const uint8_t *e = c;
            for (int i = 0; i < k; i++) {
                uint32_t el = rd32(e);
                spfield *f = &t->f[i];
                f->tag = -1;
                f->key = -1;
                f->type = -1;
                int buildin = -1, typeidx = -1;
                spiter fi;
                if (!it_init(&fi, e + 4, el)) return 0;
                int ftag, fv, rr;
                const uint8_t *fc;
                uint32_t fn;
                while ((rr = it_next(&fi, &ftag, &fv, &fc, &fn)) > 0) {
                    int64_t x = 0;
                    if (ftag == 0) {
                        if (!fc) return 0;
                        f->name = dupchunk(fc, fn);
                        if (!f->name) return 0;
                        continue;
                    }
                    if (ftag > 6 || !read_int(fc, fn, fv, &x))
                        return 0;
                    if (ftag == 1) buildin = (int)x;
                    else if (ftag == 2) typeidx = (int)x;
                    else if (ftag == 3) f->tag = (int)x;
                    else if (ftag == 4) f->array = x != 0;
                    else if (ftag == 5) f->key = (int)x;
                    else if (ftag == 6) f->map = x != 0;
                }
                if (rr < 0 || !f->name || f->tag < 0 || f->tag > 0x7fffffff / 2)
                    return 0;
                if (buildin >= 0) {
                    if (buildin > ST_DOUBLE) return 0;
                    f->type = buildin;
                    f->extra = typeidx >= 0 ? typeidx : 0;
                    if (buildin == ST_INTEGER && f->extra > 0) {
                        if (f->extra > 18) return 0;
                    }
                } else {
                    if (typeidx < 0 || typeidx >= s->ntypes) return 0;
                    f->type = ST_STRUCT;
                    f->st = &s->types[typeidx];
                }
                e += 4 + el;
            }
            qsort(t->f, (size_t)t->n, sizeof(spfield), cmp_spfield);
            for (int i = 1; i < t->n; i++) {
                if (t->f[i].tag == t->f[i - 1].tag)
                    return 0;
            }
            t->maxtag = t->n ? t->f[t->n - 1].tag : -1;
        } else
            return 0;
    }
    return r == 0 && t->name;
}

static int load_protocol(sproto *s, spproto *pr, const uint8_t *p, uint32_t len)
{
    spiter it;
    int tag, v, r;
    const uint8_t *c;
    uint32_t n;
    if (!it_init(&it, p, len))
        return 0;
    pr->tag = -1;
    while ((r = it_next(&it, &tag, &v, &c, &n)) > 0) {
        int64_t x = 0;
        if (tag == 0) {
            if (!c) return 0;
            pr->name = dupchunk(c, n);
            if (!pr->name) return 0;
            continue;
        }
        if (tag > 4 || !read_int(c, n, v, &x))
            return 0;
        if (tag == 1) pr->tag = (int)x;
        else if (tag == 2 || tag == 3) {
            if (x < 0 || x >= s->ntypes) return 0;
            pr->p[tag - 2] = &s->types[x];
        } else if (tag == 4)
            pr->confirm = x != 0;
    }
    return r == 0 && pr->name && pr->tag >= 0;
}

static sproto *load_schema(const uint8_t *p, size_t len)
{
    spiter it;
    int tag, v, r;
    const uint8_t *c;
    uint32_t n;
    if (!it_init(&it, p, len))
        return NULL;
    sproto *s = (sproto *)calloc(1, sizeof(sproto));
    if (!s)
        return NULL;
    const uint8_t *types = NULL, *protos = NULL;
    uint32_t tlen = 0, plen = 0;
    while ((r = it_next(&it, &tag, &v, &c, &n)) > 0) {
        if (!c || tag > 1)
            goto fail;
        if (tag == 0) { types = c; tlen = n; }
        else { protos = c; plen = n; }
    }
    if (r < 0)
        goto fail;
    if (types) {
        int k = count_elems(types, tlen);
        if (k < 0) goto fail;
        s->types = (sptype *)calloc((size_t)(k ? k : 1), sizeof(sptype));
        if (!s->types) goto fail;
        s->ntypes = k;
        const uint8_t *e = types;
        for (int i = 0; i < k; i++) {
            uint32_t el = rd32(e);
            if (!load_type(s, &s->types[i], e + 4, el)) goto fail;
            e += 4 + el;
        }
    }
    if (protos) {
        int k = count_elems(protos, plen);
        if (k < 0) goto fail;
        s->protos = (spproto *)calloc((size_t)(k ? k : 1), sizeof(spproto));
        if (!s->protos) goto fail;
        s->nprotos = k;
        const uint8_t *e = protos;
        for (int i = 0; i < k; i++) {
            uint32_t el = rd32(e);
            if (!load_protocol(s, &s->protos[i], e + 4, el)) goto fail;
            e += 4 + el;
        }
    }
    /* main indexes must name a built-in field of the element type */
    for (int i = 0; i < s->ntypes; i++) {
        for (int j = 0; j < s->types[i].n; j++) {
            spfield *f = &s->types[i].f[j];
            if (f->key >= 0) {
                if (!f->array || f->type != ST_STRUCT) goto fail;
                int found = 0;
                for (int m = 0; m < f->st->n; m++) {
                    if (f->st->f[m].tag == f->key && f->st->f[m].type != ST_STRUCT && !f->st->f[m].array)
                        found = 1;
                }
                if (!found) goto fail;
                if (f->map && f->st->n != 2) goto fail;
            }
        }
    }
    return s;
fail:
    free_proto(s);
    return NULL;
}

static sproto *check_sp(lua_State *L, int i)
{
    sproto *s = (sproto *)lua_touserdata(L, i);
    if (!s || lua_type(L, i) != LUA_TLIGHTUSERDATA)
        luaL_argerror(L, i, "Need a sproto object");
    return s;
}

static sptype *check_st(lua_State *L, int i)
{
    sptype *t = (sptype *)lua_touserdata(L, i);
    if (!t || lua_type(L, i) != LUA_TLIGHTUSERDATA)
        luaL_argerror(L, i, "Need a sproto_type object");
    return t;
}

static const char *input(lua_State *L, int i, size_t *len)
{
    if (lua_type(L, i) == LUA_TLIGHTUSERDATA || lua_type(L, i) == LUA_TUSERDATA) {
        const char *p = (const char *)lua_touserdata(L, i);
        lua_Integer n = luaL_checkinteger(L, i + 1);
        if (n < 0)
            luaL_argerror(L, i + 1, "negative size");
        *len = (size_t)n;
        return p;
    }
    return luaL_checklstring(L, i, len);
}

static int l_newproto(lua_State *L)
{
    size_t len;
    const char *p = input(L, 1, &len);
    sproto *s = load_schema((const uint8_t *)p, len);
    if (!s)
        return 0;
    lua_pushlightuserdata(L, s);
    return 1;
}

static int l_deleteproto(lua_State *L)
{
    free_proto(check_sp(L, 1));
    return 0;
}

static const char *type_name(const spfield *f)
{
    static const char *const names[] = { "integer", "boolean", "string", "double" };
    if (f->type == ST_STRUCT)
        return f->st->name;
    if (f->type == ST_STRING && f->extra)
        return "binary";
    return names[f->type];
}

static int l_dumpproto(lua_State *L)
{
    sproto *s = check_sp(L, 1);
    printf("=== %d types ===\n", s->ntypes);
    for (int i = 0; i < s->ntypes; i++) {
        sptype *t = &s->types[i];
        printf("%s\n", t->name);
        for (int j = 0; j < t->n; j++) {
            spfield *f = &t->f[j];
            printf("\t%s (%d) %s%s", f->name, f->tag, f->array ? "*" : "", type_name(f));
            if (f->type == ST_INTEGER && f->extra)
                printf("(%d)", f->extra);
            if (f->key >= 0)
                printf("[%d]", f->key);
            printf("\n");
        }
    }
    printf("=== %d protocol ===\n", s->nprotos);
    for (int i = 0; i < s->nprotos; i++) {
        spproto *p = &s->protos[i];
        printf("\t%s (%d) request:%s response:%s\n", p->name, p->tag, p->p[0] ? p->p[0]->name : "(null)",
            p->p[1] ? p->p[1]->name : (p->confirm ? "nil" : "(null)"));
    }
    fflush(stdout);
    return 0;
}

static int l_querytype(lua_State *L)
{
    sproto *s = check_sp(L, 1);
    const char *name = luaL_checkstring(L, 2);
    for (int i = 0; i < s->ntypes; i++) {
        if (strcmp(s->types[i].name, name) == 0) {
            lua_pushlightuserdata(L, &s->types[i]);
            return 1;
        }
    }
    return 0;
}

static int l_protocol(lua_State *L)
{
    sproto *s = check_sp(L, 1);
    spproto *p = NULL;
    int t = lua_type(L, 2);
    if (t == LUA_TNUMBER) {
        lua_Integer tag = lua_tointeger(L, 2);
        for (int i = 0; i < s->nprotos; i++) {
            if (s->protos[i].tag == tag)
                p = &s->protos[i];
        }
        if (!p)
            return 0;
        lua_pushstring(L, p->name);
    } else if (t == LUA_TSTRING) {
        const char *name = lua_tostring(L, 2);
        for (int i = 0; i < s->nprotos; i++) {
            if (strcmp(s->protos[i].name, name) == 0)
                p = &s->protos[i];
        }
        if (!p)
            return 0;
        lua_pushinteger(L, p->tag);
    } else
        return luaL_argerror(L, 2, "Should be number or string");
    if (p->p[0])
        lua_pushlightuserdata(L, p->p[0]);
    else
        lua_pushnil(L);
    if (p->p[1])
        lua_pushlightuserdata(L, p->p[1]);
    else if (p->confirm)
        lua_pushlightuserdata(L, NULL);
    else
        lua_pushnil(L);
    return 3;
}

/* ---- encoding ---- */

typedef struct spenc {
    lua_State *L;
    wbuf *b;
    const char *tname;
} spenc;

static void put16(lua_State *L, wbuf *b, size_t at, uint16_t v)
{
    (void)L;
    b->p[at] = (char)v;
    b->p[at + 1] = (char)(v >> 8);
}

static void put32at(wbuf *b, size_t at, uint32_t v)
{
    b->p[at] = (char)v;
    b->p[at + 1] = (char)(v >> 8);
    b->p[at + 2] = (char)(v >> 16);
    b->p[at + 3] = (char)(v >> 24);
}

static void too_large(lua_State *L, wbuf *b)
{
    if (b->len > SP_MAXSIZE)
        luaL_error(L, "object is too large (>%d)", SP_MAXSIZE);
}

static int64_t get_integer(spenc *e, const spfield *f, int idx, int index)
{
    lua_State *L = e->L;
    if (f->extra > 0) {
        lua_Number x = lua_tonumber(L, idx);
        double scale = pow(10.0, f->extra);
        double v = (double)x * scale;
        return (int64_t)(v >= 0 ? floor(v + 0.5) : ceil(v - 0.5));
    }
    int ok;
    lua_Integer v = lua_tointegerx(L, idx, &ok);
    if (!ok)
        luaL_error(L, "%s.%s[%d] is not an integer (Is a %s)", e->tname, f->name, index, luaL_typename(L, idx));
    return (int64_t)v;
}

static void encode_struct(spenc *e, const sptype *t, int idx, int depth);

/* writes one element value (no length prefix) for string and struct elements */
static void encode_elem_bytes(spenc *e, const spfield *f, int idx, int index, int depth)
{
    lua_State *L = e->L;
    if (f->type == ST_STRING) {
        if (lua_type(L, idx) != LUA_TSTRING)
            luaL_error(L, "%s.%s[%d] is not a string (Is a %s)", e->tname, f->name, index, luaL_typename(L, idx));
        size_t n;
        const char *s = lua_tolstring(L, idx, &n);
        wbuf_add(L, e->b, s, n);
    } else {
        if (lua_type(L, idx) != LUA_TTABLE)
            luaL_error(L, "%s.%s[%d] is not a table (Is a %s)", e->tname, f->name, index, luaL_typename(L, idx));
        const char *save = e->tname;
        encode_struct(e, f->st, idx, depth + 1);
        e->tname = save;
    }
}

/* pushes the elements of an array or map field onto a fresh table 1..n; returns n */
static int collect(spenc *e, const spfield *f, int idx)
{
    lua_State *L = e->L;
    int n = 0;
    lua_newtable(L);
    int out = lua_gettop(L);
    if (f->key >= 0) {
        int pairs = luaL_getmetafield(L, idx, "__pairs") != LUA_TNIL;
        if (pairs) {
            lua_pushvalue(L, idx);
            lua_call(L, 1, 3);
        } else {
            lua_pushnil(L);
            lua_pushnil(L);
            lua_pushnil(L);
        }
        int it = lua_gettop(L) - 2;
        for (;;) {
            if (pairs) {
                lua_pushvalue(L, it);
                lua_pushvalue(L, it + 1);
                lua_pushvalue(L, it + 2);
                lua_call(L, 2, 2);
                if (lua_isnil(L, -2)) {
                    lua_pop(L, 2);
                    break;
                }
            } else {
                lua_pushvalue(L, it + 2);
                if (!lua_next(L, idx))
                    break;
            }
            lua_pushvalue(L, -2);
            lua_replace(L, it + 2);
            if (f->map) {
                /* the lower-tag field is the key, the other the value */
                lua_createtable(L, 0, 2);
                const spfield *kf = &f->st->f[0], *vf = &f->st->f[1];
                lua_pushvalue(L, -3);
                lua_setfield(L, -2, kf->name);
                lua_pushvalue(L, -2);
                lua_setfield(L, -2, vf->name);
                lua_rawseti(L, out, ++n);
                lua_pop(L, 2);
            } else {
                lua_rawseti(L, out, ++n);
                lua_pop(L, 1);
            }
        }
        lua_settop(L, out);
        return n;
    }
    for (;;) {
        if (lua_geti(L, idx, n + 1) == LUA_TNIL) {
            lua_pop(L, 1);
            break;
        }
        lua_rawseti(L, out, ++n);
    }
    return n;
}

static void encode_array(spenc *e, const spfield *f, int idx, int depth)
{
    lua_State *L = e->L;
    wbuf *b = e->b;
    int t = lua_type(L, idx);
    if (t != LUA_TTABLE && !(t == LUA_TUSERDATA && luaL_getmetafield(L, idx, "__pairs") != LUA_TNIL && (lua_pop(L, 1), 1)))
        luaL_error(L, "%s.%s(%d) should be a table or an userdata with metamethods (Is a %s)", e->tname, f->name, 0, luaL_typename(L, idx));
    int n = collect(e, f, idx);
    int arr = lua_gettop(L);
    size_t lenat = b->len;
    wbuf_reserve(L, b, 4);
    b->len += 4;
    if (n > 0) {
        switch (f->type) {
        case ST_INTEGER: {
            int wide = 0;
            for (int i = 1; i <= n; i++) {
                lua_rawgeti(L, arr, i);
                int64_t v = get_integer(e, f, -1, i);
                lua_pop(L, 1);
                if (v < INT32_MIN || v > INT32_MAX)
                    wide = 1;
            }
            char size = wide ? 8 : 4;
            wbuf_add(L, b, &size, 1);
            for (int i = 1; i <= n; i++) {
                lua_rawgeti(L, arr, i);
                int64_t v = get_integer(e, f, -1, i);
                lua_pop(L, 1);
                if (wide)
                    wbuf_le64(L, b, (uint64_t)v);
                else
                    wbuf_le32(L, b, (uint32_t)v);
            }
            break;
        }
        case ST_DOUBLE: {
            char size = 8;
            wbuf_add(L, b, &size, 1);
            for (int i = 1; i <= n; i++) {
                lua_rawgeti(L, arr, i);
                double x = (double)lua_tonumber(L, -1);
                lua_pop(L, 1);
                uint64_t u;
                memcpy(&u, &x, 8);
                wbuf_le64(L, b, u);
            }
            break;
        }
        case ST_BOOLEAN:
            for (int i = 1; i <= n; i++) {
                lua_rawgeti(L, arr, i);
                if (lua_type(L, -1) != LUA_TBOOLEAN)
                    luaL_error(L, "%s.%s[%d] is not a boolean (Is a %s)", e->tname, f->name, i, luaL_typename(L, -1));
                char v = (char)lua_toboolean(L, -1);
                lua_pop(L, 1);
                wbuf_add(L, b, &v, 1);
            }
            break;
        default:
            for (int i = 1; i <= n; i++) {
                lua_rawgeti(L, arr, i);
                size_t at = b->len;
                wbuf_reserve(L, b, 4);
                b->len += 4;
                encode_elem_bytes(e, f, lua_gettop(L), i, depth);
                put32at(b, at, (uint32_t)(b->len - at - 4));
                lua_pop(L, 1);
                too_large(L, b);
            }
            break;
        }
    }
    put32at(b, lenat, (uint32_t)(b->len - lenat - 4));
    lua_settop(L, arr - 1);
    too_large(L, b);
}

static void encode_struct(spenc *e, const sptype *t, int idx, int depth)
{
    lua_State *L = e->L;
    wbuf *b = e->b;
    if (depth > SP_MAXDEPTH)
        luaL_error(L, "The table is too deep");
    luaL_checkstack(L, 12, "The table is too deep");
    e->tname = t->name;
    size_t hdr = b->len;
    size_t hdrsize = 2 + (size_t)t->n * 2 * 2;
    wbuf_reserve(L, b, hdrsize);
    b->len += hdrsize;
    size_t data = b->len;
    int fn = 0, last = -1;
    /* the header is written after the data, into the room kept for it: at most two entries a field */
    int nentries = 0;
    uint16_t local[64];
    uint16_t *ent = t->n * 2 <= 64 ? local : (uint16_t *)lua_newuserdatauv(L, (size_t)t->n * 2 * sizeof(uint16_t), 0);
    int top = lua_gettop(L);
    for (int i = 0; i < t->n; i++) {
        const spfield *f = &t->f[i];
        lua_getfield(L, idx, f->name);
        if (lua_isnil(L, -1)) {
            lua_pop(L, 1);
            continue;
        }
        int v = lua_gettop(L);
        int entry = 0;
        if (f->array) {
            encode_array(e, f, v, depth);
        } else {
            switch (f->type) {
            case ST_INTEGER: {
                int64_t x = get_integer(e, f, v, 0);
                if (x >= 0 && x < 0x7fff)
                    entry = (int)(x + 1) * 2;
                else if (x >= INT32_MIN && x <= INT32_MAX) {
                    wbuf_le32(L, b, 4);
                    wbuf_le32(L, b, (uint32_t)x);
                } else {
                    wbuf_le32(L, b, 8);
                    wbuf_le64(L, b, (uint64_t)x);
                }
                break;
            }
            case ST_BOOLEAN:
                if (lua_type(L, v) != LUA_TBOOLEAN)
                    luaL_error(L, "%s.%s[%d] is not a boolean (Is a %s)", e->tname, f->name, 0, luaL_typename(L, v));
                entry = lua_toboolean(L, v) ? 4 : 2;
                break;
            case ST_DOUBLE: {
                double x = (double)lua_tonumber(L, v);
                uint64_t u;
                memcpy(&u, &x, 8);
                wbuf_le32(L, b, 8);
                wbuf_le64(L, b, u);
                break;
            }
            default: {
                size_t at = b->len;
                wbuf_reserve(L, b, 4);
                b->len += 4;
                encode_elem_bytes(e, f, v, 0, depth);
                e->tname = t->name;
                put32at(b, at, (uint32_t)(b->len - at - 4));
                break;
            }
            }
        }
        lua_settop(L, top);
        too_large(L, b);
        int gap = f->tag - last - 1;
        if (gap > 0) {
            ent[nentries++] = (uint16_t)((gap - 1) * 2 + 1);
            fn++;
        }
        ent[nentries++] = (uint16_t)entry;
        fn++;
        last = f->tag;
    }
    /* close the room left by unused header entries */
    size_t used = 2 + (size_t)nentries * 2;
    size_t datalen = b->len - data;
    if (used < hdrsize) {
        memmove(b->p + hdr + used, b->p + data, datalen);
        b->len = hdr + used + datalen;
    }
    put16(L, b, hdr, (uint16_t)fn);
    for (int i = 0; i < nentries; i++)
        put16(L, b, hdr + 2 + 2 * (size_t)i, ent[i]);
    lua_settop(L, top - (ent == local ? 0 : 1));
}

static int l_encode(lua_State *L)
{
    if (lua_isnoneornil(L, 1)) {
        if (!lua_isnoneornil(L, 2))
            return luaL_argerror(L, 2, "nil expected for a missing type");
        lua_pushliteral(L, "");
        return 1;
    }
    sptype *t = check_st(L, 1);
    luaL_checktype(L, 2, LUA_TTABLE);
    lua_settop(L, 2);
    spenc e = { L, wbuf_new(L), t->name };
    encode_struct(&e, t, 2, 0);
    lua_pushlstring(L, e.b->p, e.b->len);
    return 1;
}

/* ---- decoding ---- */

static void decode_error(lua_State *L)
{
    luaL_error(L, "decode error");
}

static void push_int(lua_State *L, const spfield *f, int64_t v)
{
    if (f->extra > 0)
        lua_pushnumber(L, (lua_Number)((double)v / pow(10.0, f->extra)));
    else
        lua_pushinteger(L, (lua_Integer)v);
}

static int decode_struct(lua_State *L, const sptype *t, const uint8_t *p, size_t len, int tbl, int depth);

static void decode_array(lua_State *L, const spfield *f, const uint8_t *c, uint32_t n, int depth)
{
    lua_newtable(L);
    int arr = lua_gettop(L);
    int k = 0;
    switch (f->type) {
    case ST_INTEGER:
    case ST_DOUBLE: {
        if (n == 0)
            break;
        int size = c[0];
        if ((size != 4 && size != 8) || (f->type == ST_DOUBLE && size != 8) || (n - 1) % (uint32_t)size)
            decode_error(L);
        for (uint32_t i = 1; i < n; i += (uint32_t)size) {
            if (f->type == ST_DOUBLE) {
                uint64_t u = (uint64_t)rd32(c + i) | (uint64_t)rd32(c + i + 4) << 32;
                double x;
                memcpy(&x, &u, 8);
                lua_pushnumber(L, x);
            } else {
                int64_t v;
                chunk_int(c + i, (uint32_t)size, &v);
                push_int(L, f, v);
            }
            lua_rawseti(L, arr, ++k);
        }
        break;
    }
    case ST_BOOLEAN:
        for (uint32_t i = 0; i < n; i++) {
            lua_pushboolean(L, c[i] != 0);
            lua_rawseti(L, arr, ++k);
        }
        break;
    default:
        while (n > 0) {
            if (n < 4)
                decode_error(L);
            uint32_t l = rd32(c);
            if (l > n - 4)
                decode_error(L);
            if (f->type == ST_STRING)
                lua_pushlstring(L, (const char *)c + 4, l);
            else {
                lua_newtable(L);
                if (decode_struct(L, f->st, c + 4, l, lua_gettop(L), depth + 1) < 0)
                    decode_error(L);
                if (f->key >= 0) {
                    const spfield *kf = NULL, *vf = NULL;
                    for (int m = 0; m < f->st->n; m++) {
                        if (f->st->f[m].tag == f->key) kf = &f->st->f[m];
                        else vf = &f->st->f[m];
                    }
                    lua_getfield(L, -1, kf->name);
                    if (lua_isnil(L, -1)) {
                        if (f->map)
                            luaL_error(L, "Can't find key field in [%s]", f->name);
                        luaL_error(L, "Can't find main index (tag=%d) in [%s]", f->key, f->name);
                    }
                    if (f->map) {
                        if (!vf)
                            luaL_error(L, "Can't find value field in [%s]", f->name);
                        lua_getfield(L, -2, vf->name);
                        if (lua_isnil(L, -1))
                            luaL_error(L, "Can't find value field in [%s]", f->name);
                        lua_rawset(L, arr);
                        lua_pop(L, 1);
                    } else {
                        lua_insert(L, -2);
                        lua_rawset(L, arr);
                    }
                    c += 4 + l;
                    n -= 4 + l;
                    continue;
                }
            }
            lua_rawseti(L, arr, ++k);
            c += 4 + l;
            n -= 4 + l;
        }
        break;
    }
}

static const spfield *find_field(const sptype *t, int tag)
{
    int lo = 0, hi = t->n - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        if (t->f[mid].tag == tag)
            return &t->f[mid];
        if (t->f[mid].tag < tag)
            lo = mid + 1;
        else
            hi = mid - 1;
    }
    return NULL;
}

/* fills the table at tbl; returns the bytes used, -1 when malformed */
static int decode_struct(lua_State *L, const sptype *t, const uint8_t *p, size_t len, int tbl, int depth)
{
    if (depth > SP_MAXDEPTH)
        luaL_error(L, "The table is too deep");
    luaL_checkstack(L, 10, "The table is too deep");
    spiter it;
    if (!it_init(&it, p, len))
        return -1;
    int tag, v, r;
    const uint8_t *c;
    uint32_t n;
    while ((r = it_next(&it, &tag, &v, &c, &n)) > 0) {
        const spfield *f = find_field(t, tag);
        if (!f)
            continue;
        if (!c) {
            if (f->array || (f->type != ST_INTEGER && f->type != ST_BOOLEAN))
                return -1;
            if (f->type == ST_BOOLEAN)
                lua_pushboolean(L, v != 0);
            else
                push_int(L, f, v);
        } else if (f->array) {
            decode_array(L, f, c, n, depth);
        } else {
            switch (f->type) {
            case ST_INTEGER: {
                int64_t x;
                if (!chunk_int(c, n, &x))
                    return -1;
                push_int(L, f, x);
                break;
            }
            case ST_DOUBLE: {
                if (n != 8)
                    return -1;
                uint64_t u = (uint64_t)rd32(c) | (uint64_t)rd32(c + 4) << 32;
                double x;
                memcpy(&x, &u, 8);
                lua_pushnumber(L, x);
                break;
            }
            case ST_STRING:
                lua_pushlstring(L, (const char *)c, n);
                break;
            case ST_STRUCT:
                lua_newtable(L);
                if (decode_struct(L, f->st, c, n, lua_gettop(L), depth + 1) < 0)
                    return -1;
                break;
            default:
                return -1;
            }
        }
        lua_setfield(L, tbl, f->name);
    }
    if (r < 0)
        return -1;
    return (int)(it.data - p);
}

static int l_decode(lua_State *L)
{
    if (lua_isnoneornil(L, 1))
        return 0;
    sptype *t = check_st(L, 1);
    size_t len;
    const char *p = input(L, 2, &len);
    int tbl = lua_type(L, 2) == LUA_TSTRING ? 3 : 4;
    if (lua_type(L, tbl) == LUA_TTABLE)
        lua_settop(L, tbl);
    else {
        lua_settop(L, tbl - 1);
        lua_newtable(L);
    }
    int used = decode_struct(L, t, (const uint8_t *)p, len, tbl, 0);
    if (used < 0)
        decode_error(L);
    lua_pushinteger(L, used);
    return 2;
}

static void push_default_value(lua_State *L, const spfield *f, int element)
{
    switch (f->type) {
    case ST_INTEGER:
        if (f->extra > 0) lua_pushnumber(L, 0);
        else lua_pushinteger(L, 0);
        break;
    case ST_DOUBLE: lua_pushnumber(L, 0); break;
    case ST_BOOLEAN: lua_pushboolean(L, 0); break;
    case ST_STRING: lua_pushliteral(L, ""); break;
    default:
        if (element)
            lua_pushstring(L, f->st->name);
        else {
            lua_createtable(L, 0, 1);
            lua_pushstring(L, f->st->name);
            lua_setfield(L, -2, "__type");
        }
        break;
    }
}

static int l_default(lua_State *L)
{
    sptype *t = check_st(L, 1);
    lua_createtable(L, 0, t->n);
    for (int i = 0; i < t->n; i++) {
        const spfield *f = &t->f[i];
        if (f->array) {
            lua_createtable(L, 0, 1);
            push_default_value(L, f, 1);
            lua_setfield(L, -2, "__array");
        } else
            push_default_value(L, f, 0);
        lua_setfield(L, -2, f->name);
    }
    return 1;
}

/* ---- zero packing ---- */

static int nonzero(const uint8_t *w)
{
    int n = 0;
    for (int i = 0; i < 8; i++)
        n += w[i] != 0;
    return n;
}

static void word_at(const uint8_t *src, size_t len, size_t i, uint8_t *w)
{
    size_t at = i * 8;
    size_t n = len - at < 8 ? len - at : 8;
    memset(w, 0, 8);
    memcpy(w, src + at, n);
}

static int l_pack(lua_State *L)
{
    size_t len;
    const uint8_t *src = (const uint8_t *)input(L, 1, &len);
    size_t words = (len + 7) / 8;
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    uint8_t w[8];
    size_t i = 0;
    while (i < words) {
        word_at(src, len, i, w);
        int nz = nonzero(w);
        if (nz == 8) {
            size_t j = i + 1;
            uint8_t x[8];
            while (j < words && j - i < 256) {
                word_at(src, len, j, x);
                if (nonzero(x) < 6)
                    break;
                j++;
            }
            luaL_addchar(&b, (char)0xff);
            luaL_addchar(&b, (char)(j - i - 1));
            for (size_t k = i; k < j; k++) {
                word_at(src, len, k, x);
                luaL_addlstring(&b, (const char *)x, 8);
            }
            i = j;
            continue;
        }
        uint8_t tag = 0;
        for (int k = 0; k < 8; k++) {
            if (w[k])
                tag |= (uint8_t)(1u << k);
        }
        luaL_addchar(&b, (char)tag);
        for (int k = 0; k < 8; k++) {
            if (w[k])
                luaL_addchar(&b, (char)w[k]);
        }
        i++;
    }
    luaL_pushresult(&b);
    return 1;
}

static int l_unpack(lua_State *L)
{
    size_t len;
    const uint8_t *p = (const uint8_t *)input(L, 1, &len);
    const uint8_t *end = p + len;
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    while (p < end) {
        uint8_t tag = *p++;
        if (tag == 0xff) {
            if (p >= end)
                return luaL_error(L, "Invalid unpack stream");
            size_t n = ((size_t)*p++ + 1) * 8;
            if ((size_t)(end - p) < n)
                return luaL_error(L, "Invalid unpack stream");
            luaL_addlstring(&b, (const char *)p, n);
            p += n;
            continue;
        }
        char w[8];
        for (int k = 0; k < 8; k++) {
            if (tag & (1u << k)) {
                if (p >= end)
                    return luaL_error(L, "Invalid unpack stream");
                w[k] = (char)*p++;
            } else
                w[k] = 0;
        }
        luaL_addlstring(&b, w, 8);
    }
    luaL_pushresult(&b);
    return 1;
}

/* ---- sharing between states ---- */

static sproto *s_slots[SP_SLOTS];

static int slot_arg(lua_State *L, int i)
{
    lua_Integer n = luaL_optinteger(L, i, 0);
    if (n < 0 || n >= SP_SLOTS)
        luaL_error(L, "Invalid global slot index %d", (int)n);
    return (int)n;
}

static int l_saveproto(lua_State *L)
{
    sproto *s = check_sp(L, 1);
    s_slots[slot_arg(L, 2)] = s;
    return 0;
}

static int l_loadproto(lua_State *L)
{
    int n = slot_arg(L, 1);
    if (!s_slots[n])
        return luaL_error(L, "nil sproto at index %d", n);
    lua_pushlightuserdata(L, s_slots[n]);
    return 1;
}

int luaopen_sproto_core(lua_State *L)
{
    static const luaL_Reg lib[] = {
        { "newproto", l_newproto }, { "deleteproto", l_deleteproto }, { "dumpproto", l_dumpproto },
        { "querytype", l_querytype }, { "encode", l_encode }, { "decode", l_decode },
        { "pack", l_pack }, { "unpack", l_unpack }, { "protocol", l_protocol }, { "default", l_default },
        { "saveproto", l_saveproto }, { "loadproto", l_loadproto }, { NULL, NULL }
    };
    luaL_newlib(L, lib);
    return 1;
}
