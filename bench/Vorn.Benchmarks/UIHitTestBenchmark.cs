/*
 * Times touch lookup through the UI camera against a linear scan over precomputed rectangles.
 * Setup builds the scene and fills, at one shared index per widget, the parallel arrays that the
 * scan reads. It then runs a few frames and checks that both methods pick the same object for each
 * sample point. The two measured methods only read that state, so Setup must finish before either
 * runs, and Cleanup tears it down afterwards.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Benchmarks.Paired;
using Vorn.UI;
using EngineCore = Vorn.Engine.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// The UI camera's hit test of one touch against 5,000 widgets with colliders in 20 panels that each cover
/// the screen (so every point lies over one widget of every panel), beside a brute-force loop over every
/// widget's screen rectangle, kept in plain arrays, that picks the top one by panel and widget depth the
/// same way. Both answer the same object for every point. Goal: at most 0.5 of the loop, 0 B per touch.
/// </summary>
[MemoryDiagnoser]
public class UIHitTestBenchmark : IPairedBenchmark
{
    private const int Panels = 20;
    /// <summary>
    /// Must equal Columns * Rows (25 * 10 = 250), so that one panel's widgets fill the grid
    /// exactly.
    /// </summary>
    private const int PerPanel = 250;
    private const int Columns = 25;
    private const int Rows = 10;
    private const int Points = 256;
    private readonly ManualClock _clock = new();
    private readonly Vector2[] _points = new Vector2[Points];
    private readonly float[] _minX = new float[Panels * PerPanel];
    private readonly float[] _minY = new float[Panels * PerPanel];
    private readonly float[] _maxX = new float[Panels * PerPanel];
    private readonly float[] _maxY = new float[Panels * PerPanel];
    /// <summary>
    /// Holds the panel's depth, compared before the widget's own depth in _depth.
    /// </summary>
    private readonly int[] _order = new int[Panels * PerPanel];
    private readonly int[] _depth = new int[Panels * PerPanel];
    private readonly GameObject[] _objects = new GameObject[Panels * PerPanel];
    private EngineCore _engine = null!;
    private CoreContext.Scope _scope;
    private UIKitContext.Scope _kitScope;

    [GlobalSetup]
    public void Setup()
    {
        // The core context is entered first because the kit context on the next line takes its
        // preferences from CoreContext.Current.
        _scope = new CoreContext(stdout: TextWriter.Null).Enter();
        _kitScope = new UIKitContext(CoreContext.Current.EnginePrefs).Enter();
        _engine = new EngineCore(_clock);
        _engine.Screen.SetSize(1280, 720);
        var root = new GameObject("UI Root") { Layer = LayerNames.UI };
        root.AddComponent<UIRoot>();
        var cameraObject = new GameObject("UICamera") { Layer = LayerNames.UI };
        cameraObject.Transform.SetParent(root.Transform, false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        // The widgets lie at z = 0, in the camera's own plane, so the near plane has to be behind
        // the camera for the view range to include them.
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 10f;
        camera.CullingMask = 1 << LayerNames.UI;
        cameraObject.AddComponent<UICamera>();

        var material = new Material("atlas", null, UIShaders.Plain);
        material.SetTexture("_MainTex", new Texture2D("atlas", 8, 8, new byte[8 * 8 * 4]));
        float cellW = 1280f / Columns, cellH = 720f / Rows;
        for (int p = 0; p < Panels; p++)
        {
            var panelObject = new GameObject("Panel " + p) { Layer = LayerNames.UI };
            panelObject.Transform.SetParent(root.Transform, false);
            panelObject.AddComponent<UIPanel>().depth = p;
            for (int i = 0; i < PerPanel; i++)
            {
                UITexture w = UITools.AddWidget<UITexture>(panelObject, i % 7);
                w.material = material;
                // Cells are 51.2 by 72, so widgets ask for 49 by 70. The gaps keep neighbours in a
                // panel from overlapping.
                w.SetDimensions((int)cellW - 2, (int)cellH - 2);
                // The remainder gives the column and the integer division the row: i = 27 is
                // column 2, row 1, so x = -640 + 51.2 * 2.5 = -512 and y = -360 + 72 * 1.5 = -252.
                float x = -640f + (cellW * ((i % Columns) + 0.5f)), y = -360f + (cellH * ((i / Columns) + 0.5f));
                w.Transform.LocalPosition = new Vector3(x, y, 0f);
                UITools.AddWidgetCollider(w.GameObject);
                int n = (p * PerPanel) + i;
                _objects[n] = w.GameObject;
                _order[n] = p;
                _depth[n] = w.depth;
                // screen rectangles: the root's origin is the screen's centre, one unit a pixel
                _minX[n] = 640f + x - (w.width / 2f);
                _maxX[n] = 640f + x + (w.width / 2f);
                _minY[n] = 360f + y - (w.height / 2f);
                _maxY[n] = 360f + y + (w.height / 2f);
            }
        }

        // The fixed seed repeats the same points on each run. Cells are drawn from the first
        // panel's rectangles, which suffices because the panels share one layout. The 3 pixel
        // inset keeps points off the edges, where rounding could make the two methods differ.
        var random = new Random(11);
        for (int i = 0; i < Points; i++)
        {
            int cell = random.Next(PerPanel);
            _points[i] = new Vector2(_minX[cell] + 3f + ((float)random.NextDouble() * (_maxX[cell] - _minX[cell] - 6f)),
                _minY[cell] + 3f + ((float)random.NextDouble() * (_maxY[cell] - _minY[cell] - 6f)));
        }

        for (int i = 0; i < 3; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
        }

        // Brings the colliders up to date with the transforms before the first raycast.
        _engine.Physics.SyncTransforms();
        for (int i = 0; i < Points; i++)
        {
            // A miss fails at once. The index from BruteForce cannot be -1 here, since each point
            // was placed inside a rectangle.
            if (!UICamera.Raycast(_points[i], out RaycastHit hit) || !ReferenceEquals(hit.GameObject, _objects[BruteForce(_points[i])]))
            {
                throw new InvalidOperationException("the hit test and the loop disagree at " + _points[i]);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Reverse of the order in Setup: the engine goes while both contexts are still entered.
        _engine.Dispose();
        _kitScope.Dispose();
        _scope.Dispose();
    }

    string IPairedBenchmark.PairedName => "UIHitTest";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        // Passing Points as the operation count makes the result a time per touch, not per batch
        // of 256.
        run.Add(nameof(BruteForceRectangles), () => BruteForceRectangles(), Points);
        run.Add(nameof(CameraHitTest), () => CameraHitTest(), Points, target: 0.5);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Points)]
    public int BruteForceRectangles()
    {
        int sum = 0;
        for (int i = 0; i < Points; i++)
        {
            sum += BruteForce(_points[i]);
        }

        // Returning the sum keeps the scan's results in use, so the work cannot be optimised away.
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public int CameraHitTest()
    {
        int hits = 0;
        for (int i = 0; i < Points; i++)
        {
            hits += UICamera.Raycast(_points[i], out _) ? 1 : 0;
        }

        return hits;
    }

    private int BruteForce(Vector2 p)
    {
        int best = -1, bestOrder = int.MinValue, bestDepth = int.MinValue;
        for (int n = 0; n < _minX.Length; n++)
        {
            if (p.X < _minX[n] || p.X > _maxX[n] || p.Y < _minY[n] || p.Y > _maxY[n])
            {
                continue;
            }

            // Panel order decides first and widget depth only breaks ties. A point in cell 5
            // matches indices 5, 255 and so on up to 4755, and the last wins with order 19. On a
            // full tie the earlier index stays.
            if (_order[n] > bestOrder || (_order[n] == bestOrder && _depth[n] > bestDepth))
            {
                best = n;
                bestOrder = _order[n];
                bestDepth = _depth[n];
            }
        }

        // Stays -1 when no rectangle contains the point; edges count as inside.
        return best;
    }
}
