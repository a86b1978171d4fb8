namespace Vorn.Lua.Tests;

public class ModuleTests
{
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

    [Theory]
    [InlineData("lsqlite3")]
    [InlineData("pb")]
    [InlineData("sproto.core")]
    [InlineData("protobuf.c")]
    public void Unavailable_modules_raise_their_fixed_text(string name)
    {
        using ScriptFixture f = new();
        f.Run($"local ok, err = pcall(require, '{name}'); r = err");
        Assert.Equal($"module {name} is not available in this build", f.Global<string>("r"));
    }

    [Fact]
    public void Package_search_paths_are_empty()
    {
        using ScriptFixture f = new();
        f.Run("r = package.path .. '|' .. package.cpath");
        Assert.Equal("|", f.Global<string>("r"));
    }
}
