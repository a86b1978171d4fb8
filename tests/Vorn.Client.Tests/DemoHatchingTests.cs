/*
 * Runs the demo in this process through DemoRun, whose manual clock moves 1/60 s per frame, so
 * animation time depends on frames stepped and not on real time. The constructor returns only once
 * the dinosaur and the demo screen are in the scene. Each test then steps frames, reads the live
 * components after them, and ends by requiring that the run logged no errors.
 */
using Vorn.Animation;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Client.Tests;

/// <summary>The demo's sprite-sheet eggs and the dinosaur's pulsing glow, headless over the repository's content.</summary>
public sealed class DemoHatchingTests : IDisposable
{
    private static readonly int s_glow = ShaderIds.PropertyToID("_Glow");
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-hatch-").FullName;
    private readonly DemoRun _run;

    public DemoHatchingTests()
    {
        _run = new DemoRun(_root);
    }

    public void Dispose()
    {
        // The run goes first, because its package, data and cache folders lie under the root
        // deleted next.
        _run.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Both_eggs_play_their_sheet_and_the_scripts_print_their_frame_events()
    {
        // DemoRun's own start waits for the dinosaur and the demo screen, not for the nest's egg.
        _run.FramesUntil(() => GameObject.Find("Nest Egg") is not null);
        var screenEgg = _run.Find("DemoScreen").Transform.Find("Egg")!.GetComponent<Sprite2DAnimator>()!;
        var nestEgg = _run.Find("Nest Egg").GetComponent<Sprite2DAnimator>()!;
        Assert.True(screenEgg.IsPlaying("hatch") && nestEgg.IsPlaying("hatch"));

        // six frames a second: a second and a half after a play the eggs show their tenth frame
        var seen = new HashSet<string>();
        // Five seconds, sampled every frame: twelve pictures at six a second take two seconds, so
        // a full pass fits.
        for (int i = 0; i < 5 * 60; i++)
        {
            _run.Frames(1);
            seen.Add(screenEgg.uiSprite!.sprite2D?.Name ?? "-");
        }

        // Set equality fails on a missing picture and also on an extra name, such as the "-"
        // recorded when no sprite is set.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"egg_{i:00}").ToHashSet(), seen);
        Assert.NotNull(nestEgg.spRenderer!.Sprite);
        Assert.Equal("Egg", nestEgg.spRenderer.SharedMaterial?.Name);
        string printed = _run.Printed;
        Assert.Contains("demo hatching: the egg on the demo screen, frame event \"crack\"", printed, StringComparison.Ordinal);
        Assert.Contains("demo hatching: the egg on the demo screen, frame event \"hatched\"", printed, StringComparison.Ordinal);
        Assert.Contains("demo hatching: the egg in the nest, frame event \"hatched\"", printed, StringComparison.Ordinal);
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public void The_dinosaur_wears_a_glow_over_its_whole_mesh_that_pulses_with_its_clip()
    {
        _run.FramesUntil(() => GameObject.Find("Dino") is not null);
        var renderer = _run.Find("Dino").GetComponent<SkinnedMeshRenderer>()!;
        _run.Frames(2);
        Assert.Equal(["dino_skin", "dino_eye", "dino_glow"], renderer.SharedMaterials.Select(m => m!.Name));
        Assert.Equal(3, renderer.SharedMesh!.SubMeshCount);

        var block = new MaterialPropertyBlock();
        var glow = new List<float>();
        // 24 samples 6 frames apart cover 144 frames, or 2.4 seconds.
        for (int i = 0; i < 24; i++)
        {
            _run.Frames(6);
            // Index 2 is the slot of dino_glow in the material order asserted above.
            renderer.GetPropertyBlock(block, 2);
            Assert.True(block.Values.TryGetFloat(s_glow, out float v));
            glow.Add(v);
        }

        // over a period of the clip it rises and falls back
        Assert.InRange(glow.Max(), 0.5f, 0.71f);
        Assert.InRange(glow.Min(), 0f, 0.1f);
        Assert.Empty(_run.Errors);
    }
}
