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
            """);
    }

    public static string ProtoFolder => Path.Combine(AppContext.BaseDirectory, "Protos");

    public string Folder { get; }

    public LuaState State { get; }

    public List<string> Reports { get; } = [];

    public static string Quote(string s) => "'" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";

    public void Run(string code)
    {
        bool ok = State.DoString(code);
        Assert.True(ok && Reports.Count == 0, Reports.Count > 0 ? Reports[^1] : "chunk failed");
    }

    public T? Global<T>(string name) => State.GetGlobal<T>(name);

    public void Dispose()
    {
        State.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
