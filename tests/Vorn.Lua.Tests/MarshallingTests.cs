/*
 * Checks that values keep their content and kind when they pass between C# and Lua: text, byte
 * buffers, 64-bit integers, vectors and quaternions. Most tests set a global or register a
 * function on a ScriptFixture, run a short script, then read the script's globals back. Functions
 * are registered between BeginModule(null) and EndModule, after which scripts call them by bare
 * name.
 */
using System.Numerics;
using Vorn.Lua.Binding;

namespace Vorn.Lua.Tests;

public class MarshallingTests
{
    [Theory]
    [InlineData("مرحبا بالعالم")]
    [InlineData("안녕하세요 세계")]
    [InlineData("mixed مرحبا 안녕 ascii")]
    public void Text_round_trips_both_ways(string text)
    {
        using ScriptFixture f = new();
        f.State.SetGlobal("input", text);
        // Joining with an empty string makes Lua build the result itself, and # counts bytes, not
        // characters: the Korean row has 7 letters of 3 bytes and a space, so 22.
        f.Run("output = input .. ''; bytes = #input");
        Assert.Equal(text, f.Global<string>("output"));
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), f.Global<long>("bytes"));
    }

    [Fact]
    public void Script_literals_arrive_as_utf8()
    {
        using ScriptFixture f = new();
        f.Run("s = '한국어 العربية'");
        Assert.Equal("한국어 العربية", f.Global<string>("s"));
    }

    [Fact]
    public void Byte_buffers_keep_embedded_zeros_and_length()
    {
        using ScriptFixture f = new();
        byte[] data = [0, 1, 0, 255, 0, 7];
        // Length 5 leaves out the final 7, so appending a zero in Lua must give 0 as the sixth
        // byte; a 7 there would mean the length was ignored.
        f.State.SetGlobal("buf", new LuaByteBuffer(data, 5));
        f.Run("n = #buf; third = buf:byte(3); back = buf .. '\\0'");
        Assert.Equal(5, f.Global<long>("n"));
        Assert.Equal(0, f.Global<long>("third"));
        LuaByteBuffer back = f.Global<LuaByteBuffer>("back");
        Assert.Equal(new byte[] { 0, 1, 0, 255, 0, 0 }, back.Span.ToArray());
    }

    [Fact]
    public void Byte_buffer_length_is_clamped_to_its_array()
    {
        LuaByteBuffer b = new(new byte[3], 10);
        Assert.Equal(3, b.Length);
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so a detour through floating point
    /// would change it.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(9007199254740993L)]
    public void Integers_of_64_bits_round_trip_as_lua_integers(long value)
    {
        using ScriptFixture f = new();
        f.State.SetGlobal("n", value);
        f.Run("kind = math.type(n); m = n");
        Assert.Equal("integer", f.Global<string>("kind"));
        Assert.Equal(value, f.Global<long>("m"));
    }

    [Fact]
    public void Integer_arguments_accept_floats_truncated_toward_zero()
    {
        using ScriptFixture f = new();
        f.State.BeginModule(null);
        f.State.RegFunction("id", LuaFn.Of("id", static (int x) => x));
        f.State.EndModule();
        f.Run("a = id(2.9); b = id(-2.9)");
        Assert.Equal(2, f.Global<long>("a"));
        // Rounding down would give -3 here; only truncation toward zero gives -2.
        Assert.Equal(-2, f.Global<long>("b"));
    }

    [Fact]
    public void Vectors_and_quaternions_cross_as_base_value_types()
    {
        using ScriptFixture f = new();
        f.State.BeginModule(null);
        f.State.RegFunction("twice", LuaFn.Of("twice", static (Vector3 v) => v * 2));
        f.State.RegFunction("rotate", LuaFn.Of("rotate", static (Quaternion q, Vector3 v) => Vector3.Transform(v, q)));
        f.State.EndModule();
        // Doubling (1, 2, 3) gives (2, 4, 6), whose sum is 12. The rotation is computed once in C#
        // and once by Lua's own operator, and the two may differ only by single-precision
        // rounding.
        f.Run("""
            local v = twice(Vector3.New(1, 2, 3))
            mt = getmetatable(v) == Vector3
            sum = v.x + v.y + v.z
            local q = Quaternion.Euler(30, 60, 90)
            local a = rotate(q, Vector3.New(1, 2, 3))
            local b = q * Vector3.New(1, 2, 3)
            diff = (a - b):Magnitude()
            """);
        Assert.True(f.Global<bool>("mt"));
        Assert.Equal(12, f.Global<double>("sum"));
        Assert.True(f.Global<double>("diff") < 1e-5);
    }
}
