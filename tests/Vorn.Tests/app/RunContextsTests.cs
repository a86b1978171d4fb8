/*
 * Runs two complete clients in one process, each on its own thread with its own engine, contexts
 * and folders, and checks that neither sees the other's state. A shared barrier keeps them in
 * step, frame by frame and around the points where static state is written and read. Each Client
 * collects its results while its contexts are entered, and the test reads them after both threads
 * have been joined. A second test calls static services on a thread with no entered context and
 * expects an error that names the missing one.
 */
using Vorn.App;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;
using Vorn.Game;
using Vorn.Platform;
using Vorn.Resources;
using Vorn.Script;
using Vorn.Engine.Scene;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.App;

public sealed class RunContextsTests
{
    private const int Frames = 6;

    [Fact]
    public void Two_clients_side_by_side_keep_their_runs_apart()
    {
        using var inStep = new Barrier(2);
        var a = new Client("a", restartFromMain: true, inStep);
        var b = new Client("b", restartFromMain: false, inStep);

        Run(a, b);

        foreach (Client client in new[] { a, b })
        {
            string name = client.Name;
            // Checked first, because after a failure the other results may still hold their
            // defaults and would mislead.
            Assert.True(client.Failure is null, $"{name}: {client.Failure}");
            Assert.Equal(name, client.Tag);
            Assert.Equal(name, client.Who);
            Assert.All(client.Owners, o => Assert.True(o.Same, $"{name}: {o.What} belongs to another engine"));
            Assert.All(client.OverlayCounts, c => Assert.Equal(1, c));
            // The text starts out empty, so this also fails if the render handler never ran.
            Assert.StartsWith("FPS: ", client.LastOverlayText, StringComparison.Ordinal);
            Assert.Contains("side by side " + name, client.LogFileText, StringComparison.Ordinal);
            Assert.DoesNotContain("side by side " + (name == "a" ? "b" : "a"), client.LogFileText, StringComparison.Ordinal);
        }

        // only the client whose script asked for it restarted, and only its own material was seen
        Assert.Equal(2, a.Mains);
        // The first seven values are the same as b's; the other five follow with the restart.
        Assert.Equal([-15, -14, -5, 1, 2, 4, 5, 400, 401, -5, 404, 5], a.Stages);
        Assert.Equal(1, b.Mains);
        Assert.Equal([-15, -14, -5, 1, 2, 4, 5], b.Stages);
        Assert.True(a.SawOwnMaterial);
        Assert.True(b.SawNoMaterial);
    }

    /// <summary>
    /// Each row touches one static service of its context, and the platform row is the default arm
    /// of the switch.
    /// </summary>
    [Theory]
    [InlineData("core")]
    [InlineData("resource")]
    [InlineData("platform")]
    [InlineData("effects")]
    public void Without_an_entered_context_the_static_services_fail_loudly(string context)
    {
        Action touch = context switch
        {
            "core" => static () => VORNConf.InitConfig("{}"),
            "resource" => static () => _ = ResModule.Instance,
            "effects" => static () => _ = Vorn.Render.SharedMaterialManager.Instance,
            _ => static () => _ = VORNSDK.Instance,
        };

        var e = Assert.Throws<InvalidOperationException>(() => RunWithoutFlow(touch));

        Assert.Contains($"No {context} context is entered", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Thread.Start would pass on the caller's execution context, and any entered context with it;
    /// suppressing the flow gives the thread an empty one.
    /// </summary>
    private static void RunWithoutFlow(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() => thrown = Record.Exception(action));
        using (ExecutionContext.SuppressFlow())
        {
            thread.Start();
        }

        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        // Rethrown on the test's thread, where Assert.Throws can see it.
        if (thrown is not null)
        {
            throw thrown;
        }
    }

    private static void Run(params Client[] clients)
    {
        // each client on a thread of its own, made without the test's flow, so only what it enters is current
        var threads = new Thread[clients.Length];
        using (ExecutionContext.SuppressFlow())
        {
            for (int i = 0; i < clients.Length; i++)
            {
                // A background thread, so that a client that hangs cannot keep the test process
                // alive.
                threads[i] = new Thread(clients[i].Run) { IsBackground = true, Name = "client " + clients[i].Name };
                threads[i].Start();
            }
        }

        foreach (Thread thread in threads)
        {
            // Longer than the 30 s one step may wait, so a client left alone at the barrier
            // reports its own timeout first.
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)), $"{thread.Name} did not finish");
        }
    }

    /// <summary>One client's run: an engine, its contexts and the first scene with the real services and scripts.</summary>
    private sealed class Client(string name, bool restartFromMain, Barrier inStep)
    {
        /// <summary>
        /// The new Guid keeps runs of the tests from meeting in one folder, also when an earlier
        /// one was not deleted.
        /// </summary>
        private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-side-" + name + "-" + Guid.NewGuid().ToString("N"));

        public string Name => name;

        public Exception? Failure { get; private set; }

        public string? Tag { get; private set; }

        public string? Who { get; private set; }

        public int Mains { get; private set; }

        public int[] Stages { get; private set; } = [];

        public List<(string What, bool Same)> Owners { get; } = [];

        public List<int> OverlayCounts { get; } = [];

        public string LastOverlayText { get; private set; } = "";

        public string LogFileText { get; private set; } = "";

        public bool SawOwnMaterial { get; private set; }

        public bool SawNoMaterial { get; private set; }

        public void Run()
        {
            try
            {
                RunClient();
            }
            catch (Exception e)
            {
                Failure = e;
                // Leaves the barrier for good, so the other client goes on alone instead of
                // waiting for a partner that has stopped.
                inStep.RemoveParticipant();
            }
            finally
            {
                try
                {
                    // A folder that was never made raises DirectoryNotFoundException, which is an
                    // IOException, so it is ignored like a file still in use: cleaning up must not
                    // fail the test.
                    Directory.Delete(_root, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }

        private void RunClient()
        {
            var clock = new ManualClock();
            using var engine = new EngineRoot(clock);
            engine.UsePlatform(new ApplicationOptions
            {
                // the system windows' templates, so that each run opens its own splash and loading window
                PackagePath = Vorn.Tests.UI.Windows.WindowWorld.WindowsPackage,
                DataDirectory = Path.Combine(_root, "data"),
                CacheDirectory = Path.Combine(_root, "cache"),
            });
            using var contexts = new RunContexts(engine, TextWriter.Null);
            using RunContexts.Scope entered = contexts.Enter();
            // The path it writes to is read from a static member, so the contexts must be entered
            // first, and the files must be there before the first scene needs them.
            WriteContent();
            engine.RenderPhase += _ =>
            {
                string shown = GameObject.Find(FirstScene.FrameRateObjectName)?.GetComponent<UILabel>()?.text ?? "";
                // 1 when the label was found with text in it, 0 otherwise, so the test can ask for
                // the overlay in each rendered frame.
                OverlayCounts.Add(shown.Length > 0 ? 1 : 0);
                LastOverlayText = Vorn.UI.UIText.StripSymbols(shown);
            };
            FirstScene.Build(new FirstSceneOptions { ShowFrameRate = true });

            for (int frame = 0; frame < Frames; frame++)
            {
                clock.Advance(0.1);
                engine.RunFrame();
                // Meeting after each frame makes the two runs overlap from start to end, so that
                // state shared by accident has a chance to show.
                Step();
            }

            VORNLog.Warning("Side", "side by side " + name);
            // Only client a writes the material. The step below holds both until that is done;
            // then a must find its own and b must find none.
            if (restartFromMain)
            {
                UILabel.fontZOffMat = new Material("zoff " + name, null);
            }

            Step();
            SawOwnMaterial = UILabel.fontZOffMat is { } mine && mine.Name == "zoff " + name;
            SawNoMaterial = UILabel.fontZOffMat is null;
            Observe(engine, contexts);
            // Returning disposes this client's contexts and engine, so it waits until the other
            // has finished observing as well.
            Step();
        }

        private void WriteContent()
        {
            string bundles = VORNDef.DataResPathNoFileProtocol;
            Directory.CreateDirectory(Path.Combine(bundles, "src"));
            File.WriteAllText(Path.Combine(bundles, "config.json"), $$"""{ "tag": "{{name}}" }""");
            // The script counts its runs in the preferences, which outlive the restart. Only the
            // first run asks for one, since otherwise each restart would ask for the next. The C#
            // bool is written out as true or false because its own text, True or False, is not a
            // Lua literal.
            File.WriteAllText(Path.Combine(bundles, "src", "main.lua"), $$"""
                function main()
                    local n = StreamPrefs.GetInt("mains", 0) + 1
                    StreamPrefs.SetInt("mains", n)
                    StreamPrefs.SetString("who", "{{name}}")
                    if n == 1 and {{(restartFromMain ? "true" : "false")}} then VORNApp.NeedRestart = true end
                end
                """);
        }

        private void Observe(EngineRoot engine, RunContexts contexts)
        {
            Tag = VORNConf.Tag;
            Who = engine.Preferences.GetString("who", "");
            Mains = engine.Preferences.GetInt("mains", 0);
            Stages = [.. ((DesktopActivity)contexts.Platform.Activity!).CallsTo("logGameLoginEvent").Select(c => c[1].AsInt)];
            Own("script host", LuaManager.Instance?.Engine);
            Own("core", VORNCore.Instance?.Engine);
            Own("resource module", ResModule.Instance?.Engine);
            Own("native bridge", VORNSDK.Instance?.Engine);
            Own("shake detector", ShakeTest.Instance?.Engine);
            Own("loading window", UIManager.GetUIComponent(UIManager.Loading)?.Engine);
            Own("current engine", EngineRoot.Current);
            // A service that is missing gives null, which is not the engine either, so it fails
            // under its name like one that belongs to the other client.
            void Own(string what, EngineRoot? of) => Owners.Add((what, ReferenceEquals(of, engine)));

            string logs = VORNDef.LogPath;
            LogFileText = string.Concat(Directory.GetFiles(logs).Select(File.ReadAllText));
        }

        /// <summary>
        /// Both clients must call this equally often, here six times in the frame loop and twice
        /// after it; otherwise one waits at the barrier until its time is up.
        /// </summary>
        private void Step()
        {
            if (!inStep.SignalAndWait(TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("the other client did not keep step");
            }
        }
    }
}
