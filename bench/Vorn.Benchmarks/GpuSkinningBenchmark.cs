using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Animation.GPUSkinning;
using Vorn.Benchmarks.Paired;
using Vorn.Build;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Transform = Vorn.Engine.Scene.Transform;
using EngineCore = Vorn.Engine.Engine;
using EngineMaterial = Vorn.Engine.Assets.Material;
using EngineMesh = Vorn.Engine.Assets.Mesh;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// 1,000 walking herd dinosaurs (the demo's rig, 11 bones), three ways in one engine with the window's GL
/// device, each a whole frame (the engine's frame, then its render): <c>CpuSkinned</c>, skinned mesh
/// renderers whose bone transforms one behaviour poses from the baked walk every frame (the renderers skin
/// on the CPU while the camera's list is built); <c>GpuSkinned</c>, GPU skinning players of the same baked walk;
/// <c>Instanced</c>, the rest-pose mesh with an instancing material, unskinned. The CPU pairing ("gpuskinning")
/// compares the frame's processor time, the engine's frame and the camera's list built, sorted and handed to
/// a device that records nothing (GPU skinning at most 0.05 of CPU skinning, 0 B): with software GL the
/// "GPU" runs the vertex shaders on this very thread, which would bill the GPU's work to the CPU. The GL
/// pairing compares the GL time of the renders through the window's device (GPU skinning at most 1.5 of
/// the instanced draw). Needs a display.
/// </summary>
[MemoryDiagnoser]
public class GpuSkinningBenchmark : IPairedBenchmark
{
    private const int Instances = 1000;
    private const int WindowSize = 64;

    private readonly ManualClock _clock = new();
    private EngineCore _engine = null!;
    private EngineScope _scope;
    private GlDevice _device = null!;
    private GlTimer? _timer;
    private readonly HeadlessRenderDevice _headless = new() { Record = false };
    private GameObject _cpu = null!;
    private GameObject _gpu = null!;
    private GameObject _instanced = null!;
    private GameObject? _active;

    /// <summary>False: the GL pairing.</summary>
    public bool Cpu { get; init; } = true;

    string IPairedBenchmark.PairedName => Cpu ? "GpuSkinningCpu" : "GpuSkinningGl";

    [GlobalSetup]
    public void Setup()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        BenchWindow.Open(WindowSize, WindowSize, "gpu skinning benchmark");
        _engine = new EngineCore(_clock);
        _scope = _engine.Enter();
        _engine.Screen.SetSize(WindowSize, WindowSize);
        _device = GlDevice.Create(out string? reason) ?? throw new InvalidOperationException("no GL device: " + reason);
        _engine.Rendering.Device = _device;
        _timer = GlTimer.TryCreate();

        string rig = Path.Combine(FindRepository(), "content", "res", "Models", "dino_herd.rig.json");
        GPUSkinningBaked baked = GPUSkinningFormat.TryRead(GpuSkinningBaker.BakeFile(rig), "dino_herd", out string? error) ?? throw new InvalidOperationException(error);
        GPUSkinningClip walk = baked.Animation.clips.First(c => c.name == "walk");
        walk.rootMotionEnabled = false;

        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 40, -30);
        camera.Transform.LookAt(new Vector3(0, 0, 35));
        camera.FarClipPlane = 300f;
        camera.ClearFlags = CameraClearFlags.SolidColor;

        _gpu = Place("gpu", go =>
        {
            GPUSkinningPlayerMono mono = go.AddComponent<GPUSkinningPlayerMono>();
            mono.defaultPlayingClipIndex = 1;
            mono.Init(baked.Animation, baked.Mesh, new EngineMaterial("herd", _engine.Rendering.Builtins.Skinning), baked.Texture);
        });
        var lit = new EngineMaterial(_engine.Rendering.Builtins.Lit) { EnableInstancing = true };
        _instanced = Place("instanced", go =>
        {
            go.AddComponent<MeshFilter>().SharedMesh = baked.Mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = lit;
        });
        EngineMesh cpuMesh = GPUSkinningMath.CpuSkinnedCopy(baked, "dino cpu");
        var poser = new List<Transform[]>();
        _cpu = Place("cpu", go =>
        {
            var bones = new Transform[baked.Animation.bones.Length];
            for (int b = 0; b < bones.Length; b++)
            {
                bones[b] = new GameObject(baked.Animation.bones[b].name).Transform;
                int parent = baked.Animation.bones[b].parentBoneIndex;
                bones[b].SetParent(parent < 0 ? go.Transform : bones[parent], false);
            }

            SkinnedMeshRenderer skinned = go.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = cpuMesh;
            skinned.Bones = bones;
            skinned.SharedMaterial = lit;
            poser.Add(bones);
        });
        _cpu.AddComponent<BonePoser>().Setup(baked.Animation, walk, [.. poser]);

        // warm each: programs compiled, meshes uploaded, lists and stores grown
        foreach (GameObject set in new[] { _cpu, _gpu, _instanced })
        {
            Activate(set);
            Frames(5, wall: true);
        }
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        if (Cpu)
        {
            run.Add("CpuSkinned", (n, _) => Measure(_cpu, n, wall: false), 1);
            run.Add("GpuSkinned", (n, _) => Measure(_gpu, n, wall: false), 1, target: 0.05);
        }
        else
        {
            run.TimedBy = _timer is null ? "wall time" : "GL timer queries";
            run.Add("Instanced", (n, _) => Measure(_instanced, n, gl: true), 1);
            run.Add("GpuSkinned", (n, _) => Measure(_gpu, n, gl: true), 1, target: 1.5);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _timer?.Dispose();
        _device.Dispose();
        _scope.Dispose();
        _engine.Dispose();
        RL.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void CpuSkinnedFrame()
    {
        Activate(_cpu);
        Frames(1, wall: true);
    }

    [Benchmark]
    public void GpuSkinnedFrame()
    {
        Activate(_gpu);
        Frames(1, wall: true);
    }

    /// <summary>Frames of one set; the nanoseconds of the frames on this thread's processor clock, or of the renders on the GL.</summary>
    private long Measure(GameObject set, int count, bool wall = false, bool gl = false)
    {
        Activate(set);
        if (gl && _timer is not null)
        {
            long total = 0;
            for (int i = 0; i < count; i++)
            {
                _clock.Advance(1.0 / 60);
                _engine.RunFrame();
                RL.BeginDrawing();
                _timer.Begin();
                _engine.Rendering.RenderFrame(_device);
                total += _timer.End();
                RL.EndDrawing();
            }

            return total;
        }

        PairedClockKind kind = wall || gl ? PairedClockKind.Wall : PairedClockKind.ThreadCpu;
        long start = PairedClock.Now(kind);
        for (int i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
            _engine.Rendering.RenderFrame(_headless);
        }

        return PairedClock.Now(kind) - start;
    }

    private void Frames(int count, bool wall)
    {
        _ = wall;
        for (int i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
            RL.BeginDrawing();
            _engine.Rendering.RenderFrame(_device);
            RL.EndDrawing();
        }
    }

    private void Activate(GameObject set)
    {
        if (ReferenceEquals(_active, set))
        {
            return;
        }

        foreach (GameObject other in new[] { _cpu, _gpu, _instanced })
        {
            other.SetActive(ReferenceEquals(other, set));
        }

        _active = set;
    }

    /// <summary>A 40 by 25 grid of instances, 3 units apart, under one inactive root.</summary>
    private static GameObject Place(string name, Action<GameObject> make)
    {
        var root = new GameObject(name);
        for (int i = 0; i < Instances; i++)
        {
            var go = new GameObject($"{name} {i}");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3((i % 40 - 20) * 3f, 0f, i / 40 * 3f);
            make(go);
        }

        root.SetActive(false);
        return root;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Poses every CPU instance's bones from the baked walk at the frame's time, as an animator would.</summary>
    private sealed class BonePoser : Behaviour
    {
        private (Vector3 Position, Quaternion Rotation)[][] _frames = [];
        private Transform[][] _instances = [];
        private int _fps;
        private float _time;

        public void Setup(GPUSkinningAnimation anim, GPUSkinningClip clip, Transform[][] instances)
        {
            _instances = instances;
            _fps = clip.fps;
            _frames = new (Vector3, Quaternion)[clip.frames.Length][];
            for (int f = 0; f < clip.frames.Length; f++)
            {
                var world = new Matrix4x4[anim.bones.Length];
                _frames[f] = new (Vector3, Quaternion)[anim.bones.Length];
                for (int b = 0; b < anim.bones.Length; b++)
                {
                    world[b] = anim.bones[b].BindposeInv * clip.frames[f].matrices[b];
                    int parent = anim.bones[b].parentBoneIndex;
                    Matrix4x4 local = parent < 0 ? world[b] : world[b] * (Matrix4x4.Invert(world[parent], out Matrix4x4 inv) ? inv : Matrix4x4.Identity);
                    Matrix4x4.Decompose(local, out _, out Quaternion rotation, out Vector3 position);
                    _frames[f][b] = (position, rotation);
                }
            }
        }

        protected override void Update()
        {
            _time += Vorn.Engine.Timing.Time.DeltaTime;
            (Vector3 Position, Quaternion Rotation)[] pose = _frames[(int)(_time * _fps) % _frames.Length];
            foreach (Transform[] bones in _instances)
            {
                for (int b = 0; b < bones.Length; b++)
                {
                    bones[b].LocalPosition = pose[b].Position;
                    bones[b].LocalRotation = pose[b].Rotation;
                }
            }
        }
    }
}
