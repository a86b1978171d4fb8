/*
 * Tests CoreContext as the holder of the state behind the static core classes. Entering a context
 * makes VORNConf, VORNLog and StreamPrefs work on it, and leaving the scope brings the previous
 * one back. One test nests two contexts, one gives the context an application whose editor query
 * throws, and one builds it from real engine services and follows values from the core into them.
 */
using Vorn.Core;
using Vorn.Core.Host;
using Vorn.Engine.Platform;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class CoreContextTests
{
    [Fact]
    public async Task Each_entered_context_keeps_its_own_state_across_awaits_and_threads()
    {
        using var outer = new CoreFixture();
        VORNConf.InitConfig("""{ "tag": "outer" }""");

        using (var inner = new CoreFixture())
        {
            VORNConf.InitConfig("""{ "tag": "inner" }""");
            // The rest of the method may resume on another pool thread, so the inner tag is found
            // only if the context flows with the async call.
            await Task.Yield();
            Assert.Equal("inner", VORNConf.Tag);
            string? seen = null;
            // A new thread takes over the execution context of the thread that starts it, which is
            // how it can see the inner context.
            var t = new Thread(() => seen = VORNConf.Tag);
            t.Start();
            t.Join();
            Assert.Equal("inner", seen);
        }

        // The inner fixture is disposed here, so the outer tag must be back unchanged.
        Assert.Equal("outer", VORNConf.Tag);
        Assert.Same(outer.Context, CoreContext.Current);
    }

    [Fact]
    public void A_failing_editor_query_is_written_to_stdout_and_logging_goes_on()
    {
        var stdout = new StringWriter();
        var log = new CapturingEngineLog();
        var context = new CoreContext(new BrokenApp(), log, stdout: stdout);
        using CoreContext.Scope scope = context.Enter();

        VORNLog.Warning("Core", "still logs");

        Assert.False(VORNLog.IsEngineEditor);
        // Only the start is compared, after line endings are made alike; what follows the
        // exception message is left open.
        Assert.StartsWith("[VORNLog]Log Static Constructor Failed!\n[VORNLog]no editor here , ", stdout.ToString().ReplaceLineEndings("\n"));
        // The one entry is the warning, so the failed query went to stdout and not to the engine
        // log.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void The_engine_services_feed_the_core()
    {
        string data = Path.Combine(Path.GetTempPath(), "vorn-core-" + Guid.NewGuid().ToString("N"));
        try
        {
            var app = new Application(new ApplicationOptions { DataDirectory = data, Platform = RuntimePlatform.Android });
            var log = new Vorn.Engine.Logging.EngineLog(TextWriter.Null);
            var prefs = new Vorn.Engine.Prefs.PreferenceStore(Path.Combine(data, "prefs.bin"), log);
            // The diagonal is 2560 pixels, and 2560 / 264 is about 9.7 inches, a size that IsPad
            // must count as a tablet.
            var screen = new Vorn.Engine.Device.Screen(2048, 1536, 264f);
            CoreContext context = new EngineServices(app, log, prefs, screen).CreateContext(stdout: TextWriter.Null);
            using CoreContext.Scope scope = context.Enter();
            var seen = new List<string>();
            VORNLog.AddLogCallback((c, _, _) => seen.Add(c));

            VORNLog.Warning("Core", "w");
            StreamPrefs.SetInt("k", 4);

            Assert.EndsWith("[Core]: w", Assert.Single(seen));
            // Read from the store itself, to show that StreamPrefs wrote through to the one given
            // to EngineServices.
            Assert.Equal(4, prefs.GetInt("k"));
            Assert.True(VORNUtils.IsPad());
            Assert.Equal(app.PersistentDataPath + "/Logs/", VORNDef.LogPath);
        }
        finally
        {
            // The scope is declared inside the try, so it is already disposed when the folder
            // goes. The folder may be missing if an earlier step failed.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>
    /// Answers every query with a plain value except IsEditor, so the failure in the test can come
    /// from that one alone.
    /// </summary>
    private sealed class BrokenApp : IAppInfo
    {
        public RuntimePlatform Platform => RuntimePlatform.Android;

        public string PersistentDataPath => Path.GetTempPath();

        public string DataPath => "";

        public string StreamingAssetsPath => "";

        public string Identifier => "x";

        public string Version => "1";

        public bool IsEditor => throw new InvalidOperationException("no editor here");

        public int PointerSize => 8;

        public string WorkingDirectory => "/";
    }
}
