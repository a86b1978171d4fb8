/*
 * The text benchmark's native reference: the shaping and reordering of the benchmark's lines done in C
 * alone, by the system's libraries (Arabic shaping of ICU, then the bidi levels, mirroring and line
 * reordering of FriBidi), one output string per line, as the framework's path makes.
 *
 * usage: text_shape LINES_FILE
 * LINES_FILE holds the lines in UTF-8, one a line. Each line read on standard input holds a count N:
 * the program runs N passes over all lines and answers "WALL CPU CHARACTERS": the wall time and the
 * thread's processor time the passes took, in nanoseconds, and the UTF-16 length of one pass's output.
 * It exits at the end of its input.
 */
#define _POSIX_C_SOURCE 199309L
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#include <fribidi/fribidi.h>
#include <unicode/ushape.h>
#include <unicode/ustring.h>

/* letters shaped, logical order, lam-alef may shrink the text: what the managed reference asks for */
#define SHAPE_OPTIONS (U_SHAPE_LETTERS_SHAPE | U_SHAPE_TEXT_DIRECTION_LOGICAL | U_SHAPE_LENGTH_GROW_SHRINK)
#define MAX_FILE_BYTES (64L * 1024 * 1024)
#define MAX_LINE_UNITS 65536

typedef struct {
    UChar *text;
    int32_t length;
} line_t;

typedef struct {
    UChar *shaped;
    FriBidiChar *utf32;
    FriBidiCharType *types;
    FriBidiBracketType *brackets;
    FriBidiLevel *levels;
    int32_t capacity;
} scratch_t;

static void fail(const char *what)
{
    fprintf(stderr, "text_shape: %s\n", what);
    exit(1);
}

static void *checked_malloc(size_t size)
{
    void *p = malloc(size == 0 ? 1 : size);
    if (p == NULL) {
        fail("out of memory");
    }
    return p;
}

static char *read_file(const char *path, long *size)
{
    FILE *f = fopen(path, "rb");
    if (f == NULL) {
        fail("cannot open the lines file");
    }
    if (fseek(f, 0, SEEK_END) != 0 || (*size = ftell(f)) < 0 || fseek(f, 0, SEEK_SET) != 0) {
        fail("cannot size the lines file");
    }
    if (*size > MAX_FILE_BYTES) {
        fail("the lines file is too large");
    }
    char *bytes = checked_malloc((size_t)*size + 1);
    if (fread(bytes, 1, (size_t)*size, f) != (size_t)*size) {
        fail("cannot read the lines file");
    }
    fclose(f);
    bytes[*size] = '\0';
    return bytes;
}

static line_t *read_lines(const char *path, int *count, int32_t *longest)
{
    long size;
    char *bytes = read_file(path, &size);
    int capacity = 1024;
    line_t *lines = checked_malloc(sizeof(line_t) * (size_t)capacity);
    *count = 0;
    *longest = 0;
    for (char *start = bytes; start < bytes + size;) {
        char *end = memchr(start, '\n', (size_t)(bytes + size - start));
        if (end == NULL) {
            end = bytes + size;
        }
        int32_t units = 0;
        UErrorCode error = U_ZERO_ERROR;
        u_strFromUTF8(NULL, 0, &units, start, (int32_t)(end - start), &error);
        if (error != U_BUFFER_OVERFLOW_ERROR && U_FAILURE(error)) {
            fail("a line is not UTF-8");
        }
        if (units > MAX_LINE_UNITS) {
            fail("a line is too long");
        }
        if (*count == capacity) {
            capacity *= 2;
            line_t *grown = realloc(lines, sizeof(line_t) * (size_t)capacity);
            if (grown == NULL) {
                fail("out of memory");
            }
            lines = grown;
        }
        line_t *line = &lines[(*count)++];
        line->text = checked_malloc(sizeof(UChar) * (size_t)units);
        line->length = units;
        error = U_ZERO_ERROR;
        u_strFromUTF8(line->text, units, NULL, start, (int32_t)(end - start), &error);
        if (U_FAILURE(error)) {
            fail("a line is not UTF-8");
        }
        if (units > *longest) {
            *longest = units;
        }
        start = end + 1;
    }
    free(bytes);
    return lines;
}

/* one line shaped and reordered into a new string; answers its UTF-16 length */
static int32_t display_line(const line_t *line, scratch_t *s)
{
    UErrorCode error = U_ZERO_ERROR;
    int32_t length = u_shapeArabic(line->text, line->length, s->shaped, s->capacity, SHAPE_OPTIONS, &error);
    if (U_FAILURE(error)) {
        fail("u_shapeArabic failed");
    }

    FriBidiStrIndex n = 0;
    for (int32_t i = 0; i < length; i++) {
        UChar c = s->shaped[i];
        if (U16_IS_LEAD(c) && i + 1 < length && U16_IS_TRAIL(s->shaped[i + 1])) {
            s->utf32[n++] = (FriBidiChar)U16_GET_SUPPLEMENTARY(c, s->shaped[i + 1]);
            i++;
        } else {
            s->utf32[n++] = c;
        }
    }

    fribidi_get_bidi_types(s->utf32, n, s->types);
    fribidi_get_bracket_types(s->utf32, n, s->types, s->brackets);
    FriBidiParType direction = FRIBIDI_PAR_ON;
    if (fribidi_get_par_embedding_levels_ex(s->types, s->brackets, n, &direction, s->levels) == 0) {
        fail("fribidi levels failed");
    }
    fribidi_shape_mirroring(s->levels, n, s->utf32);
    if (fribidi_reorder_line(0, s->types, n, 0, direction, s->levels, s->utf32, NULL) == 0) {
        fail("fribidi reorder failed");
    }

    int32_t units = 0;
    for (FriBidiStrIndex i = 0; i < n; i++) {
        units += s->utf32[i] > 0xFFFF ? 2 : 1;
    }
    UChar *out = malloc(sizeof(UChar) * ((size_t)units + 1));
    if (out == NULL) {
        fail("out of memory");
    }
    int32_t at = 0;
    for (FriBidiStrIndex i = 0; i < n; i++) {
        FriBidiChar c = s->utf32[i];
        if (c > 0xFFFF) {
            out[at++] = U16_LEAD(c);
            out[at++] = U16_TRAIL(c);
        } else {
            out[at++] = (UChar)c;
        }
    }
    out[at] = 0;
    /* volatile read, so the string cannot be optimised away before it is freed */
    volatile UChar last = out[at > 0 ? at - 1 : 0];
    (void)last;
    free(out);
    return units;
}

static int64_t now_ns(clockid_t clock)
{
    struct timespec t;
    if (clock_gettime(clock, &t) != 0) {
        fail("clock_gettime failed");
    }
    return (int64_t)t.tv_sec * 1000000000 + t.tv_nsec;
}

int main(int argc, char **argv)
{
    if (argc != 2) {
        fprintf(stderr, "usage: text_shape LINES_FILE\n");
        return 2;
    }

    int count;
    int32_t longest;
    line_t *lines = read_lines(argv[1], &count, &longest);

    scratch_t s;
    /* lam-alef only shrinks a line; the margin covers any other growth the shaper may report */
    s.capacity = longest * 2 + 16;
    s.shaped = checked_malloc(sizeof(UChar) * (size_t)s.capacity);
    s.utf32 = checked_malloc(sizeof(FriBidiChar) * (size_t)s.capacity);
    s.types = checked_malloc(sizeof(FriBidiCharType) * (size_t)s.capacity);
    s.brackets = checked_malloc(sizeof(FriBidiBracketType) * (size_t)s.capacity);
    s.levels = checked_malloc(sizeof(FriBidiLevel) * (size_t)s.capacity);

    char request[64];
    while (fgets(request, sizeof request, stdin) != NULL) {
        long passes = strtol(request, NULL, 10);
        if (passes <= 0 || passes > 1000000) {
            fail("a pass count is out of range");
        }
        int64_t total = 0;
        int64_t start = now_ns(CLOCK_MONOTONIC);
        int64_t start_cpu = now_ns(CLOCK_THREAD_CPUTIME_ID);
        for (long p = 0; p < passes; p++) {
            total = 0;
            for (int i = 0; i < count; i++) {
                total += display_line(&lines[i], &s);
            }
        }
        int64_t cpu = now_ns(CLOCK_THREAD_CPUTIME_ID) - start_cpu;
        int64_t wall = now_ns(CLOCK_MONOTONIC) - start;
        printf("%lld %lld %lld\n", (long long)wall, (long long)cpu, (long long)total);
        fflush(stdout);
    }
    return 0;
}
