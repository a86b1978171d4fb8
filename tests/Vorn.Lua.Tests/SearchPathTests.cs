/*
 * Checks how a state turns search folders into patterns and how `require` and `dofile` find
 * scripts through the `FileReader` callback. A folder is added first, then the reader is set, and
 * the scripts store their results in globals that the tests read back.
 */
namespace Vorn.Lua.Tests;

public class SearchPathTests
{
    [Fact]
    public void Folders_become_one_pattern_each_in_order()
    {
        using LuaState state = new();
        state.AddSearchPath("src");
        state.AddSearchPath("src/");
        state.AddSearchPath("src\\");
        // The three spellings of `src` collapse into one pattern, and the two of `src/base` into a
        // second, kept in the order of first appearance.
        state.AddSearchPath("src\\base");
        state.AddSearchPath("src/base/");

        Assert.Equal(["src/?.lua", "src/base/?.lua"], state.SearchPatterns);
        using LuaState fresh = new();
        Assert.Empty(fresh.SearchPatterns);
    }

    [Fact]
    public void Package_path_is_empty_and_only_the_reader_finds_scripts()
    {
        List<string> reports = [];
        using LuaState state = new((m, _) => reports.Add(m));
        state.AddSearchPath("src");
        // The reader gets the module name with dots already turned into slashes, so `a.b` arrives
        // as `a/b`. Returning null means not found, and the error text then lists the tried path.
        state.FileReader = (patterns, name) => name == "a/b" && patterns[0] == "src/?.lua" ? "return 'found'"u8.ToArray() : null;

        Assert.True(state.DoString("path = package.path r = require('a.b') ok, e = pcall(require, 'c')"));

        Assert.Equal("", state.GetGlobal<string>("path"));
        Assert.Equal("found", state.GetGlobal<string>("r"));
        Assert.Contains("no file 'src/c.lua'", state.GetGlobal<string>("e"));
        Assert.Empty(reports);
    }

    [Fact]
    public void Overlong_names_find_nothing_without_asking_the_reader()
    {
        List<string> reports = [];
        List<string> asked = [];
        using LuaState state = new((m, _) => reports.Add(m));
        state.AddSearchPath("src");
        state.FileReader = (_, name) =>
        {
            asked.Add(name);
            return "return 'found'"u8.ToArray();
        };
        // n copies of `ab` joined by dots take 3n - 1 characters, so this is the largest count
        // that fits: with a limit of 1024, 341 copies make 1022 characters.
        string longest = string.Join('.', Enumerable.Repeat("ab", (LuaState.MaxScriptNameLength + 1) / 3));
        string tooLong = string.Join('.', Enumerable.Repeat("ab", 34_000));

        state.SetGlobal("longest", longest);
        state.SetGlobal("tooLong", tooLong);
        Assert.True(state.DoString("""
            fits = require(longest)
            ok, err = pcall(require, tooLong)
            file = dofile(tooLong .. ".lua")
            """));

        Assert.Equal("found", state.GetGlobal<string>("fits"));
        // A single entry shows that neither overlong call reached the reader.
        Assert.Equal([longest.Replace('.', '/')], asked);
        Assert.False(state.GetGlobal<bool>("ok"));
        Assert.EndsWith("\n\tname longer than 1024 characters", state.GetGlobal<string>("err"));
        // The `require` error is caught by `pcall`, so the one report comes from `dofile`, which
        // reports its failure and lets the chunk run on to its end.
        Assert.EndsWith(": No such file or directory\n\tname longer than 1024 characters", Assert.Single(reports));
    }
}
