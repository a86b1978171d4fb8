/*
 * Checks how a .NET byte array behaves once a script holds it: indexing, writing, length,
 * conversion to a string, and the errors raised on misuse. Bound builds a fixture whose Bytes
 * library hands out the test's own array, and each test runs a script that leaves its findings in
 * Lua globals. The test then reads those globals back, and where it matters also looks at the
 * array itself and at the reports the host received.
 */
using Vorn.Lua.Binding;

namespace Vorn.Lua.Tests;

public class ByteArrayTests
{
    /// <summary>
    /// The lambda behind Get captures the caller's array, so a write made by a script shows up in
    /// the test's own variable. Passing null makes Get return null. The caller owns the returned
    /// fixture and disposes it.
    /// </summary>
    private static ScriptFixture Bound(byte[]? data, bool useTrampoline = true)
    {
        ScriptFixture f = new(useTrampoline);
        f.State.BeginModule(null);
        f.State.BeginStaticLibs("Bytes");
        f.State.RegFunction("Get", LuaFn.Of("Get", () => data));
        // The selector widens each byte to long because LINQ has no Sum overload for bytes.
        f.State.RegFunction("Sum", LuaFn.Of("Sum", static (byte[] a) => a.Sum(static b => (long)b)));
        f.State.EndStaticLibs();
        f.State.EndModule();
        return f;
    }

    [Fact]
    public void Script_reads_and_writes_the_wrapped_array()
    {
        byte[] data = [0, 255, 7];
        using ScriptFixture f = Bound(data);
        // Starting from 0, 255, 7, the items are collected before the two writes, which then leave
        // 0, 1, 200 with a sum of 201. The key 1.0 shows that a float with an integral value is
        // accepted as an index.
        f.Run("""
            local a = Bytes.Get()
            kind = type(a)
            n = a.Length
            local t = {}
            for i = 0, a.Length - 1 do t[#t + 1] = math.type(a[i]) .. a[i] end
            items = table.concat(t, ',')
            a[2] = 200
            a[1.0] = 1
            text = tostring(a)
            str = a:ToLuaString()
            same = rawequal(a, Bytes.Get())
            sum = Bytes.Sum(a)
            """);
        Assert.Equal("userdata", f.Global<string>("kind"));
        Assert.Equal(3, f.Global<long>("n"));
        Assert.Equal("integer0,integer255,integer7", f.Global<string>("items"));
        Assert.Equal(new byte[] { 0, 1, 200 }, data);
        Assert.Equal("System.Byte[]: 3", f.Global<string>("text"));
        // Read back as bytes rather than text, because 200 on its own is not valid UTF-8 and would
        // not survive decoding.
        Assert.Equal(new byte[] { 0, 1, 200 }, f.Global<byte[]>("str"));
        Assert.True(f.Global<bool>("same"));
        Assert.Equal(201, f.Global<long>("sum"));
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// The index cases sit just past both ends of a three-element array, plus a fractional key. The
    /// value cases sit just outside 0 to 255, and the string '7' shows that numeric text is not
    /// converted for a write.
    /// </summary>
    [Theory]
    [InlineData("return a[3]", "index out of range")]
    [InlineData("return a[-1]", "index out of range")]
    [InlineData("return a[0.5]", "index out of range")]
    [InlineData("a[3] = 1", "index out of range")]
    [InlineData("a[-1] = 1", "index out of range")]
    [InlineData("a[0] = 256", "byte value expected")]
    [InlineData("a[0] = -1", "byte value expected")]
    [InlineData("a[0] = 1.5", "byte value expected")]
    [InlineData("a[0] = '7'", "byte value expected")]
    [InlineData("a[0] = nil", "byte value expected")]
    [InlineData("a.Length = 9", "field or property Length does not exist or is read only")]
    public void Bad_access_raises_a_script_error(string body, string message)
    {
        byte[] data = [0, 255, 7];
        using ScriptFixture f = Bound(data);
        // The body runs in a closure inside pcall, so the error ends up in err and the host gets
        // no report.
        f.Run("local a = Bytes.Get(); ok, err = pcall(function() " + body + " end)");
        Assert.False(f.Global<bool>("ok"));
        Assert.Contains(message, f.Global<string>("err"));
        // A refused write must leave the array untouched, so every element is compared with its
        // starting value.
        Assert.Equal(new byte[] { 0, 255, 7 }, data);
        Assert.Empty(f.Reports);
    }

    [Fact]
    public void Absent_array_is_nil()
    {
        using ScriptFixture f = Bound(null);
        f.Run("isnil = Bytes.Get() == nil");
        Assert.True(f.Global<bool>("isnil"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Errors_name_the_script_line_whichever_way_they_are_raised(bool useTrampoline)
    {
        byte[] data = [1];
        using ScriptFixture f = Bound(data, useTrampoline);
        // The error texts below depend on this layout: the bad read is on the second line of the
        // chunk and the bad write on the third. The last two lines show that the array is still
        // usable after both errors.
        f.Run("""
            local a = Bytes.Get()
            ok1, err1 = pcall(function() return a[5] end)
            ok2, err2 = pcall(function() a[0] = 300 end)
            a[0] = 9
            v = a[0]
            """);
        Assert.Equal("[string \"chunk\"]:2: index out of range", f.Global<string>("err1"));
        Assert.StartsWith("[string \"chunk\"]:3: byte value expected", f.Global<string>("err2"));
        Assert.Equal(9, f.Global<long>("v"));
        Assert.Equal(9, data[0]);
    }

    [Fact]
    public void Unknown_members_read_nil_and_the_empty_array_works()
    {
        using ScriptFixture f = Bound([]);
        // Reading an unknown name, even the metamethod name __gc, gives nil, whereas assigning to
        // Length raises.
        f.Run("local a = Bytes.Get(); n = a.Length; s = a:ToLuaString(); other = a.Foo; gc = a.__gc");
        Assert.Equal(0, f.Global<long>("n"));
        Assert.Equal(string.Empty, f.Global<string>("s"));
        Assert.Null(f.Global<object>("other"));
        Assert.Null(f.Global<object>("gc"));
    }

    [Fact]
    public void A_byte_string_at_the_limit_is_refused_with_a_script_error_and_arrives_as_nil()
    {
        byte[] data = [1, 2, 3, 4, 5, 6, 7, 8];
        using ScriptFixture f = Bound(data);
        // Bound has already closed its module, so the root is opened again to add one more global
        // function.
        f.State.BeginModule(null);
        f.State.RegFunction("buffer", LuaFn.Of("buffer", (int n) => new LuaByteBuffer(data, n)));
        f.State.EndModule();
        // The limit is exclusive: with 8 set, a string of 7 bytes passes and one of 8 is refused.
        f.State.MaxByteStringLength = 8;

        f.Run("short = buffer(7); count = select('#', buffer(8)); long = buffer(8)");
        Assert.Equal(7, f.Global<string>("short")!.Length);
        // The refused string still takes up one result, as nil, so the number of values a call
        // returns does not change. The two calls of buffer(8) account for the two reports.
        Assert.Equal(1, f.Global<long>("count"));
        Assert.Null(f.Global<object>("long"));
        Assert.Equal(2, f.Reports.Count);
        Assert.All(f.Reports, r => Assert.Equal(LuaStack.TooLong(8), r.Message));

        // Emptied so that the earlier reports do not mix with the next step. There the array
        // itself has 8 bytes, and ToLuaString raises an error that pcall catches instead of
        // returning nil.
        f.Reports.Clear();
        f.Run("ok, err = pcall(function() return Bytes.Get():ToLuaString() end)");
        Assert.False(f.Global<bool>("ok"));
        Assert.Contains("too long for the scripts", f.Global<string>("err"), StringComparison.Ordinal);
        Assert.Equal(1L << 31, LuaStack.MaxStringLength);
    }
}
