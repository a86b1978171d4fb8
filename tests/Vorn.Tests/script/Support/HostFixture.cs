using Vorn.Core;
using Vorn.Engine.Logging;
using Vorn.Engine.Package;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Lua;
using Vorn.Lua.Binding;
using Vorn.Resources;
using Vorn.Script;
using Vorn.Tests.Core.Support;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.Script.Support;

/// <summary>
/// A core context, an engine on a manual clock and the script host on its own object. Scripts see
/// record(prefix, message, trace), which collects reports with the thread they arrived on.
/// </summary>
internal sealed class HostFixture : IDisposable
{
    /// <summary>Script line that routes every report into <see cref="Reports"/>.</summary>
    public const string Capture = "function __G__TRACKBACK_ERROR__(p, m, t) record(p, m, t) end\n";

    private readonly CoreFixture _core = new();
    private readonly ResourceContext _resources = new();
    private readonly ResourceContext.Scope _resourceScope;
    private PackageReader? _reader;

    public HostFixture()
    {
        // the application's log hook: engine error lines reach the error reporter
        VORNLog.AddLogCallback(static (_, _, _) => { });
        _resourceScope = _resources.Enter();
        Engine = new EngineRoot(Clock);
        Engine.LogSink = (kind, message) => EngineLog.Add(message);
        HostObject = new GameObject("LuaManager");
        Host = HostObject.AddComponent<LuaManager>();
        Host.Binders.Add(state =>
        {
            state.BeginModule(null);
            state.RegFunction("record", LuaFn.Of("record", (string p, string m, string t) =>
                Reports.Add(new Report(p, m, t, Environment.CurrentManagedThreadId))));
            state.EndModule();
        });
    }

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public GameObject HostObject { get; }

    public LuaManager Host { get; }

    public CoreFixture Core => _core;

    public List<Report> Reports { get; } = [];

    public List<string> EngineLog { get; } = [];

    public LuaState State => Host.GetLuaState() ?? throw new InvalidOperationException("no state");

    /// <summary>Lines written to the engine log at information level (script print among them).</summary>
    public string[] InfoLines => Lines(LogType.Log);

    public string[] ErrorLines => Lines(LogType.Error);

    public string DataRoot => VORNDef.DataResPathNoFileProtocol;

    /// <summary>Writes a script below the data folder's resource root, e.g. "src/main.lua".</summary>
    public void WriteData(string relative, string code)
    {
        string path = Path.Combine(DataRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    /// <summary>
    /// Builds an installed package holding these scripts (paths like "src/main.lua") and reads from it; the
    /// script named by <paramref name="damaged"/> gets a checksum that its bytes fail.
    /// </summary>
    public void UsePackage(IReadOnlyDictionary<string, string> scripts, string? damaged = null)
    {
        var entries = new Dictionary<string, byte[]>();
        foreach (var pair in scripts)
        {
            entries[PackageLayout.BundleEntry(pair.Key)] = System.Text.Encoding.UTF8.GetBytes(pair.Value);
        }

        byte[] zip = DeterministicZip.Build(entries);
        if (damaged is not null)
        {
            BreakChecksum(zip, PackageLayout.BundleEntry(damaged));
        }

        string path = Path.Combine(_core.DataFolder, "vorn.apk");
        File.WriteAllBytes(path, zip);
        _reader = new PackageReader();
        _resources.Package = new halvo(_reader, path);
    }

    /// <summary>Writes "src/main.lua" with the capture line first, then starts the host.</summary>
    public void Start(string main)
    {
        WriteData("src/main.lua", Capture + main);
        Host.StartInit();
    }

    public void Frame(double seconds = 0.1)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    public T? Global<T>(string name) => State.GetGlobal<T>(name);

    public void Run(string code) => Assert.True(State.DoString(code), Reports.Count > 0 ? Reports[^1].Message : "chunk failed");

    public void Dispose()
    {
        Engine.Dispose();
        _resourceScope.Dispose();
        _reader?.Dispose();
        _core.Dispose();
    }

    // the CRC sits 16 bytes before a local header's name and 30 before a central header's
    private static void BreakChecksum(byte[] zip, string entry)
    {
        byte[] name = System.Text.Encoding.UTF8.GetBytes(entry);
        for (int at = zip.AsSpan().IndexOf(name); at >= 0; at = NextAfter(zip, name, at))
        {
            uint signature = BitConverter.ToUInt32(zip, at - 30);
            int crc = signature == 0x04034b50 ? at - 16 : BitConverter.ToUInt32(zip, at - 46) == 0x02014b50 ? at - 30 : -1;
            if (crc >= 0)
            {
                zip[crc] ^= 0xFF;
            }
        }
    }

    private static int NextAfter(byte[] zip, byte[] name, int at)
    {
        int next = zip.AsSpan(at + 1).IndexOf(name);
        return next < 0 ? -1 : at + 1 + next;
    }

    private string[] Lines(LogType type)
    {
        var lines = new List<string>();
        foreach (var (t, text) in _core.Log.Entries)
        {
            if (t == type)
            {
                lines.Add(text);
            }
        }

        return [.. lines];
    }

    public readonly record struct Report(string Prefix, string Message, string Trace, int Thread);
}
