using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Benchmarks.Paired;
using Vorn.UI;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// 10,000 sprites of one atlas in one panel, side by side with a plain Raylib loop that draws the same
/// 10,000 quads with one draw call each (the baseline, in a window: run under a display). The kit's frame
/// is the engine frame (the widgets' and panel's updates) plus the UI camera's drawing through the GL device
/// into the same window; unchanged it must cost at most half the loop and allocate nothing, with one colour
/// change a frame at most twice the unchanged frame. <c>KitUnchangedHeadless</c> builds the draw list on a
/// headless device that records nothing: the kit's share alone.
/// </summary>
[MemoryDiagnoser]
public class UIPanelBenchmark : IPairedBenchmark
{
    private const int Count = 10_000;
    private KitBenchWorld _world = null!;
    private UISprite[] _sprites = null!;
    private Raylib_cs.Texture2D _rlTexture;
    private bool _window;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new KitBenchWorld();
        GameObject root = _world.Root;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            _world.OpenWindow();
            _rlTexture = RL.LoadTextureFromImage(RL.GenImageColor(64, 64, Color.White));
            _window = true;
        }

        UIAtlas atlas = KitBenchWorld.MakeAtlas("dot", 64);

        _sprites = new UISprite[Count];
        for (int i = 0; i < Count; i++)
        {
            UISprite s = UITools.AddWidget<UISprite>(root, i % 4);
            s.atlas = atlas;
            s.spriteName = "dot";
            s.SetDimensions(8, 8);
            s.Transform.LocalPosition = new Vector3(i % 100 * 12 - 600, i / 100 * 7 - 350, 0);
            _sprites[i] = s;
        }

        for (int i = 0; i < 3; i++)
        {
            _world.Frame();
            if (_window)
            {
                KitFrame();
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_window)
        {
            RL.UnloadTexture(_rlTexture);
        }

        _world.Dispose();
        if (_window)
        {
            RL.CloseWindow();
        }
    }

    string IPairedBenchmark.PairedName => "UIPanel";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(RaylibQuads), () => RaylibQuads());
        run.Add(nameof(KitUnchanged), () => KitUnchanged(), target: 0.5);
        run.Add(nameof(KitOneColourChange), () => KitOneColourChange());
        run.Add(nameof(KitUnchangedHeadless), () => KitUnchangedHeadless());
    }

    [Benchmark(Baseline = true)]
    public int RaylibQuads()
    {
        if (!_window)
        {
            throw new InvalidOperationException("the Raylib loop needs a display (run under Xvfb)");
        }

        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        var source = new Rectangle(0, 0, 16, 16);
        for (int i = 0; i < Count; i++)
        {
            var dest = new Rectangle(i % 100 * 12 + 40, i / 100 * 7 + 10, 8, 8);
            RL.DrawTexturePro(_rlTexture, source, dest, Vector2.Zero, 0f, Color.White);
        }

        RL.EndDrawing();
        return Count;
    }

    [Benchmark]
    public int KitUnchanged() => KitFrame();

    [Benchmark]
    public int KitOneColourChange()
    {
        _frame++;
        _sprites[_frame % Count].color = (_frame & 1) == 0 ? Vorn.Engine.Mathematics.Color.White : Vorn.Engine.Mathematics.Color.Red;
        return KitFrame();
    }

    /// <summary>The unchanged frame with the UI camera's draw list built on a device that records nothing.</summary>
    [Benchmark]
    public int KitUnchangedHeadless() => _world.Frame();

    private int KitFrame() => _world.WindowFrame();
}
