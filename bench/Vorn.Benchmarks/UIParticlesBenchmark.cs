using System.Numerics;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Particles;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.UI;

namespace Vorn.Benchmarks;

/// <summary>
/// A screen of 20 panels with 20 particle effects layered between them (each in front of one panel's board,
/// behind the next panel), drawn in one UI pass through the GL device, against the same 20 panels without the
/// effects plus the 20 effects drawn alone. Three UI roots on layers of their own, each with its UI camera;
/// a case renders with its camera only. A case's time is the render of its frame and the wait for the GL
/// (wall); the engine frame before it (the panels' refresh, where the layers take their queues) is not timed.
/// Needs a display.
/// </summary>
public sealed class UIParticlesBenchmark : IPairedBenchmark
{
    private const int Panels = 20;
    private const int PanelsLayer = 8;
    private const int EffectsLayer = 9;
    private const int SortedLayer = 10;

    private readonly byte[] _pixel = new byte[4];
    private KitBenchWorld _world = null!;
    private readonly Camera[] _cameras = new Camera[3];
    private EffectsContext.Scope _effects;

    string IPairedBenchmark.PairedName => "UIParticles";

    PairedClockKind? IPairedBenchmark.Clock => PairedClockKind.Wall;

    public void Setup()
    {
        _world = new KitBenchWorld();
        _effects = new EffectsContext().Enter();
        _world.OpenWindow();
        _world.Engine.Rendering.Pipeline = RenderPipelineAsset.CreateDefault();
        _world.Root.SetActive(false);
        UIAtlas atlas = KitBenchWorld.MakeAtlas("board", 64);
        var spark = new Material(_world.Engine.Rendering.Builtins.UnlitTransparent) { Name = "spark" };
        _cameras[0] = Screen("panels", PanelsLayer, atlas, null);
        _cameras[1] = Screen("effects", EffectsLayer, null, spark);
        _cameras[2] = Screen("sorted", SortedLayer, atlas, spark);
        foreach (int which in new[] { 0, 1, 2 })
        {
            Use(which);
            for (int i = 0; i < 40; i++)
            {
                _world.WindowFrame();
            }
        }
    }

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add("PanelsPlusEffectsApart", (n, _) => Frames(n, 0) + Frames(n, 1), 1);
        run.Add("Sorted", (n, _) => Frames(n, 2), 1, target: 1.3);
        run.Add("PanelsAlone", (n, _) => Frames(n, 0), 1);
        run.Add("EffectsAlone", (n, _) => Frames(n, 1), 1);
    }

    public void Cleanup()
    {
        _effects.Dispose();
        _world.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>A UI root on <paramref name="layer"/> with its camera: the panels when an atlas is given, the effects when a material is.</summary>
    private Camera Screen(string name, int layer, UIAtlas? atlas, Material? spark)
    {
        var root = new GameObject(name) { Layer = layer };
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        var cameraObject = new GameObject(name + " camera") { Layer = layer };
        cameraObject.Transform.SetParent(root.Transform, false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.CullingMask = 1 << layer;
        CameraPipelineData.Of(camera).RendererIndex = 1;
        for (int i = 0; i < Panels; i++)
        {
            var panelObject = new GameObject("panel " + i) { Layer = layer };
            panelObject.Transform.SetParent(root.Transform, false);
            panelObject.Transform.LocalPosition = new Vector3(i % 5 * 240 - 480, i / 5 * 160 - 240, 0);
            UISprite? board = null;
            if (atlas is not null)
            {
                panelObject.AddComponent<UIPanel>().depth = i + 1;
                board = UITools.AddWidget<UISprite>(panelObject, 0);
                board.atlas = atlas;
                board.spriteName = "board";
                board.SetDimensions(220, 140);
            }

            if (spark is not null)
            {
                var effect = new GameObject("effect " + i) { Layer = layer };
                effect.Transform.SetParent(panelObject.Transform, false);
                ParticleSystem system = effect.AddComponent<ParticleSystem>();
                system.RandomSeed = (uint)(i + 1);
                system.Main.StartLifetime = ParticleValue.Between(0.8f, 1.4f);
                system.Main.StartSpeed = ParticleValue.Between(20f, 60f);
                system.Main.StartSize = ParticleValue.Between(6f, 14f);
                system.Main.StartColor = new Color(1f, 0.8f, 0.4f, 0.8f);
                system.Main.ScalingMode = ParticleSystemScalingMode.Hierarchy;
                system.Emission.RateOverTime = 60f;
                system.Shape.ShapeType = ParticleSystemShapeType.Sphere;
                system.Shape.Radius = 40f;
                effect.AddComponent<ParticleSystemRenderer>().SharedMaterial = spark;
                if (board is not null)
                {
                    ParticleLayer particleLayer = effect.AddComponent<ParticleLayer>();
                    (particleLayer.mTarget, particleLayer.mType) = (board, ParticleLayer.RenderType.FRONT);
                }
            }
        }

        return camera;
    }

    private void Use(int which)
    {
        for (int i = 0; i < _cameras.Length; i++)
        {
            _cameras[i].Enabled = i == which;
        }
    }

    private long Frames(int count, int which)
    {
        Use(which);
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            total += _world.TimedWindowFrame(() => _world.ReadPixel(_pixel));
        }

        return total;
    }
}
