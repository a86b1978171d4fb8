/*
 * Protocol-buffer wire primitives shared by the two protobuf codecs: bounded varint reads, little-endian
 * fixed reads and a growable output buffer that lives in a userdata, so a raised error frees it.
 */
#ifndef VORN_WIRE_H
#define VORN_WIRE_H

#include <stdint.h>
#include <string.h>
#include <stdlib.h>
#include <lua.h>
#include <lauxlib.h>

enum { WT_VARINT = 0, WT_64BIT = 1, WT_BYTES = 2, WT_GSTART = 3, WT_GEND = 4, WT_32BIT = 5 };

/* at most 10 bytes; returns the bytes read, 0 when truncated or longer than 10 bytes */
static inline int wire_varint(const char *p, const char *end, uint64_t *out)
{
    uint64_t v = 0;
    int shift = 0, n = 0;
    while (p < end && n < 10) {
        uint8_t b = (uint8_t)*p++;
        n++;
        v |= (uint64_t)(b & 0x7f) << shift;
        if (!(b & 0x80)) {
            *out = v;
            return n;
        }
        shift += 7;
    }
    return 0;
}

static inline uint32_t wire_le32(const char *p)
{
    const uint8_t *u = (const uint8_t *)p;
    return (uint32_t)u[0] | (uint32_t)u[1] << 8 | (uint32_t)u[2] << 16 | (uint32_t)u[3] << 24;
}

static inline uint64_t wire_le64(const char *p)
{
    return (uint64_t)wire_le32(p) | (uint64_t)wire_le32(p + 4) << 32;
}

/* Skips one value of the given wire type; groups nest at most `depth` levels. NULL when malformed. */
static inline const char *wire_skip(const char *p, const char *end, int wt, uint32_t number, int depth)
{
    uint64_t v;
    int n;
    switch (wt) {
    case WT_VARINT:
        n = wire_varint(p, end, &v);
        return n ? p + n : NULL;
    case WT_64BIT:
        return end - p >= 8 ? p + 8 : NULL;
    case WT_32BIT:
        return end - p >= 4 ? p + 4 : NULL;
    case WT_BYTES:
        n = wire_varint(p, end, &v);
        if (!n || v > (uint64_t)(end - p - n))
            return NULL;
        return p + n + v;
    case WT_GSTART:
        if (depth <= 0)
            return NULL;
        while (p < end) {
            n = wire_varint(p, end, &v);
            if (!n || (v >> 3) > 0x1fffffff)
                return NULL;
            p += n;
            if ((int)(v & 7) == WT_GEND)
                return (uint32_t)(v >> 3) == number ? p : NULL;
            p = wire_skip(p, end, (int)(v & 7), (uint32_t)(v >> 3), depth - 1);
            if (!p)
                return NULL;
        }
        return NULL;
    default:
        return NULL;
    }
}

/*
 * The next field of a message at *pp: its number, wire type and the varint value, or for BYTES the
 * payload; 1, 0 at the end, -1 when malformed (then *pp is where the bad part starts).
 */
static inline int wire_next(const char **pp, const char *end, uint32_t *num, int *wt, const char **sp, const char **se, uint64_t *v)
{
    const char *p = *pp;
    if (p >= end)
        return 0;
    uint64_t key;
    int n = wire_varint(p, end, &key);
    if (!n || (key >> 3) == 0 || (key >> 3) > 0x1fffffff)
        return -1;
    p += n;
    *pp = p;
    *num = (uint32_t)(key >> 3);
    *wt = (int)(key & 7);
    if (*wt == WT_BYTES) {
        n = wire_varint(p, end, v);
        if (!n || *v > (uint64_t)(end - p - n))
            return -1;
        *sp = p + n;
        *se = *sp + *v;
        *pp = *se;
        return 1;
    }
    if (*wt == WT_VARINT) {
        n = wire_varint(p, end, v);
        if (!n)
            return -1;
        *pp = p + n;
        return 1;
    }
    const char *q = wire_skip(p, end, *wt, *num, 32);
    if (!q)
        return -1;
    *pp = q;
    return 1;
}

/* a NUL-terminated copy of n bytes, or NULL */
static inline char *wire_dup(const char *s, size_t n)
{
    char *d = (char *)malloc(n + 1);
    if (d) {
        memcpy(d, s, n);
        d[n] = 0;
    }
    return d;
}

typedef struct wbuf {
    char *p;
    size_t len, cap;
} wbuf;

static inline int wbuf_gc(lua_State *L)
{
    wbuf *b = (wbuf *)lua_touserdata(L, 1);
    free(b->p);
    b->p = NULL;
    b->len = b->cap = 0;
    return 0;
}

/* pushes a buffer box whose collection frees the memory */
static inline wbuf *wbuf_new(lua_State *L)
{
    wbuf *b = (wbuf *)lua_newuserdatauv(L, sizeof(wbuf), 0);
    b->p = NULL;
    b->len = b->cap = 0;
    if (luaL_newmetatable(L, "vorn.wbuf")) {
        lua_pushcfunction(L, wbuf_gc);
        lua_setfield(L, -2, "__gc");
    }
    lua_setmetatable(L, -2);
    return b;
}

#define WBUF_LIMIT ((size_t)1 << 30)

static inline char *wbuf_reserve(lua_State *L, wbuf *b, size_t n)
{
    if (b->cap - b->len < n) {
        size_t cap = b->cap ? b->cap : 256;
        if (n > WBUF_LIMIT || b->len > WBUF_LIMIT - n)
            luaL_error(L, "encoded message too large (more than %d bytes)", (int)WBUF_LIMIT);
        while (cap - b->len < n)
            cap *= 2;
        char *q = (char *)realloc(b->p, cap);
        if (!q)
            luaL_error(L, "not enough memory");
        b->p = q;
        b->cap = cap;
    }
    return b->p + b->len;
}

static inline void wbuf_add(lua_State *L, wbuf *b, const void *s, size_t n)
{
    memcpy(wbuf_reserve(L, b, n), s, n);
    b->len += n;
}

static inline int wire_putvarint(char *q, uint64_t v)
{
    int n = 0;
    while (v >= 0x80) {
        q[n++] = (char)(v | 0x80);
        v >>= 7;
    }
    q[n++] = (char)v;
    return n;
}

static inline void wbuf_varint(lua_State *L, wbuf *b, uint64_t v)
{
    char *q = wbuf_reserve(L, b, 10);
    b->len += wire_putvarint(q, v);
}

static inline void wbuf_le32(lua_State *L, wbuf *b, uint32_t v)
{
    char *q = wbuf_reserve(L, b, 4);
    q[0] = (char)v; q[1] = (char)(v >> 8); q[2] = (char)(v >> 16); q[3] = (char)(v >> 24);
    b->len += 4;
}

static inline void wbuf_le64(lua_State *L, wbuf *b, uint64_t v)
{
    wbuf_le32(L, b, (uint32_t)v);
    wbuf_le32(L, b, (uint32_t)(v >> 32));
}

/* a length prefix for the bytes written since `start`, where one byte was kept free for it */
static inline void wbuf_closelen(lua_State *L, wbuf *b, size_t start)
{
    size_t len = b->len - start;
    char tmp[10];
    int n = wire_putvarint(tmp, len);
    if (n > 1) {
        wbuf_reserve(L, b, (size_t)n - 1);
        memmove(b->p + start + n - 1, b->p + start, len);
        b->len += (size_t)n - 1;
    }
    memcpy(b->p + start - 1, tmp, (size_t)n);
}

#endif
