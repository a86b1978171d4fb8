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
        state.FileReader = (patterns, name) => name == "a/b" && patterns[0] == "src/?.lua" ? "return 'found'"u8.ToArray() : null;

        Assert.True(state.DoString("path = package.path r = require('a.b') ok, e = pcall(require, 'c')"));

        Assert.Equal("", state.GetGlobal<string>("path"));
        Assert.Equal("found", state.GetGlobal<string>("r"));
        Assert.Contains("no file 'src/c.lua'", state.GetGlobal<string>("e"));
        Assert.Empty(reports);
    }
}
