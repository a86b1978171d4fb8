/*
 * Measures what navigation listeners and ground aligners add to a crowd of walking agents. Three
 * separate worlds are built on one loaded mesh: one with the components, one whose checks are done
 * by HandChecks after each frame, and one that only walks. Each operation advances its own world
 * by one frame, so agents keep moving from one operation to the next and no world affects another.
 * HandChecks keeps its per-agent state in an array of Hand structs and must follow Frame, because
 * it uses that frame's positions and time step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Build;
using Vorn.Engine.Assets;
using Vorn.Engine.Navigation;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Game;

namespace Vorn.Benchmarks;

/// <summary>
/// 200 dinosaurs walking the demo's navigation mesh to random points, each watched by a navigation listener
/// and tilted by a ground aligner (centre ray on the "Ground" layer, default step of 10 frames), one frame of
/// 1/30 s per operation. The baseline is the same walk in a second engine with a hand loop after each frame
/// that does the listener's distance checks and the aligner's frame counting and ray casts into one
/// buffer; "AgentsAlone" is the walk without either, the part both share.
/// </summary>
[MemoryDiagnoser]
public class NavigationAidsBenchmark : IPairedBenchmark
{
    private const int Count = 200;
    private const double FrameSeconds = 1.0 / 30;
    private World _components = null!;
    private World _hand = null!;
    private World _alone = null!;

    string IPairedBenchmark.PairedName => "NavigationAids";

    [GlobalSetup]
    public void Setup()
    {
        NavMeshData mesh = LoadDemoMesh();
        _components = new World(mesh, withComponents: true);
        _hand = new World(mesh, withComponents: false);
        _alone = new World(mesh, withComponents: false);
        // Sixty frames are two simulated seconds, which gets the agents under way before timing
        // starts; each world is stepped equally often.
        for (int i = 0; i < 60; i++)
        {
            Components();
            HandLoop();
            AgentsAlone();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _components.Dispose();
        _hand.Dispose();
        _alone.Dispose();
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(HandLoop), HandLoop);
        run.Add(nameof(Components), Components, target: 1.5);
        run.Add(nameof(AgentsAlone), AgentsAlone);
    }

    [Benchmark(Baseline = true)]
    public void HandLoop()
    {
        _hand.Frame();
        _hand.HandChecks();
    }

    [Benchmark]
    public void Components() => _components.Frame();

    [Benchmark]
    public void AgentsAlone() => _alone.Frame();

    private static NavMeshData LoadDemoMesh()
    {
        // Climbs from the output folder until Vorn.slnx is found, so the benchmark works from any
        // build folder below the repository. At the file system root GetDirectoryName returns
        // null, and the search ends in an exception instead of looping.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Vorn.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        }

        string source = Path.Combine(root, "content", "res", "Navigation", "Demo.navmesh.json");
        var item = new ResourceItem("Navigation/Demo", source, ".navmesh.json", SourceKind.NavMesh, "navigation", "navigation/demo", [AssetKind.NavMeshData]);
        // The demo mesh is expected to refer to no other resource, so the resolver throws if the
        // importer asks for one.
        byte[] blob = ResourceImporter.Import(item, static (_, _) => throw new InvalidOperationException("no references"))[0].Blob!;
        return NavMeshFormat.Read("Demo", blob);
    }

    /// <summary>
    /// One engine with its own clock, agents and random source. The Hand array is filled in each
    /// world, but only HandChecks reads or changes it.
    /// </summary>
    private sealed class World : IDisposable
    {
        private readonly ManualClock _clock = new();
        private readonly Engine.Engine _engine;
        private readonly NavMeshAgent[] _agents = new NavMeshAgent[Count];
        /// <summary>
        /// The same seed in each world gives all three the same start points and first
        /// destinations; later draws depend on the order in which agents ask for new ones.
        /// </summary>
        private readonly Random _random = new(40);
        private readonly Hand[] _hand = new Hand[Count];
        /// <summary>
        /// Reused by each ray cast so that the hand loop allocates no hit array; a cast reports at
        /// most seven hits.
        /// </summary>
        private readonly RaycastHit[] _hits = new RaycastHit[7];
        private readonly int _ground;

        public World(NavMeshData mesh, bool withComponents)
        {
            _engine = new Engine.Engine(_clock);
            using Engine.EngineScope scope = _engine.Enter();
            _engine.Navigation.AddNavMeshData(mesh);
            _ground = 9;
            _engine.Layers.SetName(_ground, AgentNormalController.GroundLayer);
            var ground = new GameObject("ground") { Layer = _ground };
            // The box is 1 high and centred at -0.5, so its top is at y = 0. It spans x -15 to 25
            // and z -20 to 20, which covers the 0.5 to 9.5 square that Point draws from.
            ground.Transform.Position = new Vector3(5f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            for (int i = 0; i < Count; i++)
            {
                var go = new GameObject("dino" + i);
                go.Transform.Position = Point();
                NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
                agent.Speed = 2f;
                agent.StoppingDistance = 0.2f;
                agent.SetDestination(Point());
                _agents[i] = agent;
                // Num starts at the threshold, so the first HandChecks call already does a ground
                // check instead of waiting ten frames.
                _hand[i] = new Hand { Num = 10, LastPosition = go.Transform.Position, Watching = true };
                if (withComponents)
                {
                    NavMeshListener listener = go.AddComponent<NavMeshListener>();
                    // Declared before it is assigned because the lambda refers to itself: each
                    // time it runs it picks a new destination and registers the same delegate
                    // again, so the walk goes on without a new closure.
                    NavMeshListener.VoidDelegate? reached = null;
                    reached = _ =>
                    {
                        agent.SetDestination(Point());
                        listener.SetCallback(null, reached, reached);
                    };
                    listener.SetCallback(null, reached, reached);
                    go.AddComponent<AgentNormalController>();
                }
            }
        }

        public void Frame()
        {
            // The clock must move before the frame runs, since a manual clock gives the engine no
            // elapsed time by itself.
            _clock.Advance(FrameSeconds);
            _engine.RunFrame();
        }

        /// <summary>What the listener and the aligner do, written out for every agent.</summary>
        public void HandChecks()
        {
            float dt = _engine.Time.DeltaTime;
            for (int i = 0; i < Count; i++)
            {
                NavMeshAgent agent = _agents[i];
                // A ref to the array element is needed: Hand is a struct, and changes to a copy
                // would be lost at the end of the pass.
                ref Hand h = ref _hand[i];
                Transform t = agent.Transform;
                Vector3 position = t.Position;
                if (h.Watching && !agent.PathPending)
                {
                    float remaining = agent.RemainingDistance;
                    if (remaining <= agent.StoppingDistance)
                    {
                        agent.ResetPath();
                        agent.SetDestination(Point());
                        h.Stuck = 0f;
                        h.Wander = 0;
                        // Zero makes the next positive remaining distance count as one step away
                        // from the goal, so Wander goes from 0 to 1 on a new route.
                        h.LastDistance = 0f;
                    }
                    else
                    {
                        // Adds time for frames that moved the agent under 1 cm; at 2 m/s a frame
                        // covers about 6.7 cm. Movement does not clear the sum, so slow frames add
                        // up until arrival or a new route.
                        h.Stuck += Vector3.Distance(h.LastPosition, position) < 0.01f ? dt : 0f;
                        h.Wander += remaining > h.LastDistance ? 1 : 0;
                        // Ten seconds of near standstill is about 300 frames at 1/30 s; either
                        // limit alone sends the agent to a new point.
                        if (h.Stuck >= 10f || h.Wander >= 100)
                        {
                            agent.ResetPath();
                            agent.SetDestination(Point());
                            h.Stuck = 0f;
                            h.Wander = 0;
                        }

                        h.LastDistance = remaining;
                        h.LastPosition = position;
                    }
                }

                // The check frame sets Num to 0 and the next ten raise it back to 10, so checks
                // are 11 calls apart: calls 1, 12, 23.
                if (h.Num >= 10)
                {
                    h.Num = 0;
                    // LastCheck moves only when a ray is cast, so short moves add up across checks
                    // until they reach 0.2 m.
                    if (Vector3.Distance(position, h.LastCheck) >= 0.2f)
                    {
                        h.LastCheck = position;
                        // Starting 100 above the agent, the downward ray meets ground at y = 0
                        // after about 100 units, well within its 999 range.
                        int count = _engine.Physics.RaycastNonAlloc(position + new Vector3(0f, 100f, 0f), -Vector3.UnitY, _hits, 999f);
                        for (int k = 0; k < count; k++)
                        {
                            if (_hits[k].GameObject is { } go && go.Layer == _ground)
                            {
                                // Takes the first ground hit in buffer order; when there is none,
                                // the earlier normal stays.
                                h.Normal = _hits[k].Normal;
                                break;
                            }
                        }
                    }
                }
                else
                {
                    h.Num++;
                }
            }
        }

        public void Dispose() => _engine.Dispose();

        /// <summary>
        /// Draws x and then z, each from 0.5 to 9.5, so each point uses up two values of the
        /// world's random sequence.
        /// </summary>
        private Vector3 Point() => new(0.5f + (_random.NextSingle() * 9f), 0f, 0.5f + (_random.NextSingle() * 9f));
    }

    private struct Hand
    {
        public bool Watching;
        public int Num;
        public int Wander;
        public float Stuck;
        public float LastDistance;
        public Vector3 LastPosition;
        public Vector3 LastCheck;
        public Vector3 Normal;
    }
}
