/*
 * Runs Lua scripts against the sproto.core module to pin its wire bytes, its packing, its schema
 * features and its error texts. Two tables hold script snippets, and each theory glues one snippet
 * behind a shared prelude that loads the module, builds two schema types and defines helpers. The
 * checks themselves are Lua asserts, so the C# side looks at no result and relies on a failed
 * assert surfacing from the ModuleFixture call. The last test keeps a fixture of its own and feeds
 * the module damaged schemas, messages and packed streams.
 */
namespace Vorn.Lua.Tests.Modules;

/// <summary>
/// Snippets may use the prelude's locals (core, person, data, check, hexs), because prelude and
/// snippet are joined into one chunk. Renaming a local in the prelude therefore breaks snippets
/// without any compile error: the name would then be read as a global and give nil.
/// </summary>
public class SprotoTests
{
    /// <summary>
    /// Needs the global PROTOS to be set before it runs, as the schema builder is read from that
    /// directory. The helper check encodes a value, compares the bytes as spaced hex, demands that
    /// decode consumed all of them, and returns the decoded table so that a snippet can test its
    /// fields. The outer parentheses in hexs drop the count that gsub returns second. The blank
    /// line before the closing quotes matters: it ends the text with a newline, without which the
    /// final 'end' would fuse with the first word of the appended snippet.
    /// </summary>
    private const string Prelude = """
        local core = require 'sproto.core'
        local S = assert(load(assert(io.open(PROTOS .. '/sprotoschema.lua')):read('a')))()
        local function hexs(s) return (s:gsub('.', function(c) return string.format('%02X ', c:byte()) end):gsub(' $', '')) end
        local readme = assert(core.newproto(S.build {
          Person = { { 'name', 0, 'string' }, { 'age', 1, 'integer' }, { 'marital', 2, 'boolean' }, { 'children', 3, 'Person', array = true } },
          Data = { { 'numbers', 0, 'integer', array = true }, { 'bools', 1, 'boolean', array = true }, { 'number', 2, 'integer' },
            { 'bignumber', 3, 'integer' }, { 'double', 4, 'double' }, { 'doubles', 5, 'double', array = true }, { 'fpn', 6, 'integer', decimal = 2 } },
        }))
        local person, data = core.querytype(readme, 'Person'), core.querytype(readme, 'Data')
        local function check(st, value, expected)
          local bytes = core.encode(st, value)
          assert(hexs(bytes) == expected, hexs(bytes))
          local back, used = core.decode(st, bytes)
          assert(used == #bytes)
          return back
        end

        """;

    /// <summary>The reference's byte-exact wire examples, encoded and decoded back.</summary>
    public static TheoryData<string, string> WireExamples => new()
    {
        {
            "local t = check(person, { name = 'Alice', age = 13, marital = false }, '03 00 00 00 1C 00 02 00 05 00 00 00 41 6C 69 63 65'); assert(t.name == 'Alice' and t.age == 13 and t.marital == false)",
            "1"
        },
        {
            "local t = check(person, { name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }, " +
            "'04 00 00 00 52 00 01 00 00 00 03 00 00 00 42 6F 62 26 00 00 00 0F 00 00 00 02 00 00 00 1C 00 05 00 00 00 41 6C 69 63 65 0F 00 00 00 02 00 00 00 0C 00 05 00 00 00 43 61 72 6F 6C'); " +
            "assert(t.age == 40 and t.children[2].name == 'Carol' and t.children[2].age == 5)",
            "2"
        },
        {
            "local t = check(data, { numbers = { 1, 2, 3, 4, 5 } }, '01 00 00 00 15 00 00 00 04 01 00 00 00 02 00 00 00 03 00 00 00 04 00 00 00 05 00 00 00'); assert(#t.numbers == 5 and t.numbers[5] == 5)",
            "3"
        },
        {
            "local t = check(data, { numbers = { (1 << 32) + 1, (1 << 32) + 2, (1 << 32) + 3 } }, '01 00 00 00 19 00 00 00 08 01 00 00 00 01 00 00 00 02 00 00 00 01 00 00 00 03 00 00 00 01 00 00 00'); assert(t.numbers[3] == (1 << 32) + 3)",
            "4"
        },
        {
            "local t = check(data, { bools = { false, true, false } }, '02 00 01 00 00 00 03 00 00 00 00 01 00'); assert(t.bools[2] == true and #t.bools == 3)",
            "5"
        },
        {
            "local t = check(data, { number = 100000, bignumber = -10000000000 }, '03 00 03 00 00 00 00 00 04 00 00 00 A0 86 01 00 08 00 00 00 00 1C F4 AB FD FF FF FF'); assert(t.number == 100000 and t.bignumber == -10000000000)",
            "6"
        },
        {
            "local t = check(data, { double = 0.01171875, doubles = { 0.01171875, 23, 4 } }, '03 00 07 00 00 00 00 00 08 00 00 00 00 00 00 00 00 00 88 3F 19 00 00 00 08 00 00 00 00 00 00 88 3F 00 00 00 00 00 00 37 40 00 00 00 00 00 00 10 40'); assert(t.doubles[2] == 23.0 and math.type(t.doubles[2]) == 'float')",
            "7"
        },
        {
            "local t = check(data, { fpn = 1.82 }, '02 00 0B 00 6E 01'); assert(t.fpn == 1.82)",
            "8"
        },
    };

    /// <summary>
    /// A message opens with a 16-bit count of header words, low byte first. A small integer sits in
    /// its word as (n + 1) * 2, so age 13 gives 28, or 1C 00, and false gives 02 00. A zero word
    /// sends the reader to the data part behind the header. An odd word v skips (v + 1) / 2 tags.
    /// In the last row 0B 00 skips tags 0 to 5, and fpn 1.82 with two decimals is stored as 182,
    /// hence 366, or 6E 01.
    /// </summary>
    [Theory]
    [MemberData(nameof(WireExamples))]
    public void The_wire_examples_encode_byte_for_byte_and_decode_back(string code, string example)
    {
        // The label takes no part in the script. It only tells the rows apart in the test list,
        // and this assert keeps the theory parameter in use.
        Assert.NotEmpty(example);
        // Data blocks start with a four-byte length. An integer or double array adds one byte for
        // the element width: five small numbers give 1 + 5 * 4 = 21 (15 hex) with width 04, and
        // three numbers above 32 bits give 1 + 3 * 8 = 25 (19 hex) with width 08. Struct arrays
        // prefix each element with its own length, so two 15-byte children take 2 * (4 + 15) = 38,
        // or 26 hex.
        ModuleFixture.RunAlone(Prelude + code);
    }

    /// <summary>Behaviours scripts rely on, each a script that asserts its own outcome.</summary>
    public static TheoryData<string, string> Behaviours => new()
    {
        {
            "the two packing examples",
            """
            local unpacked = '\8\0\0\0\3\0\2\0\25\0\0\0\170\1\0\0'
            assert(hexs(core.pack(unpacked)) == '51 08 03 02 31 19 AA 01')
            assert(core.unpack(core.pack(unpacked)) == unpacked)
            local run = string.rep('\138', 30)
            local packed = core.pack(run)
            assert(packed == '\255\3' .. run .. '\0\0', hexs(packed))
            assert(core.unpack(packed) == run .. '\0\0')
            assert(core.pack('') == '' and core.unpack('') == '')
            """
        },
        {
            "every feature round-trips: tag gaps, main-index and two-field maps, arrays, decimals, binary, doubles",
            """
            local sp = assert(core.newproto(S.build {
              All = { { 'a', 1, 'integer' }, { 'b', 3, 'string' }, { 'c', 5, 'All.Nest' }, { 'd', 6, 'All.Nest', array = true, key = 'a' },
                { 'e', 7, 'string', array = true }, { 'f', 8, 'integer', array = true }, { 'g', 9, 'boolean', array = true },
                { 'h', 10, 'All.Nest', array = true }, { 'i', 11, 'integer', decimal = 2 }, { 'j', 12, 'binary' },
                { 'k', 13, 'double' }, { 'l', 14, 'double', array = true }, { 'm', 15, 'All.Pair', array = true, key = '' } },
              ['All.Nest'] = { { 'a', 1, 'string' }, { 'b', 3, 'boolean' }, { 'c', 5, 'integer' } },
              ['All.Pair'] = { { 'k', 0, 'string' }, { 'v', 1, 'integer' } },
            }))
            local st = core.querytype(sp, 'All')
            local v = { a = 1, b = 'hi', c = { a = 'x', b = true, c = 99999 }, d = { x = { a = 'x', c = 1 }, y = { a = 'y' } },
              e = { 'p', 'q' }, f = { -1, 2, -3 }, g = { true, false }, h = { {}, { c = 2 } }, i = 1.23, j = 'a\0b',
              k = 0.5, l = { 1.5, -2 }, m = { one = 1, two = 2 } }
            local t = core.decode(st, core.encode(st, v))
            assert(t.a == 1 and t.b == 'hi' and t.c.a == 'x' and t.c.b == true and t.c.c == 99999)
            assert(t.d.x.c == 1 and t.d.y.a == 'y' and t.e[2] == 'q' and t.f[1] == -1 and t.f[3] == -3)
            assert(t.g[1] == true and t.g[2] == false and next(t.h[1]) == nil and t.h[2].c == 2)
            assert(t.i == 1.23 and t.j == 'a\0b' and #t.j == 3 and t.k == 0.5 and t.l[2] == -2.0 and t.m.one == 1 and t.m.two == 2)
            local empty = core.decode(st, core.encode(st, { e = {} }))
            assert(type(empty.e) == 'table' and next(empty.e) == nil)
            """
        },
        {
            "a main-index map given through a __pairs proxy, tags 99 and 1000 in a nested type",
            """
            local sp = assert(core.newproto(S.build {
              Book = { { 'people', 0, 'Book.Person', array = true, key = 'id' } },
              ['Book.Person'] = { { 'id', 0, 'integer' }, { 'name', 99, 'string' }, { 'far', 1000, 'integer' } },
            }))
            local st = core.querytype(sp, 'Book')
            local real = { [10] = { id = 10, name = 'ann', far = 7 }, [20] = { id = 20, name = 'bo' } }
            local proxy = setmetatable({}, { __pairs = function() return next, real, nil end })
            local t = core.decode(st, core.encode(st, { people = proxy }))
            assert(t.people[10].name == 'ann' and t.people[10].far == 7 and t.people[20].name == 'bo')
            """
        },
        {
            "two-field map and plain array schemas read each other's bytes",
            """
            local types = { ['P'] = { { 'k', 0, 'string' }, { 'v', 1, 'integer' } } }
            types.M = { { 'm', 0, 'P', array = true, key = '' } }
            types.A = { { 'm', 0, 'P', array = true } }
            local sp = assert(core.newproto(S.build(types)))
            local m, a = core.querytype(sp, 'M'), core.querytype(sp, 'A')
            local t = core.decode(a, core.encode(m, { m = { x = 1 } }))
            assert(t.m[1].k == 'x' and t.m[1].v == 1)
            t = core.decode(m, core.encode(a, { m = { { k = 'y', v = 2 } } }))
            assert(t.m.y == 2)
            """
        },
        {
            "default tables",
            """
            local d = core.default(data)
            assert(d.number == 0 and math.type(d.fpn) == 'float' and d.double == 0.0 and d.numbers.__array == 0 and d.bools.__array == false)
            local p = core.default(person)
            assert(p.name == '' and p.marital == false and p.children.__array == 'Person')
            """
        },
        {
            "protocols by name and tag, response nil and missing halves",
            """
            local sp = assert(core.newproto(S.build({ Req = { { 'x', 0, 'integer' } }, Resp = { { 'ok', 0, 'boolean' } } },
              { { name = 'foo', tag = 1, request = 'Req', response = 'Resp' }, { name = 'bar', tag = 2, response = false }, { name = 'blackhole', tag = 3 } })))
            local tag, req, resp = core.protocol(sp, 'foo')
            assert(tag == 1 and req == core.querytype(sp, 'Req') and resp == core.querytype(sp, 'Resp'))
            local name, r2, s2 = core.protocol(sp, 2)
            assert(name == 'bar' and r2 == nil and type(s2) == 'userdata')
            local _, r3, s3 = core.protocol(sp, 'blackhole')
            assert(r3 == nil and s3 == nil and select('#', core.protocol(sp, 'nope')) == 0)
            assert(core.encode(nil, nil) == '' and select('#', core.decode(nil, '')) == 0)
            assert(core.querytype(sp, 'Nope') == nil)
            core.saveproto(sp, 3)
            assert(core.loadproto(3) == sp)
            assert(not pcall(core.loadproto, 16))
            """
        },
        {
            "decode fills a given table and tells the bytes used, trailing bytes allowed",
            """
            local bytes = core.encode(person, { name = 'Zed' })
            local into = { keep = true }
            local t, used = core.decode(person, bytes .. 'trailing', into)
            assert(t == into and t.keep and t.name == 'Zed' and used == #bytes)
            """
        },
        {
            "the strict build refuses wrong value types",
            """
            local ok, err = pcall(core.encode, person, { name = 123 })
            assert(not ok and err:find('Person.name[0] is not a string (Is a number)', 1, true), err)
            ok, err = pcall(core.encode, person, { age = 100.1 })
            assert(not ok and err:find('Person.age[0] is not an integer (Is a number)', 1, true), err)
            ok, err = pcall(core.encode, person, { marital = {} })
            assert(not ok and err:find('Person.marital[0] is not a boolean (Is a table)', 1, true), err)
            ok, err = pcall(core.encode, person, { children = 1 })
            assert(not ok and err:find('should be a table or an userdata with metamethods', 1, true), err)
            assert(core.decode(person, core.encode(person, { age = '42' })).age == 42)
            """
        },
        {
            "nesting past 64 levels and self-referencing tables raise",
            """
            local t = {}
            local c = t
            for i = 1, 1000 do c.children = { {} } c = c.children[1] end
            local ok, err = pcall(core.encode, person, t)
            assert(not ok and err:find('The table is too deep'), err)
            local loop = {}
            loop.children = { loop }
            assert(not pcall(core.encode, person, loop))
            """
        },
    };

    /// <summary>
    /// In the packing row, a tag byte marks which of eight bytes are non-zero, lowest bit first: 51
    /// hex has bits 0, 4 and 6 set, so 08, 03 and 02 follow for those positions. Thirty non-zero
    /// bytes are padded with two zeros to four groups of eight and written raw behind FF and 03,
    /// the group count less one. Unpacking keeps that padding, which is why the script expects run
    /// .. '\0\0' and not the input it started from.
    /// </summary>
    [Theory]
    [MemberData(nameof(Behaviours))]
    public void Scripts_see_the_behaviours_they_rely_on(string behaviour, string code)
    {
        // The columns here are label then script, the reverse of the wire table. Both are strings,
        // so the compiler accepts a swapped row.
        Assert.NotEmpty(behaviour);
        // A map field with an empty key over a two-field type travels as an array of pairs: { x =
        // 1 } written through the map schema reads back through the array schema as one element
        // with k = 'x' and v = 1. The strict checks still let a numeric string through for an
        // integer, so age = '42' decodes as 42, whereas 100.1 is refused. The nesting row builds
        // 1000 levels, far beyond the limit of 64, and expects a Lua error that pcall can catch.
        ModuleFixture.RunAlone(Prelude + code);
    }

    /// <summary>
    /// Covers input that no encoder would produce. A bad schema has to come back as nil, and bad
    /// message or packed bytes may either decode or raise, but in the truncation loops the error
    /// text must be the module's own. An error of another kind fails the test, and a crash in the
    /// codec would take the test run down with it.
    /// </summary>
    [Fact]
    public void Bad_schemas_and_bad_bytes_give_nil_or_an_error_never_a_crash()
    {
        using ModuleFixture f = new();
        // Besides the prelude, the script needs the globals lcg and mutate from the fixture's
        // state. Mutated schemas that still load are deleted at once, so 2000 rounds do not pile
        // up prototypes. The check failed > 0 guards the test itself: if no mutation made decoding
        // fail, the loop would prove nothing about the error path. Truncation then tries each
        // proper prefix of the message, starting with the empty one. The final '\255' announces a
        // raw run but has no group count after it, so unpacking must raise.
        f.Run(Prelude + """
            assert(core.newproto('') == nil and core.newproto('\1') == nil and core.newproto('\0\0') ~= nil)
            local schema = S.build { T = { { 'a', 0, 'integer' }, { 's', 1, 'string' }, { 'n', 2, 'T', array = true } } }
            assert(core.newproto(schema))
            local rnd = lcg(99)
            for i = 1, 2000 do
              local sp = core.newproto(mutate(schema, rnd))
              if sp then core.deleteproto(sp) end
            end
            local good = core.encode(person, { name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 } } })
            local failed = 0
            for i = 1, 3000 do
              if not pcall(core.decode, person, mutate(good, rnd)) then failed = failed + 1 end
            end
            assert(failed > 0)
            for n = 0, #good - 1 do
              local ok, err = pcall(core.decode, person, good:sub(1, n))
              assert(ok or err:find('decode error'), err)
            end
            local packed = core.pack(good)
            for n = 1, #packed - 1 do
              local ok, err = pcall(core.unpack, packed:sub(1, n))
              assert(ok or err:find('Invalid unpack stream'), err)
            end
            assert(not pcall(core.unpack, '\255'))
            """);
    }
}
