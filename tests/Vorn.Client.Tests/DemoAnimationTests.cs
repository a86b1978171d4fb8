using System.Numerics;
using Vorn.Animation;
using Vorn.Build;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Platform;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.TestSupport;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Client.Tests;

/// <summary>The demo's animations, headless over the repository's content: the first screen's window list, the bouncing button and the tail on spring bones.</summary>
public sealed class DemoAnimationTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vorn-client-anim-").FullName;
    private readonly ManualClock _clock = new();
    private readonly EngineRoot _engine;
    private readonly RunContexts.Scope _contexts;
    private readonly DemoScene _scene;
    private readonly List<string> _errors = [];

    public DemoAnimationTests()
    {
        string package = new ContentBuilder(new BuildOptions(Path.Combine(RepositoryRoot.Find(), "content"), Path.Combine(_root, "out"))).Build().PackagePath;
        _engine = new EngineRoot(_clock);
        _engine.LogSink = (kind, message) =>
        {
            if (kind is LogKind.Error or LogKind.Exception)
                _errors.Add(message);
        };
        _engine.UsePlatform(new ApplicationOptions { DataDirectory = Path.Combine(_root, "data"), CacheDirectory = Path.Combine(_root, "cache") });
        _contexts = new RunContexts(_engine, TextWriter.Null).Enter();
        // the demo's quality tiers write the pipeline, as the client gives it one
        _engine.Rendering.Pipeline = RenderPipelineAsset.CreateDefault();
        // the named waits of the triggers' delays run on the scheduler
        new GameObject("scheduler").AddComponent<VORNScheduler>();
        FirstScene.BuildLoadingUIRoot();
        VORNUtils.SetChildCameraActive(FirstScene.LoadingUITag, true);
        var log = new StringWriter();
        _scene = DemoScene.Load(package, log) ?? throw new InvalidOperationException(log.ToString());
    }

    public void Dispose()
    {
        _scene.Dispose();
        _contexts.Dispose();
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 60);
            _engine.RunFrame();
            _engine.Rendering.RenderFrame(new HeadlessRenderDevice());
        }
    }

    [Fact]
    public void The_first_screen_comes_in_as_one_window_list_and_calls_back_when_its_longest_part_ends()
    {
        Frames(2);
        var manager = _scene.Screen!.GetComponent<VornAnimationManager>()!;
        Transform header = _scene.Screen.Transform.Find("Header")!;
        Transform row = _scene.Screen.Transform.Find("List/Row 3")!;
        int calls = 0;
        manager.RePlayAllOnWindowOpen(CommonTriggerType.CustomEvent1, () => calls++);

        Assert.Equal(new Vector3(0, 330, 0), header.LocalPosition);
        Assert.Equal(0f, row.LocalScale.X);
        Assert.True(manager.WindowOpenAnimationIsPlaying());
        Frames(20);
        Assert.InRange(header.LocalPosition.Y, 268f, 329f);
        Assert.Equal(0, calls);

        Frames(60);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(0, 268, 0), header.LocalPosition);
        Assert.Equal(Vector3.One, row.LocalScale);
        Assert.Equal(1f, header.GetComponent<UIWidget>()!.alpha);
        Assert.False(manager.IsPlayingAnyAnimation());
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_tap_on_the_button_bounces_it_and_a_tap_beside_it_does_not()
    {
        Frames(2);
        Transform button = _scene.Screen!.Transform.Find("Hatch Button")!;
        Camera ui = Camera.AllCameras.Where(c => (c.CullingMask & (1 << button.GameObject.Layer)) != 0).MaxBy(c => c.Depth)!;
        Vector3[] corners = button.GetComponent<UIWidget>()!.worldCorners;
        Vector3 centre = ui.WorldToScreenPoint((corners[0] + corners[2]) / 2);

        Tap(new Vector2(centre.X, centre.Y + 200));
        Assert.Equal(Vector3.One, button.LocalScale);

        Tap(new Vector2(centre.X, centre.Y));
        Frames(3);
        Assert.True(button.LocalScale.X > 1.05f, button.LocalScale.ToString());
        Frames(40);
        Assert.Equal(Vector3.One, button.LocalScale);
        Assert.Empty(_errors);
    }

    private void Tap(Vector2 at)
    {
        _engine.Input.InjectMousePosition(at);
        _engine.Input.InjectMouseButton(0, true);
        Frames(1);
        _engine.Input.InjectMouseButton(0, false);
        Frames(1);
    }

    [Fact]
    public void The_tail_swings_on_its_spring_bones_and_keeps_its_length()
    {
        Frames(1);
        GameObject dino = _scene.Roots.Single(r => r.Name == "Dino");
        Transform tail = dino.Transform.Find("Tail")!;
        Transform tip = dino.Transform.Find("Tail/Tail 1/Tail 2/Tail Tip")!;
        Transform last = tip.Parent!;
        float length = Vector3.Distance(last.Position, tip.Position);
        var angles = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            angles.Add(Vorn.Engine.Mathematics.QuaternionMath.Angle(Quaternion.Identity, tail.LocalRotation));
        }

        Assert.True(angles.Max() > 0.5f, $"the tail root turned at most {angles.Max()} degrees");
        Assert.True(angles.Max() - angles.Min() > 0.2f, "the tail does not move");
        Assert.Equal(length, Vector3.Distance(last.Position, tip.Position), 3);
        Assert.All(angles, a => Assert.True(float.IsFinite(a)));
        Assert.Empty(_errors);
    }
}
