/*
 * Checks the Lua module pb through scripts: round trips, options, hooks, type queries, error texts
 * and exchange of bytes with protoc. The two theories put Prelude in front of each snippet and run
 * it in a new ModuleFixture, so a script may clear types or leave options set. Other facts feed it
 * malformed, mutated, truncated and deeply nested input. The PeerFact tests start protoc through
 * Run; Bytes carries a Lua string to C# as hex, and LuaBytes carries bytes the other way as a Lua
 * literal.
 */
using System.Diagnostics;
using System.Text;
using Vorn.TestSupport;

namespace Vorn.Lua.Tests.Modules;

public class PbTests
{
    /// <summary>
    /// Joined to the script as text, not run as a separate chunk, because the local pb would be out
    /// of scope in a second chunk. Both schema sets are loaded here, so scripts can name types from
    /// two and three at once.
    /// </summary>
    private const string Prelude = "local pb = require 'pb'; loadset 'two'; loadset 'three'\n";

    /// <summary>Behaviours scripts rely on, each a script that asserts its own outcome.</summary>
    public static TheoryData<string, string> Behaviours => new()
    {
        {
            "every scalar type round-trips",
            """
            local v = { dv = 0.125, fv = 0.5, i64v = -12345678901234567, u64v = 12345678901234567, i32v = -2101112222,
              u32v = 2101112222, f64v = 1231231234, f32v = 1231231234, bv = true, sv = 'text', btv = '\0\1\2',
              sf32v = -123, sf64v = -456, s32v = -1234, s64v = -4321, color = 'GREEN' }
            local t = pb.decode('two.Scalars', pb.encode('two.Scalars', v))
            for k, x in pairs(v) do assert(t[k] == x, k .. ': ' .. tostring(t[k])) end
            assert(math.type(t.dv) == 'float' and math.type(t.i64v) == 'integer')
            """
        },
        {
            "the README person with a 64-bit integer survives",
            """
            local p = { name = 'ilse', age = 18, big = 12312341234, contacts = { { number = '12312341234', color = 'RED' }, { number = '45645674567' } } }
            local t = pb.decode('.two.Person', pb.encode('two.Person', p))
            assert(t.name == 'ilse' and t.age == 18 and t.big == 12312341234)
            assert(#t.contacts == 2 and t.contacts[2].number == '45645674567' and t.contacts[1].color == 'RED')
            """
        },
        {
            "int64_as_string keeps large values exact",
            """
            pb.option 'int64_as_string'
            local t = pb.decode('two.Scalars', pb.encode('two.Scalars', { r64 = { 1231234123, '#45645674567', '#18446744073709551615' } }))
            pb.option 'int64_as_number'
            assert(t.r64[1] == 1231234123 and t.r64[2] == '#45645674567' and t.r64[3] == '#18446744073709551615', tostring(t.r64[3]))
            pb.option 'int64_as_hexstring'
            t = pb.decode('two.Scalars', pb.encode('two.Scalars', { u64v = '#0x1B69B4BA630F34E' }))
            pb.option 'int64_as_number'
            assert(t.u64v == '#0x1B69B4BA630F34E', t.u64v)
            """
        },
        {
            "unsigned 64-bit values with the top bit set read negative",
            """
            local t = pb.decode('two.Scalars', pb.encode('two.Scalars', { u64v = '#18446744073709551615', u32v = -1 }))
            assert(t.u64v == -1 and t.u32v == 0xFFFFFFFF)
            """
        },
        {
            "proto3 repeated scalars are packed unless declared otherwise",
            """
            assert(hex(pb.encode('three.List', { intList = { 1, 2, 3 } })) == '0A 03 01 02 03')
            assert(hex(pb.encode('three.List', { unpackedList = { 1, 2, 3 } })) == '10 01 10 02 10 03')
            assert(pb.encode('three.List', { intList = {} }) == '')
            """
        },
        {
            "packed and unpacked input decode alike in both directions",
            """
            local a = pb.decode('two.Packs', pb.fromhex('0A 03 01 02 03'))
            local b = pb.decode('two.Packs', pb.fromhex('08 01 08 02 08 03'))
            assert(#a.unpacked == 3 and a.unpacked[3] == 3 and #b.unpacked == 3 and b.unpacked[2] == 2)
            local c = pb.decode('two.Packs', pb.fromhex('10 01 12 02 02 03'))
            assert(#c.packed == 3 and c.packed[1] == 1 and c.packed[3] == 3)
            """
        },
        {
            "empty and one-field nested messages",
            """
            assert(hex(pb.encode('three.Holder', { messageValue = { {} } })) == '0A 00')
            assert(hex(pb.encode('three.Holder', { messageValue = { { intValue = 1 } } })) == '0A 02 08 01')
            """
        },
        {
            "enums by name and number, unknown numbers kept, aliases read as the last name",
            """
            local t = pb.decode('two.Scalars', pb.encode('two.Scalars', { color = 2 }))
            assert(t.color == 'GREEN')
            t = pb.decode('two.Scalars', pb.encode('two.Scalars', { color = 123 }))
            assert(t.color == 123)
            t = pb.decode('two.Scalars', pb.encode('two.Scalars', { color = 'ONE' }))
            assert(t.color == 'FIRST')
            t = pb.decode('two.Scalars', pb.encode('two.Scalars', { color = 'MINUS' }))
            assert(t.color == 'MINUS')
            pb.option 'enum_as_value'
            t = pb.decode('two.Scalars', pb.encode('two.Scalars', { color = 'GREEN' }))
            pb.option 'enum_as_name'
            assert(t.color == 2)
            assert(pb.enum('two.Color', 'GREEN') == 2 and pb.enum('two.Color', 2) == 'GREEN' and pb.enum('two.Color', 99) == nil)
            """
        },
        {
            "bool fields take Lua truthiness, so 0 is true",
            """
            assert(pb.decode('two.Scalars', pb.encode('two.Scalars', { bv = 0 })).bv == true)
            assert(pb.decode('two.Scalars', pb.encode('two.Scalars', { bv = false })).bv == false)
            """
        },
        {
            "proto2 defaults, proto3 zero values and the default metatable",
            """
            local t = pb.decode('two.Defaults', '')
            assert(next(t) == nil)
            local d = pb.defaults('two.Defaults')
            assert(d.a == 7 and d.s == 'hi' and d.b == true and d.c == 'GREEN' and d.d == 1.5 and d.plain == nil)
            pb.option 'use_default_values'
            t = pb.decode('two.Defaults', '')
            assert(t.a == 7 and t.s == 'hi' and t.b == true and t.c == 'GREEN')
            pb.option 'use_default_metatable'
            t = pb.decode('two.Defaults', pb.encode('two.Defaults', { a = 1 }))
            assert(getmetatable(t) == pb.defaults('two.Defaults') and t.a == 1 and t.s == 'hi' and rawget(t, 's') == nil)
            pb.option 'auto_default_values'
            t = pb.decode('three.Item')
            assert(t.intValue == 0 and t.s == '' and t.kind == 'ZERO')
            """
        },
        {
            "proto2 writes fields equal to their default, proto3 skips zero values",
            """
            assert(hex(pb.encode('two.Defaults', { a = 7 })) == '08 07')
            assert(pb.encode('three.Item', { intValue = 0, s = '', kind = 'ZERO' }) == '')
            pb.option 'encode_default_values'
            assert(hex(pb.encode('three.Item', { intValue = 0 })) == '08 00')
            pb.option 'no_encode_default_values'
            """
        },
        {
            "maps decode with zero defaults for missing halves",
            """
            local t = pb.decode('three.Maps', '\10\0')
            assert(t.map[''] == 0 and next(t.packed_map) == nil and next(t.msg_map) == nil)
            local m = pb.decode('three.Maps', pb.encode('three.Maps', { map = { a = 1, b = 2 }, packed_map = { [3] = 4 }, msg_map = { x = { intValue = 5 } } }))
            assert(m.map.a == 1 and m.map.b == 2 and m.packed_map[3] == 4 and m.msg_map.x.intValue == 5)
            """
        },
        {
            "oneof members set the oneof name and are written even when zero",
            """
            local t = pb.decode('three.Choice', pb.encode('three.Choice', { m2 = 'hi' }))
            assert(t.body_oneof == 'm2' and t.m2 == 'hi' and t.m1 == nil)
            assert(hex(pb.encode('three.Choice', { m1 = 0 })) == '08 00')
            assert(hex(pb.encode('three.Choice', { maybe = 0 })) == '20 00')
            """
        },
        {
            "encode_order makes the bytes deterministic",
            """
            pb.option 'encode_order'
            local v = { dv = 1, sv = 'a', i32v = 3, bv = true, color = 'RED', s64v = 5 }
            local a = pb.encode('two.Scalars', v)
            local b = pb.encode('two.Scalars', { s64v = 5, color = 'RED', bv = true, i32v = 3, sv = 'a', dv = 1 })
            pb.option 'no_encode_order'
            assert(a == b and hex(a):sub(1, 2) == '09')
            """
        },
        {
            "decoding into a given table keeps its other keys",
            """
            local t = { keep = 1 }
            assert(pb.decode('two.Known', '\8\5', t) == t and t.a == 5 and t.keep == 1)
            """
        },
        {
            "decode_default_message fills absent messages",
            """
            pb.option 'decode_default_message'
            local t = pb.decode('three.Holder', '')
            pb.option 'no_decode_default_message'
            assert(type(t.single) == 'table' and t.single.intValue == 0)
            """
        },
        {
            "hooks replace decoded and encoded values once enabled",
            """
            pb.hook('two.Phone', function(t) return t.number end)
            pb.option 'enable_hooks'
            local t = pb.decode('two.Person', pb.encode('two.Person', { name = 'a', contacts = { { number = '7' } } }))
            pb.option 'disable_hooks'
            assert(t.contacts[1] == '7')
            pb.encode_hook('two.Phone', function(s) return { number = s } end)
            pb.option 'enable_enchooks'
            t = pb.decode('two.Person', pb.encode('two.Person', { name = 'a', contacts = { '8' } }))
            pb.option 'disable_enchooks'
            assert(t.contacts[1].number == '8')
            """
        },
        {
            "pack and unpack take values in field-number order",
            """
            local s = pb.pack('two.Person', 'x', 3, nil, 10)
            local name, age, contacts, big = pb.unpack('two.Person', s)
            assert(name == 'x' and age == 3 and contacts == nil and big == 10)
            """
        },
        {
            "type queries",
            """
            assert(select('#', pb.type('two.Nope')) == 0)
            local full, base, kind = pb.type('two.Person')
            assert(full == '.two.Person' and base == 'Person' and kind == 'message')
            assert(select(3, pb.type('.three.Maps.MapEntry')) == 'map')
            local name, number, ty, def, label = pb.field('two.Defaults', 'a')
            assert(name == 'a' and number == 1 and ty == 'int32' and def == '7' and label == 'optional')
            assert(select(3, pb.field('two.Phone', 'color')) == '.two.Color')
            assert(select(5, pb.field('three.List', 'intList')) == 'packed')
            local _, _, _, _, _, oneof, index = pb.field('three.Choice', 'm2')
            assert(oneof == 'body_oneof' and index == 0)
            local n = 0
            for fname in pb.fields('two.Person') do n = n + 1 end
            assert(n == 4)
            local seen = {}
            for tname, _, k in pb.types() do seen[tname] = k end
            assert(seen['.two.Color'] == 'enum' and seen['.three.Item'] == 'message')
            assert(pb.typefmt('i') == 'int32' and pb.typefmt('int32') == 'i' and pb.typefmt('two.Person') == 'message' and pb.typefmt('zz') == '!')
            """
        },
        {
            "hex helpers and byte ranges",
            """
            assert(pb.tohex('\1\2\255') == '01 02 FF' and pb.tohex('abc', 2, -1) == '62 63')
            assert(pb.fromhex('01 02 ff') == '\1\2\255' and pb.result('hello', 2, 3) == 'el')
            """
        },
        {
            "clearing drops types and fields, a fresh state starts empty",
            """
            pb.clear('two.Known', 'a')
            assert(pb.field('two.Known', 'a') == nil)
            pb.clear('two.Known')
            assert(pb.type('two.Known') == nil)
            local old = pb.state(nil)
            assert(pb.type('two.Person') == nil)
            pb.state(old)
            assert(pb.type('two.Person') ~= nil)
            pb.clear()
            assert(pb.type('two.Person') == nil)
            """
        },
        {
            "unknown fields are skipped, groups too",
            """
            local t = pb.decode('two.Known', pb.fromhex('08 01 10 05 1A 02 61 62 25 01 02 03 04 29 01 02 03 04 05 06 07 08 33 08 01 34'))
            assert(t.a == 1 and next(t, next(t)) == nil)
            """
        },
        {
            "hooks cannot change the types under a running decode, and an error in a hook leaves them usable",
            """
            pb.hook('two.Phone', function(t) pb.clear() return t end)
            pb.option 'enable_hooks'
            local bytes = pb.encode('two.Person', { name = 'a', contacts = { { number = '7' } } })
            local ok, err = pcall(pb.decode, 'two.Person', bytes)
            assert(not ok and err:find('pb.clear cannot run inside a pb hook', 1, true), err)
            pb.hook('two.Phone', function(t) assert(not pcall(pb.load, '')) assert(not pcall(pb.state, nil)) t.number = 'hooked' return t end)
            assert(pb.decode('two.Person', bytes).contacts[1].number == 'hooked')
            pb.option 'disable_hooks'
            pb.clear()
            assert(pb.type('two.Person') == nil)
            """
        },
        {
            "an encode that fails halfway leaves the next one whole, and hooks may encode inside an encode",
            """
            local good = pb.encode('two.Person', { name = 'a', age = 1 })
            assert(not pcall(pb.encode, 'two.Person', { name = 'a', contacts = { { number = 1 } } }))
            assert(pb.encode('two.Person', { name = 'a', age = 1 }) == good)
            pb.encode_hook('two.Phone', function(p) p.number = hex(pb.encode('two.Known', { a = 1 })) return p end)
            pb.option 'enable_enchooks'
            local t = pb.decode('two.Person', pb.encode('two.Person', { name = 'x', contacts = { {} } }))
            pb.option 'disable_enchooks'
            assert(t.contacts[1].number == '08 01' and t.name == 'x')
            """
        },
        {
            "the last value wins for a field seen twice and messages merge",
            """
            local t = pb.decode('two.Nest', pb.fromhex('08 01 08 02 12 02 08 03 12 02 12 00'))
            assert(t.v == 2 and t.child.v == 3 and type(t.child.child) == 'table')
            """
        },
    };

    /// <summary>
    /// The bytes in the cases follow the wire format, where a tag is field number * 8 + wire type.
    /// 0A is 1 * 8 + 2, so '0A 03 01 02 03' is field 1 holding three packed bytes, while '10 01 10
    /// 02 10 03' repeats field 2 as single varints. In the case on unknown fields, 08 01 is the
    /// known field 1; then come 10 (varint), 1A (two bytes), 25 (four bytes), 29 (eight bytes) and
    /// a group from 33 to 34, which covers each way of skipping a value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Behaviours))]
    public void Scripts_see_the_behaviours_they_rely_on(string behaviour, string code)
    {
        // The description labels the case in the test output; the script alone decides the
        // outcome.
        Assert.NotEmpty(behaviour);
        // Two results need tracing. Lua integers are signed with 64 bits, so 18446744073709551615
        // in u64v reads as -1, while -1 in u32v keeps its low 32 bits and reads as 4294967295. In
        // the merge case, '08 01 08 02' sets v to 1 and then 2, so 2 stays; '12 02 08 03' gives a
        // child with v 3, and '12 02 12 00' gives the same child a child of its own. Replacing
        // instead of merging would lose the 3.
        ModuleFixture.RunAlone(Prelude + code);
    }

    /// <summary>The call, and a text its error must contain.</summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "pb.encode('', {})", "type '' does not exists" },
        { "pb.decode('two.Nope', '')", "bad argument #1 to 'decode' (type 'two.Nope' does not exists)" },
        { "pb.decode('two.Known', '\\8\\255')", "invalid varint value at offset 2" },
        { "pb.encode('two.Person', { contacts = true })", "table expected at field 'contacts', got boolean" },
        { "pb.encode('two.Phone', { color = 'foo' })", "can not encode unknown enum 'foo' at field 'color'" },
        { "pb.encode('two.Phone', { color = true })", "number/string expected at enum field 'color', got boolean" },
        { "pb.encode('two.Person', { age = 'x' })", "number/'#number' expected for field 'age', got string" },
        { "pb.encode('two.Person', { name = 1 })", "string expected for field 'name', got number" },
        { "pb.encode('two.Person', { age = 1.5 })", "integer format error" },
        { "pb.decode('two.Known', '\\10\\1\\1')", "type mismatch for field 'a' at offset 2, varint expected for type int32, got bytes" },
        { "pb.decode('two.Packs', '\\13\\1\\2\\3\\4')", "type mismatch for repeated field 'unpacked' at offset 2, varint expected for type int32, got 32bit" },
        { "pb.decode('two.Person', '\\10\\5ab')", "unfinished bytes" },
        { "pb.decode('two.Known', '\\8')", "invalid varint value at offset 2" },
        { "pb.decode('two.Known', '\\8\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "invalid varint value at offset 2" },
        { "pb.decode('two.Known', '\\7\\1')", "invalid" },
        { "pb.option 'no_such_option'", "invalid option 'no_such_option'" },
        { "pb.defaults('two.Nope')", "type not found" },
    };

    /// <summary>
    /// The doubled backslashes are C# escapes, so Lua sees '\8\255'. Offsets count from 1: there,
    /// tag 8 announces a varint for field 1, and 255 at offset 2 has its continuation bit set with
    /// nothing after it. Tag 10 is field 1 as bytes and tag 13 is field 1 as 32 bits, both wrong
    /// for an int32. '\10\5ab' promises five bytes and holds two. The long run of 255 goes past the
    /// ten bytes a varint may take, and the low bits of 7 name no wire type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errors))]
    public void Misuse_and_bad_bytes_raise_the_reference_texts(string call, string expected)
    {
        using ModuleFixture f = new();
        // errorof asserts that the call failed, so a call that succeeds stops here with 'no error
        // raised'. The result goes to a global because a local would end with the chunk and Global
        // could not read it.
        f.Run(Prelude + "r = errorof(function() " + call + " end)");
        // A substring is compared, so a script position that Lua puts in front of a message does
        // no harm.
        Assert.Contains(expected, f.Global<string>("r"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_descriptor_set_is_refused_with_the_offset_reached()
    {
        using ModuleFixture f = new();
        // Traced by byte: 16 is field 2 as a varint, which 255 255 1 completes, and it is skipped
        // because a descriptor set has only field 1. Then 10 2 opens a file of two bytes, 18 3.
        // Tag 18 is a string whose length, 3, stands at position 8 with no bytes behind it, so 8
        // is the position reported. The failure comes back as false and a position, not as a
        // raised error.
        f.Run("""
            local pb = require 'pb'
            local ok, pos = pb.load('\16\255\255\1\10\2\18\3')
            assert(ok == false and pos == 8, tostring(pos))
            assert(pb.load('') == true)
            """);
    }

    [Fact]
    public void Loadfile_reads_a_set_and_reports_a_missing_file()
    {
        using ModuleFixture f = new();
        // A file that cannot be opened gives nil, a message and an error number, in the manner of
        // Lua's io.open, so this needs no pcall. The true argument to find turns off patterns, in
        // which the dot of 'missing.pb' would match any character.
        f.Run("""
            local pb = require 'pb'
            local ok, pos = pb.loadfile(PROTOS .. '/two.pb')
            assert(ok == true and pos > 1 and pb.type('two.Person'))
            local none, message, errno = pb.loadfile(PROTOS .. '/missing.pb')
            assert(none == nil and message:find('missing.pb: ', 1, true) and math.type(errno) == 'integer')
            """);
    }

    [Fact]
    public void Deep_nesting_is_an_error_not_a_crash()
    {
        using ModuleFixture f = new();
        // Four inputs test the depth limit from both sides. The self-referencing table has no
        // bottom, so only a limit can end its encoding. For decoding, nested builds the bytes from
        // the inside out: each level puts tag 18, field 2 as bytes, and a varint length before
        // what is already there. Once the content reaches 128 bytes the length takes two bytes,
        // 128 and 1. A limit is needed because .NET code cannot catch a stack overflow; it would
        // end the whole test run.
        f.Run(Prelude + """
            local t = {}
            local c = t
            for i = 1, 1000 do c.child = {} c = c.child end
            local ok, err = pcall(pb.encode, 'two.Nest', t)
            assert(not ok and err:find('too deep'), err)
            local loop = {}
            loop.child = loop
            assert(not pcall(pb.encode, 'two.Nest', loop))
            local levels = nested(1000)
            ok, err = pcall(pb.decode, 'two.Nest', levels)
            assert(not ok and err:find('too deep'), err)
            """);
    }

    [Fact]
    public void Mutated_messages_give_an_error_or_a_table_never_a_crash()
    {
        using ModuleFixture f = new();
        // The fixed seed gives the same 3000 mutations on every run, so a failure can be repeated.
        // Both counts must end above zero: if no mutation decoded, or none failed, the loop would
        // exercise only one path. The second loop feeds pb.load up to 63 random bytes without
        // pcall, so a raised error fails the test; a refusal must come back as a value with an
        // integer position.
        f.Run(Prelude + """
            local rnd = lcg(12345)
            local good = pb.encode('two.Person', { name = 'ilse', age = 18, big = -3, contacts = { { number = '1', color = 'RED' }, { number = '22' } } })
            local outcomes = { [true] = 0, [false] = 0 }
            for i = 1, 3000 do
              local ok = pcall(pb.decode, 'two.Person', mutate(good, rnd))
              outcomes[ok] = outcomes[ok] + 1
            end
            assert(outcomes[true] > 0 and outcomes[false] > 0)
            for i = 1, 200 do
              local b = {}
              for k = 1, rnd(64) do b[k] = rnd(256) end
              local s = string.char(table.unpack(b))
              local ok, pos = pb.load(s)
              assert(ok == true or math.type(pos) == 'integer')
            end
            """);
    }

    [Fact]
    public void A_truncated_message_at_every_length_is_refused_or_decodes_a_prefix()
    {
        using ModuleFixture f = new();
        // The loop stops one byte short of the whole message. A cut between two fields leaves a
        // valid shorter message and gives a table, while a cut inside a field may raise, which
        // pcall turns into false. Both are accepted, so the test does not depend on the order in
        // which the fields were written.
        f.Run(Prelude + """
            local good = pb.encode('two.Scalars', { dv = 1, sv = 'abcdef', i64v = -1, r64 = { 1, 2 } })
            for n = 0, #good - 1 do
              local ok, t = pcall(pb.decode, 'two.Scalars', good:sub(1, n))
              assert(ok == false or type(t) == 'table')
            end
            """);
    }

    [PeerFact("protoc")]
    public void Bytes_from_pb_encode_decode_with_protoc_to_the_expected_text()
    {
        using ModuleFixture f = new();
        // The u64v value is a '#' string because it exceeds Lua's largest integer,
        // 9223372036854775807; written as a plain numeral it would become a float and lose digits.
        // r and r2 are globals so that Bytes can name them from a later chunk.
        f.Run(Prelude + """
            pb.option 'encode_order'
            r = pb.encode('two.Scalars', { dv = 0.125, i64v = -5, u64v = '#18446744073709551615', i32v = -1, u32v = 7,
              bv = true, sv = 'dino', btv = '\0\1', sf32v = -123, s32v = -2, s64v = 9, color = 'GREEN', r64 = { 1, 2 } })
            r2 = pb.encode('three.Maps', { map = { a = 1 } })
            """);
        string text = Protoc("--decode=two.Scalars two.proto", Bytes(f, "r"));
        // A raw literal takes the line endings of its source file, so they are normalized before
        // comparing. The blank last line supplies the line break that ends the text.
        Assert.Equal(
            """
            dv: 0.125
            i64v: -5
            u64v: 18446744073709551615
            i32v: -1
            u32v: 7
            bv: true
            sv: "dino"
            btv: "\000\001"
            sf32v: -123
            s32v: -2
            s64v: 9
            color: GREEN
            r64: 1
            r64: 2

            """.ReplaceLineEndings("\n"), text);
        // Text format shows a map as entries with a key and a value. With a single entry, the
        // order of the map cannot affect the text.
        Assert.Equal("map {\n  key: \"a\"\n  value: 1\n}\n", Protoc("--decode=three.Maps three.proto", Bytes(f, "r2")));
    }

    [PeerFact("protoc")]
    public void Bytes_from_protoc_encode_decode_with_pb()
    {
        // big is below the int32 minimum of -2147483648, so it comes back right only if all 64
        // bits are read.
        byte[] person = ProtocEncode("two.Person", "two.proto", "name: \"ilse\" age: 18 contacts { number: \"1\" color: RED } contacts { number: \"2\" } big: -12312341234");
        byte[] list = ProtocEncode("three.List", "three.proto", "intList: [1, 2, 300] unpackedList: [4, 5]");
        // maybe is set to zero on purpose: the script expects 0, not nil, which shows that
        // presence survives the trip.
        byte[] choice = ProtocEncode("three.Choice", "three.proto", "m2: \"x\" maybe: 0");
        using ModuleFixture f = new();
        // The blank line that opens the raw literal ends the line of assignments, so the script
        // starts on its own line.
        f.Run(Prelude + "person = " + LuaBytes(person) + "; list = " + LuaBytes(list) + "; choice = " + LuaBytes(choice) + """

            local p = pb.decode('two.Person', person)
            assert(p.name == 'ilse' and p.age == 18 and p.big == -12312341234)
            assert(p.contacts[1].number == '1' and p.contacts[1].color == 'RED' and p.contacts[2].number == '2')
            local l = pb.decode('three.List', list)
            assert(#l.intList == 3 and l.intList[3] == 300 and #l.unpackedList == 2 and l.unpackedList[2] == 5)
            local c = pb.decode('three.Choice', choice)
            assert(c.m2 == 'x' and c.body_oneof == 'm2' and c.maybe == 0)
            """);
    }

    [PeerFact("protoc")]
    public void Descriptor_sets_written_by_protoc_now_load()
    {
        // The random name keeps test runs that share the temporary folder from overwriting each
        // other's set.
        string output = Path.Combine(Path.GetTempPath(), "vorn-pb-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            Run("protoc", $"-o {output} two.proto three.proto", null);
            using ModuleFixture f = new();
            // Quote keeps the backslashes of a Windows path from being read as Lua escapes.
            // Positions count from 1, so #d + 1 is the place just after the last byte and shows
            // that the whole set was consumed.
            f.Run("local pb = require 'pb'; local f = assert(io.open(" + ModuleFixture.Quote(output) + ", 'rb')); local d = f:read('a'); f:close()\n" +
                "local ok, pos = pb.load(d); assert(ok and pos == #d + 1); assert(pb.type('three.Maps'))");
        }
        finally
        {
            // Deleting a file that does not exist raises nothing, so a failure of protoc before it
            // wrote the set is still the error the test shows.
            File.Delete(output);
        }
    }

    /// <summary>
    /// Goes through hex because a Lua string may hold any bytes, and turning them into .NET text
    /// could change those that are not valid text. The global parameter is pasted into the script,
    /// so it must be a Lua expression. Each call overwrites r_hex.
    /// </summary>
    private static byte[] Bytes(ModuleFixture f, string global)
    {
        f.Run("r_hex = require('pb').tohex(" + global + ")");
        string hex = f.Global<string>("r_hex") ?? string.Empty;
        // tohex separates the bytes with spaces, which FromHexString rejects: '01 02 FF' becomes
        // '0102FF' and then 1, 2, 255.
        return hex.Length == 0 ? [] : Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes each byte as a decimal escape, so 8 and 255 become '\8\255'. Lua reads up to three
    /// digits after a backslash, so a short escape followed by a plain digit would be misread: byte
    /// 1 and then the character 2 would read as byte 12. As every byte gets its own backslash, that
    /// cannot happen.
    /// </summary>
    internal static string LuaBytes(byte[] bytes)
    {
        StringBuilder sb = new("'");
        foreach (byte b in bytes)
            sb.Append('\\').Append(b.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.Append('\'').ToString();
    }

    private static string Protoc(string arguments, byte[] input) => Encoding.UTF8.GetString(Run("protoc", arguments, input));

    /// <summary>
    /// The inverse of Protoc: text format goes in on standard input and the encoded message comes
    /// out, kept as bytes because it is not text.
    /// </summary>
    private static byte[] ProtocEncode(string type, string file, string text) => Run("protoc", $"--encode={type} {file}", Encoding.UTF8.GetBytes(text));

    /// <summary>Runs a program in the schema folder with bytes on its standard input; its standard output.</summary>
    internal static byte[] Run(string program, string arguments, byte[]? input, string? folder = null)
    {
        // Without a folder the program starts among the schemas, so the bare .proto names in the
        // arguments resolve.
        ProcessStartInfo start = new(program, arguments)
        {
            WorkingDirectory = folder ?? ModuleFixture.ProtoFolder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process p = Process.Start(start)!;
        // Both output pipes are drained before any input is written. A program that fills a pipe
        // nobody reads stops, and the write to its input below could then block for good.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        using MemoryStream output = new();
        // Copies from the base stream, since the reader on top would decode the bytes as text and
        // could damage a binary message.
        Task copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        if (input is not null)
            p.StandardInput.BaseStream.Write(input);
        // Closing marks the end of input. It happens without input too, as a program that reads to
        // the end would otherwise wait forever.
        p.StandardInput.Close();
        // The copy must finish before the buffer is read, and the process must have exited before
        // ExitCode may be asked for.
        copy.Wait();
        p.WaitForExit();
        // The message is built even on success, so this line also waits until the error stream has
        // been read to its end.
        Assert.True(p.ExitCode == 0, program + " " + arguments + ": " + errors.Result);
        return output.ToArray();
    }
}
