/*
 * Checks which native Lua modules a fresh state can load and where they are looked for. Some are
 * fetched with require, others must already be in package.loaded when the script starts. The
 * folder tests pass made-up library paths to LuaCore.ModuleFolderCandidates, then compare the
 * folders LuaCore really uses with the path of the loaded core.
 */
using Vorn.Lua.Native;

namespace Vorn.Lua.Tests;

public class ModuleTests
{
    /// <summary>
    /// In the cjson row decoded numbers are floats: %d prints 3.0 as 3, while joining 1.0 to a
    /// string keeps its fraction, hence "31.0". The cjson.safe row expects nil and a message where
    /// plain decode would raise.
    /// </summary>
    [Theory]
    [InlineData("local lpeg = require 'lpeg'; r = lpeg.match(lpeg.C(lpeg.R('az')^1), 'hello42')", "hello")]
    [InlineData("local cjson = require 'cjson'; local t = cjson.decode(cjson.encode({a = {1, 2, 3}})); r = string.format('%d', t.a[3]) .. t.a[1]", "31.0")]
    [InlineData("local s = require 'cjson.safe'; local v, err = s.decode('{bad'); r = tostring(v) .. '|' .. type(err)", "nil|string")]
    [InlineData("local socket = require 'socket.core'; r = type(socket.gettime())", "number")]
    [InlineData("local mime = require 'mime.core'; r = (mime.b64('hello'))", "aGVsbG8=")]
    public void Published_modules_load_and_work_in_a_fresh_state(string code, string expected)
    {
        using ScriptFixture f = new();
        f.Run(code);
        Assert.Equal(expected, f.Global<string>("r"));
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// The scripts read package.loaded without calling require first, so a module that is loaded
    /// only on demand fails here. A missing function shows up as the text "nil" in r.
    /// </summary>
    [Theory]
    [InlineData("lsqlite3", "local m = package.loaded.lsqlite3; r = type(m.open_memory) .. m.DONE")]
    [InlineData("pb", "local m = package.loaded.pb; r = type(m.encode) .. type(m.decode)")]
    [InlineData("sproto.core", "local m = package.loaded['sproto.core']; r = type(m.newproto) .. type(m.pack)")]
    [InlineData("protobuf.c", "local m = package.loaded['protobuf.c']; r = type(m._env_new) .. type(m._decode)")]
    public void Own_modules_are_opened_at_start_under_their_names(string name, string code)
    {
        using ScriptFixture f = new();
        f.Run(code);
        Assert.NotNull(f.Global<string>("r"));
        Assert.DoesNotContain("nil", f.Global<string>("r"), StringComparison.Ordinal);
        // Then require must hand back the very same table, not a second copy.
        f.Run($"r = require('{name}') == package.loaded['{name}']");
        Assert.True(f.Global<bool>("r"));
    }

    /// <summary>Distribution core (none when bundled), C library; the module folders searched first.</summary>
    public static TheoryData<string?, string, string[]> Machines => new()
    {
        {
            "/usr/lib/aarch64-linux-gnu/liblua5.4.so.0", "/lib/aarch64-linux-gnu/libc.so.6",
            ["/usr/lib/aarch64-linux-gnu/lua/5.4", "/lib/aarch64-linux-gnu/lua/5.4"]
        },
        {
            "/lib/x86_64-linux-gnu/liblua5.4.so.0", "/lib/x86_64-linux-gnu/libc.so.6",
            ["/lib/x86_64-linux-gnu/lua/5.4", "/usr/lib/x86_64-linux-gnu/lua/5.4"]
        },
        {
            null, "/usr/lib/riscv64-linux-gnu/libc.so.6",
            ["/usr/lib/riscv64-linux-gnu/lua/5.4", "/usr/local/lib/lua/5.4"]
        },
        { "/usr/lib64/liblua-5.4.so", "/usr/lib64/libc.so.6", ["/usr/lib64/lua/5.4", "/usr/local/lib/lua/5.4", "/usr/lib/lua/5.4"] },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Module_folders_follow_the_running_machine(string? core, string cLibrary, string[] first)
    {
        // Both paths are arguments, so layouts of other machines can be checked on this one.
        // Without a core path the C library's folder leads the list.
        string[] folders = LuaCore.ModuleFolderCandidates(core, cLibrary);

        // Only the leading folders are compared. In the lib64 row the third is also the required
        // last one, and duplicates are barred, so that list has exactly three.
        Assert.Equal(first, folders[..first.Length]);
        Assert.Equal(folders.Length, folders.Distinct().Count());
        Assert.Equal("/usr/lib/lua/5.4", folders[^1]);
    }

    [Fact]
    public void The_core_and_modules_come_from_the_loader_search_and_this_machine()
    {
        using ScriptFixture f = new();

        // Debian's core, found by its library name; the modules sit beside it
        Assert.Equal(LuaCore.SystemCoreName, Path.GetFileName(LuaCore.LoadedPath));
        string folder = LuaCore.ModuleFolders[0];
        Assert.Equal(Path.Combine(Path.GetDirectoryName(LuaCore.LoadedPath)!, "lua/5.4"), folder);
        // The folder is passed as the failure message, to show where lpeg.so was expected.
        Assert.True(File.Exists(Path.Combine(folder, "lpeg.so")), folder);
    }

    [Fact]
    public void Package_search_paths_are_empty()
    {
        using ScriptFixture f = new();
        // Joining would raise if either path were nil, so both must be strings. Since require
        // 'lpeg' works in the same fixture, it does not depend on these paths.
        f.Run("r = package.path .. '|' .. package.cpath");
        Assert.Equal("|", f.Global<string>("r"));
    }
}
