using Vorn.Core;
using Vorn.Engine.Raylib.Rendering;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Text;
using Vorn.Engine.Timing;
using Vorn.Platform;
using Vorn.UI;
using EngineCore = Vorn.Engine.Engine;
using RL = Raylib_cs.Raylib;

namespace Vorn.Benchmarks;

/// <summary>
/// The widget kit's benchmark world: an engine on a manual clock with a 1280 x 720 screen, a UI root with
/// one panel and its orthographic camera, and a frame step that runs the engine frame and builds the UI
/// camera's draw list on a headless device that records nothing; or, given a window, the same frame drawn
/// into it through the GL device, as the client draws it.
/// </summary>
internal sealed class KitBenchWorld : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly HeadlessRenderDevice _device = new() { Record = false };
    private readonly CoreContext.Scope _scope;
    private readonly UIKitContext.Scope _kitScope;
    private readonly PlatformContext.Scope _platformScope;

    public KitBenchWorld(IGlyphRasterizer? rasterizer = null)
    {
        _scope = new CoreContext(stdout: TextWriter.Null).Enter();
        _kitScope = new UIKitContext(CoreContext.Current.EnginePrefs).Enter();

        // an input field hands its text to the platform keyboard
        _platformScope = new PlatformContext().Enter();
        Engine = new EngineCore(_clock) { GlyphRasterizer = rasterizer };
        Engine.Screen.SetSize(1280, 720);
        Root = new GameObject("UI Root") { Layer = LayerNames.UI };
        Root.AddComponent<UIRoot>();
        Root.AddComponent<UIPanel>();
        var cameraObject = new GameObject("UICamera") { Layer = LayerNames.UI };
        cameraObject.Transform.SetParent(Root.Transform, false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.CullingMask = 1 << LayerNames.UI;
    }

    public EngineCore Engine { get; }

    public GameObject Root { get; }

    private GlDevice? _gl;

    /// <summary>Opens a window of the screen's size and makes <see cref="WindowFrame"/> draw through its GL device.</summary>
    public void OpenWindow()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        BenchWindow.Open(1280, 720, "bench");
        _gl = GlDevice.Create(out string? reason) ?? throw new InvalidOperationException("no GL device: " + reason);
        Engine.Rendering.Device = _gl;
    }

    /// <summary>One frame drawn into the window: the engine frame and the GL device's drawing of the UI camera.</summary>
    public int WindowFrame()
    {
        GlDevice device = _gl ?? throw new InvalidOperationException("the window frame needs a display (run under Xvfb)");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        _clock.Advance(1.0 / 60);
        Engine.RunFrame();
        Engine.Rendering.RenderFrame(device);
        RL.EndDrawing();
        return Engine.Rendering.MainCamera is null ? 0 : 1;
    }

    /// <summary>A window frame whose render and the wait for the GL after it are timed (wall, nanoseconds); the engine frame before is not.</summary>
    public long TimedWindowFrame(Action waitForGl)
    {
        GlDevice device = _gl ?? throw new InvalidOperationException("the window frame needs a display (run under Xvfb)");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        _clock.Advance(1.0 / 60);
        Engine.RunFrame();
        long start = Paired.PairedClock.Now(Paired.PairedClockKind.Wall);
        Engine.Rendering.RenderFrame(device);
        waitForGl();
        long taken = Paired.PairedClock.Now(Paired.PairedClockKind.Wall) - start;
        RL.EndDrawing();
        return taken;
    }

    /// <summary>Reads one pixel of the screen, which waits for the GL to finish what it was given.</summary>
    public void ReadPixel(byte[] pixel) => _gl?.ReadPixels(null, new Vorn.Engine.Mathematics.RectInt(0, 0, 1, 1), pixel);

    public int Frame()
    {
        _clock.Advance(1.0 / 60);
        Engine.RunFrame();
        Engine.Rendering.RenderFrame(_device);
        return Engine.Rendering.MainCamera is null ? 0 : 1;
    }

    /// <summary>An atlas of one sprite, <paramref name="spriteName"/>, 16 pixels square on a texture of <paramref name="size"/>.</summary>
    public static UIAtlas MakeAtlas(string spriteName, int size)
    {
        var atlasObject = new GameObject("Atlas");
        UIAtlas atlas = atlasObject.AddComponent<UIAtlas>();
        var material = new Vorn.Engine.Assets.Material("atlas", null, UIShaders.Plain);
        material.SetTexture("_MainTex", new Vorn.Engine.Assets.Texture2D("atlas", size, size, new byte[size * size * 4]));
        atlas.spriteMaterial = material;
        var sd = new UISpriteData { name = spriteName };
        sd.SetRect(0, 0, 16, 16);
        atlas.spriteList.Add(sd);
        atlas.MarkSpriteListAsChanged();
        return atlas;
    }

    public void Dispose()
    {
        _gl?.Dispose();
        Engine.Dispose();
        _platformScope.Dispose();
        _kitScope.Dispose();
        _scope.Dispose();
    }
}
