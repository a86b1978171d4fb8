/*
 * Compares the cost of an engine frame full of playing sprite animators with a plain loop doing
 * the same bookkeeping. Setup builds one shared sheet, gives each animator its own renderer and
 * starting point, then copies the animators' timers and indexes into arrays. From there the two
 * cases run independently: the engine case advances the manual clock and runs a frame, while the
 * loop works only from the arrays. Both write to the same renderers.
 */
using BenchmarkDotNet.Attributes;
using Vorn.Animation;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.UI;
using EngineHost = Vorn.Engine.Engine;
using SpriteAtlas = Vorn.Animation.SpriteAtlas;

namespace Vorn.Benchmarks;

/// <summary>
/// One engine frame over 2,000 sprite-sheet animators (twelve frames at 20 a second, looping, each on its own
/// sprite renderer and started at its own frame), beside a hand-written loop that advances the same timers
/// and frame indices and sets the same sprites and material on the same renderers.
/// </summary>
[MemoryDiagnoser]
public class SpriteSheetBenchmark : IPairedBenchmark
{
    private const int Animators = 2_000;
    private const int Frames = 12;
    private const int Fps = 20;
    /// <summary>
    /// One step is 20 / 64 = 0.3125 of a sheet frame, so a given animator changes sprite on every
    /// third or fourth step and only keeps time on the others. 1/64 is exact in binary, so the cast
    /// to float in the loop loses nothing.
    /// </summary>
    private const double FrameSeconds = 1.0 / 64.0;
    private const string AtlasPath = "Atlases/Bench/Bench";

    private EngineHost _engine = null!;
    private ManualClock _clock = null!;
    private SpriteRenderer[] _renderers = null!;
    private Sprite[] _sprites = null!;
    private Material _material = null!;
    /// <summary>
    /// Runs parallel to the renderers and indexes: slot i of all three describes the same animator.
    /// </summary>
    private float[] _timers = null!;
    private int[] _indexes = null!;
    private readonly AnimationContext _animation = new();
    private AnimationContext.Scope _scope;

    [GlobalSetup]
    public void Setup()
    {
        // Entered before any animator exists and left only after the engine is disposed.
        _scope = _animation.Enter();
        _clock = new ManualClock();
        _engine = new EngineHost(_clock);
        var texture = new Texture2D(256, 32);
        _sprites = new Sprite[Frames];
        string[] names = new string[Frames];
        for (int f = 0; f < Frames; f++)
        {
            names[f] = "frame_" + f;
            // Frames sit side by side, 20 pixels apart; the last covers x 220 to 240, inside the
            // 256-pixel texture.
            _sprites[f] = new Sprite(names[f], texture, new Rect(f * 20, 0, 20, 32), new System.Numerics.Vector2(0.5f, 0f), 64f, default);
        }

        _material = new Material("sheet", _engine.Rendering.Builtins.Sprite);
        MulSpriteAtlas multi = new GameObject("atlas").AddComponent<MulSpriteAtlas>();
        multi.mAtlases.Add(new SpriteAtlas("sheet", _sprites, _material));

        _renderers = new SpriteRenderer[Animators];
        _timers = new float[Animators];
        _indexes = new int[Animators];
        for (int i = 0; i < Animators; i++)
        {
            var go = new GameObject("egg");
            SpriteRenderer renderer = go.AddComponent<SpriteRenderer>();
            var animator = go.AddComponent<Sprite2DAnimator>();
            animator.autoPlay = false;
            animator.spRenderer = renderer;
            animator.UseAtlas(AtlasPath, multi);
            var animation = new GameObject("hatch").AddComponent<Sprite2DAnimation>();
            // Must be the same path that was handed to UseAtlas, just as the names below must
            // match those of the sprites in the atlas.
            animation.atlas = AtlasPath;
            animation.sprites = names;
            animation.frame = Fps;
            animator.animations = [animation];
            // The start runs from 0 to 1 over each group of twelve: i = 0 gives 0, i = 5 gives
            // 5/11, i = 11 gives 1, and i = 12 is back at 0.
            animator.Play(animation, (i % Frames) / (float)(Frames - 1));
            _renderers[i] = renderer;
            // Read after Play, so the loop begins from the state the animator really took.
            _timers[i] = animator.mTimer;
            _indexes[i] = animator.mIndex;
        }

        // starts and the first frames happen here, not in the measured ones
        for (int i = 0; i < 3; i++)
        {
            Frame();
            HandWritten();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _scope.Dispose();
    }

    string IPairedBenchmark.PairedName => "SpriteSheets";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(HandWritten), HandWritten);
        run.Add(nameof(SheetFrame), SheetFrame, target: 1.3);
    }

    /// <summary>What the animators do, written out: timer to frame index, wrap at the end, sprite and material on a change.</summary>
    [Benchmark(Baseline = true)]
    public void HandWritten()
    {
        _clock.Advance(FrameSeconds);
        float dt = (float)FrameSeconds;
        SpriteRenderer[] renderers = _renderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            int index = (int)(_timers[i] * Fps);
            if (index != _indexes[i])
            {
                if (index >= Frames)
                {
                    // Takes off the time of the frames played but keeps the remainder, so the loop
                    // does not drift: a timer of 0.609375 gives index 12, loses 0.6 and goes on
                    // from 0.009375.
                    _timers[i] -= (float)index / Fps;
                    index = 0;
                }

                _indexes[i] = index;
                SpriteRenderer r = renderers[i];
                r.Sprite = _sprites[index];
                if (!ReferenceEquals(r.GetSharedMaterial(0), _material))
                {
                    r.SharedMaterial = _material;
                }
            }

            // Added after the index is worked out, so a step shows the time gathered before it.
            _timers[i] += dt;
        }
    }

    [Benchmark]
    public void SheetFrame() => Frame();

    private void Frame()
    {
        _clock.Advance(FrameSeconds);
        _engine.RunFrame();
    }
}
