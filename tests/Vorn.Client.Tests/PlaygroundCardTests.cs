/*
 * Tests the card that opens along with the playground, once by state and once by picture. The
 * first test drives a DemoRun through Lua calls and inspects the map marker, fog, particle layer
 * and streamer texture, then closes the playground. The second runs the client in a child process
 * with a scripted walk and compares its screenshot with a reference image.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Render;
using Vorn.Script;
using Vorn.TestSupport;
using Vorn.UI;

namespace Vorn.Client.Tests;

/// <summary>The playground's card: the mini map whose fog clears behind the walking dinosaur, sparks between two panels, the streamer.</summary>
[Collection(DisplayCollection.Name)]
public sealed class PlaygroundCardTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-playground-card-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_card_opens_with_the_playground_follows_the_walker_and_goes_with_it()
    {
        using var run = new DemoRun(_root);
        run.Frames(2);
        LuaManager.Instance!.SafeDoString("require('playground').Open()");
        // The walker and the card don't have to appear in the same frame, so the wait covers both
        // before WalkTo is called.
        run.FramesUntil(() => GameObject.Find("Walker") is not null && GameObject.Find("PlaygroundCard") is not null);
        LuaManager.Instance.SafeDoString("require('playground').WalkTo(2, 1.5)");
        run.FramesUntil(() => run.Printed.Contains("demo playground: the dinosaur has arrived", StringComparison.Ordinal));
        run.Frames(8);

        Transform marker = run.Find("Marker").Transform;
        // The map scale is 128 / 7.2, about 17.8 map units per world unit, so (2, 1.5) lies near
        // (35.6, 26.7). The tolerance of 4 map units allows the walker to stop about 0.22 world
        // units off the point.
        Assert.Equal(new Vector2(2f, 1.5f) * (128 / 7.2f), new Vector2(marker.LocalPosition.X, marker.LocalPosition.Y), new Vector2Comparer(4f));
        MiniMapFog fog = run.Find("MiniMap").GetComponent<MiniMapFog>()!;
        Assert.Equal(new Vector2Int(32, 32), fog.fogDensity);
        Assert.Same(MiniMapFog.DisplayedFog, run.Find("Fog").GetComponent<UITexture>()!.mainTexture);
        ParticleLayer layer = run.Find("Sparks").GetComponent<ParticleLayer>()!;
        UIDrawCall board = run.Find("Board").GetComponent<UISprite>()!.drawCall!;
        // The particles must be drawn directly after the board's draw call, which puts them above
        // the board and below whatever is queued later.
        Assert.Equal(board.renderQueue + 1, layer.mLastQueue);
        Assert.Contains(layer, UIPanel.uiParticles);
        Assert.IsType<RenderTexture>(run.Find("Banner").GetComponent<UITexture>()!.mainTexture);
        ParticleController sparks = run.Find("Sparks").GetComponent<ParticleController>()!;
        Assert.Equal([run.Find("Sparks").GetComponent<Vorn.Engine.Particles.ParticleSystem>()], sparks.particles!);
        sparks.Pause();
        Assert.True(sparks.particles![0]!.IsPaused);
        sparks.Play();
        Assert.Empty(run.Errors);

        LuaManager.Instance.SafeDoString("require('playground').Close()");
        run.FramesUntil(() => GameObject.Find("PlaygroundCard") is null);
        // The layer was fetched while the card was open, so this shows that closing takes that
        // very instance off the static list.
        Assert.DoesNotContain(layer, UIPanel.uiParticles);
    }

    [DisplayFact]
    public void The_card_shows_the_cleared_trail_the_sparks_between_its_panels_and_the_streamer()
    {
        // This walk is started by the packaged script as soon as the agent exists, since the test
        // can't call into the child process; the 150 frames have to cover opening and walking.
        string package = DemoSceneTests.BuildPackage(_root, DemoSceneTests.ContentWithoutWebBundles(_root, PlaygroundTests.OpenPlaygroundScript("playground.WalkTo(2.5, 2)")));
        string shot = Path.Combine(_root, "playground-card.png");

        (int code, string output) = ClientProcess.Run(_root, "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "150", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}: {output}");

        Assert.Contains("demo playground card: the mini map is open", output, StringComparison.Ordinal);
        Assert.DoesNotContain("LUA ERROR", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Shader error", output, StringComparison.Ordinal);
        ReferenceImage.AssertMatches("client-playground-card", shot);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Closeness isn't transitive, so this suits a single comparison in an assert but not a set
        /// or a dictionary.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
