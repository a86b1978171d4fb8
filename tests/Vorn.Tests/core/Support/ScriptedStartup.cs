using Vorn.Core;
using Vorn.Lua;
using Vorn.Script;

namespace Vorn.Tests.Core.Support;

/// <summary>
/// The first scene with its real script host over a "main" in the data folder: the scripts see the bound
/// tree as the client's do. <see cref="Run"/> runs a chunk in the live state and fails on its error.
/// </summary>
internal sealed class ScriptedStartup : IDisposable
{
    /// <param name="dataFolderFrom">An earlier run (disposed, its data folder kept) this one starts from, as a restarted process does.</param>
    public ScriptedStartup(string main = "function main() end\n", StartupFixture? dataFolderFrom = null)
    {
        Startup = new StartupFixture(dataFolderFrom);
        Startup.Services.ScriptHost = null;
        string path = Path.Combine(VORNDef.DataResPathNoFileProtocol, "src", "main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, main);
        App = Startup.Build();
        Startup.RunFrame();
    }

    public StartupFixture Startup { get; }

    public VORNApp App { get; }

    public LuaState State => LuaManager.Instance!.GetLuaState()!;

    public void Run(string chunk) => Assert.True(State.DoString(chunk), "chunk failed: " + string.Join(" | ", Startup.EngineLog));

    public T? Global<T>(string name) => State.GetGlobal<T>(name);

    /// <summary>The error text of a call that is expected to fail; the chunk gives the call's function and arguments.</summary>
    public string Error(string callee, string args)
    {
        Run("local ok, e = pcall(" + callee + (args.Length > 0 ? ", " + args : "") + ") failed = not ok; err = tostring(e)");
        Assert.True(Global<bool>("failed"), callee + "(" + args + ") did not fail");
        return Global<string>("err")!;
    }

    public void Dispose() => Startup.Dispose();
}
