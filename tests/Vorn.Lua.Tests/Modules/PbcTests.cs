/*
 * Checks the Lua module protobuf.c through its low-level calls, without the wrapper that scripts
 * would put on top. Prelude creates an environment, registers the two schema set in it and defines
 * a recursive decode; each script is appended to that text and so shares its locals. Messages are
 * written through the _wmessage calls and read through _rmessage, _decode or patterns. Depending
 * on the call, a failure shows as false, nil or a raised error, and _last_error gives the reason.
 * Two more facts compare the module with pb and feed it damaged or deeply nested messages.
 */
namespace Vorn.Lua.Tests.Modules;

/// <summary>
/// In Prelude, _decode fills t and hands each nested message to the callback as a type name and its
/// bytes, and the callback calls decode again. The extra parentheses there cut the result to one
/// value, so a nested failure passes on false without its message. At the top, decode returns the
/// table, or false and the last error, which lets scripts wrap it in assert and get the reason as
/// the error text.
/// </summary>
public class PbcTests
{
    /// <summary>A wrapper-like reading of the core: messages decoded in full through the callback.</summary>
    private const string Prelude = """
        local c = require 'protobuf.c'
        local function bytes(name)
          local f = assert(io.open(PROTOS .. '/' .. name .. '.pb', 'rb'))
          local d = f:read('a'); f:close()
          return d
        end
        local env = c._env_new()
        local gc = c._gc(env)
        local decode
        function decode(typename, data)
          local t = {}
          local ok = c._decode(env, function(tn, b) return (decode(tn, b)) end, t, typename, data)
          if not ok then return false, c._last_error(env) end
          return t
        end
        c._env_register(env, bytes('two'))

        """;

    /// <summary>Behaviours scripts rely on through the wrapper, each a script that asserts its own outcome.</summary>
    public static TheoryData<string, string> Behaviours => new()
    {
        {
            "a registered set decodes as a descriptor set without registering the descriptor types",
            """
            local t = assert(decode('google.protobuf.FileDescriptorSet', bytes('two')))
            assert(t.file[1].name == 'two.proto' and t.file[1].package == 'two')
            local person
            for _, m in ipairs(t.file[1].message_type) do if m.name == 'Person' then person = m end end
            assert(person.field[1].name == 'name' and person.field[1].number == 1 and person.field[1].label == 'LABEL_REQUIRED')
            assert(person.field[3].label == 'LABEL_REPEATED' and person.field[3].type == 'TYPE_MESSAGE' and person.field[3].type_name == '.two.Phone')
            """
        },
        {
            "a person round-trips and an absent enum reads its default",
            """
            local w = c._wmessage_new(env, 'two.Person')
            c._wmessage_string(w, 'name', 'Alice')
            c._wmessage_int(w, 'age', 12345)
            local p1 = c._wmessage_message(w, 'contacts')
            c._wmessage_string(p1, 'number', '1301234567')
            local p2 = c._wmessage_message(w, 'contacts')
            c._wmessage_string(p2, 'number', '87654321')
            c._wmessage_string(p2, 'color', 'GREEN')
            local s = c._wmessage_buffer_string(w)
            c._wmessage_delete(w)
            local t = assert(decode('two.Person', s))
            assert(t.name == 'Alice' and t.age == 12345 and #t.contacts == 2 and t.contacts[2].color == 'GREEN' and t.contacts[1].color == nil)
            local r = c._rmessage_new(env, 'two.Person', s)
            assert(c._rmessage_size(r, 'contacts') == 2)
            local first = c._rmessage_message(r, 'contacts', 0)
            assert(c._rmessage_string(first, 'number', 0) == '1301234567' and c._rmessage_string(first, 'color', 0) == 'RED')
            assert(c._rmessage_string(c._rmessage_message(r, 'contacts', 1), 'color', 0) == 'GREEN')
            c._rmessage_delete(r)
            """
        },
        {
            "defaults: an optional field equal to its default is not written, absent reads give it",
            """
            local w = c._wmessage_new(env, 'two.Known')
            c._wmessage_int(w, 'a', 0)
            assert(c._wmessage_buffer_string(w) == '')
            w = c._wmessage_new(env, 'two.Defaults')
            c._wmessage_int(w, 'a', 7)
            c._wmessage_string(w, 's', 'hi')
            c._wmessage_string(w, 'c', 'GREEN')
            assert(c._wmessage_buffer_string(w) == '')
            local r = c._rmessage_new(env, 'two.Defaults', '')
            assert(c._rmessage_int(r, 'a', 0) == 7 and c._rmessage_string(r, 's', 0) == 'hi' and c._rmessage_int(r, 'b', 0) == 1)
            assert(c._rmessage_string(r, 'c', 0) == 'GREEN' and c._rmessage_real(r, 'd', 0) == 1.5)
            """
        },
        {
            "fixed32 reads signed, int32 negatives take ten bytes, floats truncate toward zero",
            """
            local w = c._wmessage_new(env, 'two.Scalars')
            c._wmessage_int(w, 'f32v', 0xFFFFFFFF)
            c._wmessage_int(w, 'i32v', -1)
            c._wmessage_int(w, 'u32v', 3.9)
            c._wmessage_int(w, 's32v', -2.7)
            local s = c._wmessage_buffer_string(w)
            assert(#s == 5 + 11 + 2 + 2, #s)
            local t = assert(decode('two.Scalars', s))
            assert(t.f32v == -1 and t.i32v == -1 and t.u32v == 3 and t.s32v == -2)
            """
        },
        {
            "enums are written by name only and unknown numbers read as absent",
            """
            local w = c._wmessage_new(env, 'two.Phone')
            local ok, err = pcall(c._wmessage_string, w, 'color', '3')
            assert(not ok and err:find('Write string error : 3', 1, true), err)
            assert(c._last_error(env) == 'wmessage_string invalid enum' and c._last_error(env) == '')
            local t = assert(decode('two.Phone', '\16\99'))
            assert(t.color == nil)
            """
        },
        {
            "a field not declared packed cannot be read from packed data",
            """
            local ok, err = decode('two.Packs', '\10\3\1\2\3')
            assert(ok == false and err == 'decode context error')
            local t = assert(decode('two.Packs', '\18\3\1\2\3'))
            assert(#t.packed == 3)
            local w = c._wmessage_new(env, 'two.Packs')
            for i = 1, 3 do c._wmessage_int(w, 'packed', i) c._wmessage_int(w, 'unpacked', i) end
            assert(c._wmessage_buffer_string(w) == '\18\3\1\2\3\8\1\8\2\8\3')
            """
        },
        {
            "type ids and names, enum ids",
            """
            assert(c._env_type(env, 'two.Person') == true and c._env_type(env, 'two.Nope') == false)
            local id, name = c._env_type(env, 'two.Person', 'contacts')
            assert(id == 6 + 128 and name == 'two.Phone')
            assert(c._env_type(env, 'two.Person', 'name') == 5 and c._env_type(env, 'two.Person', 'big') == 10)
            assert(c._env_type(env, 'two.Scalars', 'f32v') == 8 and c._env_type(env, 'two.Scalars', 'u64v') == 11)
            assert(c._env_type(env, 'two.Person', 'nope') == 0)
            local eid, ename = c._env_type(env, 'two.Phone', 'color')
            assert(eid == 4 and ename == 'two.Color')
            assert(c._env_enum_id(env, 'two.Color', 'GREEN') == 2 and c._env_enum_id(env, 'two.Color', 'NOPE') == nil)
            """
        },
        {
            "registering: the same file again is skipped, errors raise register fail with the reason",
            """
            c._env_register(env, bytes('two'))
            local ok, err = pcall(c._env_register, env, '')
            assert(not ok and err:find('register fail') and c._last_error(env) == 'register empty')
            ok = pcall(c._env_register, env, '\10\5\1')
            assert(not ok and c._last_error(env) == 'register open google.protobuf.FileDescriptorSet fail')
            local dep = '\10\18\10\7x.proto\26\7y.proto'
            ok = pcall(c._env_register, env, dep)
            assert(not ok and c._last_error(env) == 'register dependency error')
            ok, err = pcall(c._rmessage_int, nil, 'a', 0)
            assert(not ok and err:find('userdata 1 is nil'), err)
            """
        },
        {
            "pattern mode packs and unpacks positional values, messages as slices",
            """
            local kinds = { [1] = { '%d', 'i' }, [2] = { '%F', 'r' }, [3] = { '%d', 'b' }, [4] = { '%d', 'i' }, [5] = { '%s', 's' },
              [6] = { '%s', 'm' }, [7] = { '%D', 'd' }, [8] = { '%d', 'i' }, [9] = { '%s', 's' }, [10] = { '%D', 'd' }, [11] = { '%D', 'd' } }
            local function pattern(fieldList)
              local fields = {}
              for w in fieldList:gmatch('[^ ]+') do fields[#fields + 1] = w end
              local message = table.remove(fields, 1)
              local cpat, letters = {}, {}
              for _, name in ipairs(fields) do
                local id = c._env_type(env, message, name)
                local k = id >= 128 and { '%a', kinds[id - 128][2]:upper() } or kinds[id]
                cpat[#cpat + 1] = name .. ' ' .. k[1]
                letters[#letters + 1] = k[2]
              end
              local obj = c._pattern_new(env, message, '@' .. table.concat(cpat, ' '))
              c._add_pattern(gc, obj)
              local format = table.concat(letters)
              return { obj = obj, format = format, size = c._pattern_size(format) }
            end
            local phone = pattern('two.Phone number color')
            local phonebuf = c._pattern_pack(phone.obj, phone.format, phone.size, '87654321', 2)
            local person = pattern('two.Person name age contacts')
            assert(person.format == 'siM' and person.size == 4 + 16 + 16)
            local buf = c._pattern_pack(person.obj, person.format, person.size, 'Alice', 123, { phonebuf, phonebuf })
            local name, age, contacts = c._pattern_unpack(person.obj, person.format, person.size, buf)
            assert(name == 'Alice' and age == 123 and #contacts == 2 and type(contacts[1][1]) == 'userdata' and contacts[1][2] == #phonebuf)
            local number, color = c._pattern_unpack(phone.obj, phone.format, phone.size, contacts[2][1], contacts[2][2])
            assert(number == '87654321' and color == 2)
            local t = assert(decode('two.Person', buf))
            assert(t.contacts[2].color == 'GREEN')
            assert(select('#', c._pattern_unpack(person.obj, person.format, person.size, '\255')) == 0)
            local ok, err = pcall(c._pattern_new, env, 'two.Person', '@nope %d')
            assert(not ok and err:find('create patten two.Person (@nope %d) failed', 1, true), err)
            """
        },
        {
            "decode of garbage or an unknown type returns false and a message",
            """
            local ok, err = decode('two.Person', '\255\255\255')
            assert(ok == false and type(err) == 'string')
            ok, err = decode('two.Nope', '')
            assert(ok == false and err == 'Proto not found')
            assert(c._rmessage_new(env, 'two.Person', '\10\99') == nil)
            """
        },
    };

    /// <summary>
    /// Some expected values can be worked out. In the size check, f32v takes a tag and four bytes,
    /// 5 in all; i32v of -1 is extended to 64 bits and takes a tag and ten bytes, 11; u32v
    /// truncated to 3 and s32v truncated to -2, zigzag 3, take 2 each. In the dependency case,
    /// '\10\18' opens a file of 18 bytes: nine for the name x.proto with its tag and length, and
    /// nine for tag 26, field 3, naming y.proto, which was not registered, so the file is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Behaviours))]
    public void Scripts_see_the_behaviours_they_rely_on(string behaviour, string code)
    {
        Assert.NotEmpty(behaviour);
        // The pattern case derives its format from _env_type. An id of 128 or more marks a
        // repeated field: contacts gives 6 + 128, so 128 is taken off, letter m becomes M and the
        // field is read with %a. Name, age and contacts thus give 'siM' with size 36, and that
        // size must go with the same format into both pack and unpack. Repeated messages come back
        // as pairs of userdata and length, not tables, and each is unpacked again with the phone
        // pattern.
        ModuleFixture.RunAlone(Prelude + code);
    }

    [Fact]
    public void The_two_codecs_write_the_same_bytes_for_single_fields_and_read_each_other()
    {
        using ModuleFixture f = new();
        // The codecs keep separate registries, so two is loaded for pb as well, although Prelude
        // has registered it in env. Bytes are compared for one field at a time, since the order of
        // several fields may differ between the codecs while the message means the same. The last
        // two lines show where they differ on purpose: the same four bytes of f32v read as
        // 4294967295 in pb and as -1 here, so scripts cannot swap one codec for the other without
        // checking fixed32 values.
        f.Run(Prelude + """
            local pb = require 'pb'
            loadset 'two'
            local w = c._wmessage_new(env, 'two.Person')
            c._wmessage_string(w, 'name', 'ilse')
            local a = c._wmessage_buffer_string(w)
            assert(a == pb.encode('two.Person', { name = 'ilse' }))
            w = c._wmessage_new(env, 'two.Scalars')
            c._wmessage_int(w, 's64v', -9)
            assert(c._wmessage_buffer_string(w) == pb.encode('two.Scalars', { s64v = -9 }))
            local t = assert(decode('two.Person', pb.encode('two.Person', { name = 'x', age = 3, contacts = { { number = '1' } } })))
            assert(t.name == 'x' and t.age == 3 and t.contacts[1].number == '1')
            assert(pb.decode('two.Scalars', pb.encode('two.Scalars', { f32v = 0xFFFFFFFF })).f32v == 0xFFFFFFFF)
            assert(decode('two.Scalars', pb.encode('two.Scalars', { f32v = 0xFFFFFFFF })).f32v == -1)
            """);
    }

    [Fact]
    public void Mutated_and_deeply_nested_messages_give_false_never_a_crash()
    {
        using ModuleFixture f = new();
        // The fixed seed makes a failing mutation repeatable. A refused message may give false or
        // raise, and in the second case the error must be a string. _rmessage_new gives nil for
        // bytes it cannot read, so only a real message is deleted. At 1000 levels the full decode
        // must fail, because it recurses through the callback, yet opening the same bytes as an
        // rmessage must succeed: each _rmessage_message call goes down one level, and 1000 steps
        // reach the innermost message. Index 0 is the first child.
        f.Run(Prelude + """
            local pb = require 'pb'
            loadset 'two'
            local good = pb.encode('two.Person', { name = 'ilse', age = 18, big = -3, contacts = { { number = '1', color = 'RED' }, { number = '22' } } })
            local rnd = lcg(4242)
            for i = 1, 3000 do
              local bad = mutate(good, rnd)
              local ok, t = pcall(decode, 'two.Person', bad)
              assert(ok or type(t) == 'string')
              local r = c._rmessage_new(env, 'two.Person', bad)
              if r then c._rmessage_delete(r) end
            end
            local levels = nested(1000)
            local ok, t = pcall(decode, 'two.Nest', levels)
            assert(not ok or t == false)
            local r = assert(c._rmessage_new(env, 'two.Nest', levels))
            for i = 1, 1000 do r = c._rmessage_message(r, 'child', 0) end
            """);
    }
}
