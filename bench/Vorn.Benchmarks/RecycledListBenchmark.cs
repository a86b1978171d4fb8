using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Benchmarks;

/// <summary>
/// A list of 10,000 rows of different heights (28 to 52 pixels, 40 on average) shown by a pool of 14 items
/// in a 400-pixel view and scrolled one screen a frame, down to its end and back, beside the fixed-height
/// recycled list (rows of 40, the same pool and view) doing the same scroll. Each frame is the scroll view's
/// move (which wraps the items and tells the row handler) and the engine frame with the UI camera's draw
/// list. The flexible list must cost at most 1.5 times the fixed one and allocate nothing. Both lists live
/// in one kit world; the one not being timed is switched off, so neither frame pays for the other's panel.
/// </summary>
[MemoryDiagnoser]
public class RecycledListBenchmark : IPairedBenchmark
{
    private const int Rows = 10_000;
    private const int Pool = 14;
    private const float View = 400f;
    private static readonly int[] s_heights = [28, 52, 34, 46, 40];

    private KitBenchWorld _world = null!;
    private Scroller _fixed;
    private Scroller _flexible;
    /// <summary>What the row handlers were told, added up, so that the calls are not taken for dead code.</summary>
    public long RowsTold { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new KitBenchWorld();
        _fixed = Build(_world, flexible: false);
        _flexible = Build(_world, flexible: true);
        for (int i = 0; i < 3; i++)
        {
            FixedList();
            FlexibleList();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
    }

    string IPairedBenchmark.PairedName => "RecycledList";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(FixedList), FixedList);
        run.Add(nameof(FlexibleList), FlexibleList, target: 1.5);
    }

    [Benchmark(Baseline = true)]
    public void FixedList() => Step(ref _fixed, _flexible.View);

    [Benchmark]
    public void FlexibleList() => Step(ref _flexible, _fixed.View);

    private void Step(ref Scroller s, UIScrollView other)
    {
        // the first step of a case's turn swaps which list is on
        if (other.GameObject.ActiveSelf)
        {
            other.GameObject.SetActive(false);
            s.View.GameObject.SetActive(true);
        }

        // one screen a frame, turning round a screen before either end
        if (s.Moved + View > s.Length - View)
        {
            s.Direction = -1f;
        }
        else if (s.Moved < View)
        {
            s.Direction = 1f;
        }

        s.Moved += s.Direction * View;
        s.View.MoveRelative(new Vector3(0f, s.Direction * View, 0f));
        _world.Frame();
    }

    private Scroller Build(KitBenchWorld world, bool flexible)
    {
        UIAtlas atlas = KitBenchWorld.MakeAtlas("row", 16);
        var panelObject = new GameObject("List") { Layer = world.Root.Layer };
        panelObject.Transform.SetParent(world.Root.Transform, false);
        UIPanel panel = panelObject.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0f, 0f, 300f, View);
        UIScrollView view = panelObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        view.restrictWithinPanel = false;
        view.dragEffect = UIScrollView.DragEffect.None;
        var content = new GameObject("Content") { Layer = world.Root.Layer };
        content.Transform.SetParent(panelObject.Transform, false);
        float top = View / 2f;
        for (int i = 0; i < Pool; i++)
        {
            int h = flexible ? s_heights[i % s_heights.Length] : 40;
            UISprite item = UITools.AddWidget<UISprite>(content, 1);
            item.atlas = atlas;
            item.spriteName = "row";
            item.SetDimensions(280, h);
            item.Transform.LocalPosition = new Vector3(0f, top - (h / 2f), 0f);
            top -= h;
        }

        float length = 0f;
        if (flexible)
        {
            FlexibleWrapContent wrap = content.AddComponent<FlexibleWrapContent>();
            wrap.minIndex = -Rows;
            wrap.maxIndex = -1;
            wrap.onInitializeItem = (_, _, real) => RowsTold += real;
            world.Frame();
            wrap.SortBasedOnScrollMovement(false);
            float y = View / 2f;
            for (int i = 0; i < Pool; i++)
            {
                Transform t = content.Transform.GetChild(i);
                int h = s_heights[i % s_heights.Length];
                t.LocalPosition = new Vector3(0f, y - (h / 2f), 0f);
                y -= h;
            }

            for (int r = 0; r < Rows; r++)
            {
                length += s_heights[r % Pool % s_heights.Length];
            }
        }
        else
        {
            content.Transform.LocalPosition = new Vector3(0f, (View / 2f) - 20f, 0f);
            UIWrapContent wrap = content.AddComponent<UIWrapContent>();
            wrap.itemSize = 40;
            wrap.minIndex = -(Rows - 1);
            wrap.maxIndex = 0;
            wrap.onInitializeItem = (_, _, real) => RowsTold += real;
            length = Rows * 40f;
        }

        world.Frame();
        return new Scroller { View = view, Length = length, Direction = 1f };
    }

    private struct Scroller
    {
        public UIScrollView View;
        public float Length;
        public float Moved;
        public float Direction;
    }
}
