/*
 * Covers both ways source text gets in: the script function load and the host's DoString. The
 * refusal cases build a real compiled chunk with string.dump, pass it to load in several ways, and
 * compare the exact error. The remaining tests check that ordinary text still loads with its name,
 * mode and environment honoured, and that the host reports a binary chunk instead of running it.
 */
namespace Vorn.Lua.Tests;

/// <summary>Scripts and the host load source text only: a compiled chunk, damaged or not, never becomes a function.</summary>
public class ChunkLoadingTests
{
    /// <summary>
    /// Put in front of each call within the same chunk, because the local it declares is visible
    /// only there.
    /// </summary>
    private const string Dump = "local dumped = string.dump(function() ran = true end)\n";

    /// <summary>How the script loads; the error text load must give.</summary>
    public static TheoryData<string, string> CompiledLoads => new()
    {
        { "load(dumped)", "attempt to load a binary chunk (mode is 't')" },
        { "load(dumped, 'c', 'bt')", "attempt to load a binary chunk (mode is 't')" },
        { "load(dumped, 'c', 'b')", "attempt to load a chunk in mode 'b' (only text chunks are loaded)" },
        { "load(dumped, 'c', nil, {})", "attempt to load a binary chunk (mode is 't')" },
        // a damaged chunk, the kind that crashes the process when it runs
        { "load(dumped:sub(1, 20) .. string.rep('\\255', 12) .. dumped:sub(33))", "attempt to load a binary chunk (mode is 't')" },
        { "load(coroutine.wrap(function() coroutine.yield(dumped:sub(1, 4)) coroutine.yield(dumped:sub(5)) end))", "attempt to load a binary chunk (mode is 't')" },
    };

    [Theory]
    [MemberData(nameof(CompiledLoads))]
    public void Compiled_chunks_are_refused_by_load(string call, string error)
    {
        using ScriptFixture f = new();
        // A refusal comes back as nil plus a message and is not raised, so both results can be
        // stored by plain assignment.
        f.Run(Dump + "f, err = " + call);

        Assert.Null(f.Global<object>("f"));
        Assert.Equal(error, f.Global<string>("err"));
    }

    [Fact]
    public void Text_chunks_load_with_their_name_and_environment()
    {
        using ScriptFixture f = new();
        // The reader function returns "return ", then "7", then nil from the emptied table, and
        // that nil ends the chunk, giving 7. A table passed as the mode and nil passed as the
        // chunk raise argument errors, so those calls go through pcall.
        f.Run("""
            a = load("return 1 + 1")()
            b = load("return x", "=env", "t", { x = 5 })()
            c = load("return x", "=env", nil, { x = 6 })()
            pieces = { "return ", "7" }
            d = load(function() return table.remove(pieces, 1) end)()
            local ok, e = pcall(load("return x", "=noenv", "t", nil))
            noenv = e
            e1 = select(2, load("return +", "=named"))
            ok2, e2 = pcall(load, "return 1", "c", {})
            ok3, e3 = pcall(load, nil)
            """);

        Assert.Equal(2, f.Global<long>("a"));
        Assert.Equal(5, f.Global<long>("b"));
        Assert.Equal(6, f.Global<long>("c"));
        Assert.Equal(7, f.Global<long>("d"));
        // A nil given explicitly as the environment is kept and not replaced by the globals, so
        // looking up x fails on _ENV itself.
        Assert.Contains("_ENV", f.Global<string>("noenv"));
        Assert.StartsWith("named:1:", f.Global<string>("e1"));
        Assert.False(f.Global<bool>("ok2"));
        Assert.Equal("bad argument #3 to 'load' (string expected, got table)", f.Global<string>("e2"));
        Assert.Equal("bad argument #1 to 'load' (string expected, got nil)", f.Global<string>("e3"));
    }

    [Fact]
    public void The_host_runs_text_only()
    {
        using ScriptFixture f = new();

        // The text begins with the escape character and "Lua", the signature of a precompiled
        // chunk, which is enough for it to be refused.
        Assert.False(f.State.DoString("\u001bLua\u0054\u0000"));
        Assert.Contains("attempt to load a binary chunk (mode is 't')", Assert.Single(f.Reports).Message);
    }
}
