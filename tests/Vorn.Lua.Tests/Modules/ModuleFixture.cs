/*
 * Gives module tests a started Lua state, a temporary folder and Lua helpers for loading schemas,
 * capturing errors and building damaged or deeply nested input. The constructor sets the PROTOS
 * global, which loadset reads when a script calls it. Scripts go through Run, which fails the test
 * on a false result or on any entry in Reports, and results come back through Global.
 */
namespace Vorn.Lua.Tests.Modules;

/// <summary>
/// A fresh state with the test schemas at hand and a data folder of its own for databases. Scripts check
/// their own expectations with assert; a failed one fails the test with its message.
/// </summary>
internal sealed class ModuleFixture : IDisposable
{
    public ModuleFixture()
    {
        Folder = Directory.CreateTempSubdirectory("vorn-modules-").FullName;
        // Property initializers run before the constructor body, so Reports exists before the
        // state can call back.
        State = new LuaState((message, trace) => Reports.Add(message + "\n" + trace));
        State.Start([]);
        State.DatabaseFolder = Folder;
        State.DoString("PROTOS = " + Quote(ProtoFolder));
        State.DoString("""
            function loadset(name)
              local f = assert(io.open(PROTOS .. '/' .. name .. '.pb', 'rb'))
              local d = f:read('a'); f:close()
              assert(require('pb').load(d))
            end
            function hex(s) return (require('pb').tohex(s)) end
            function errorof(f, ...)
              local ok, err = pcall(f, ...)
              assert(not ok, 'no error raised')
              return err
            end
            -- a seeded generator of whole numbers below n
            function lcg(seed)
              return function(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
            end
            -- s with one to three bytes changed, removed or inserted
            function mutate(s, rnd)
              local b = { s:byte(1, -1) }
              for k = 1, 1 + rnd(3) do
                local at = 1 + rnd(#b)
                local what = rnd(3)
                if what == 0 then b[at] = rnd(256) elseif what == 1 then table.remove(b, at) else table.insert(b, at, rnd(256)) end
              end
              return string.char(table.unpack(b))
            end
            -- a protobuf message nested `levels` deep, each level the length-delimited field 2 of the one above
            function nested(levels)
              local bytes = ''
              for i = 1, levels do
                local n, len = #bytes, ''
                repeat
                  local b = n % 128
                  n = n // 128
                  len = len .. string.char(n > 0 and b + 128 or b)
                until n == 0
                bytes = '\18' .. len .. bytes
              end
              return bytes
            end
            """);
    }

    public static string ProtoFolder => Path.Combine(AppContext.BaseDirectory, "Protos");

    public string Folder { get; }

    public LuaState State { get; }

    public List<string> Reports { get; } = [];

    /// <summary>
    /// Backslashes are doubled first; in the other order, the backslash put before a quote would be
    /// doubled too and the quote would end the literal. For example a\b's becomes 'a\\b\'s'.
    /// </summary>
    public static string Quote(string s) => "'" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    /// <summary>Runs a script in a fixture of its own.</summary>
    public static void RunAlone(string code)
    {
        using ModuleFixture f = new();
        f.Run(code);
    }

    public void Run(string code)
    {
        // Reports is not cleared between calls, so an error reported while the constructor ran its
        // chunks fails the first Run as well.
        bool ok = State.DoString(code);
        Assert.True(ok && Reports.Count == 0, Reports.Count > 0 ? Reports[^1] : "chunk failed");
    }

    public T? Global<T>(string name) => State.GetGlobal<T>(name);

    public void Dispose()
    {
        // The state closes first, since a file it still held open could make the recursive delete
        // fail on Windows.
        State.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
