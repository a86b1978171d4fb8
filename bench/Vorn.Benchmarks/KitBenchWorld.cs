using Vorn.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Text;
using Vorn.Engine.Timing;
using Vorn.UI;
using EngineCore = Vorn.Engine.Engine;

namespace Vorn.Benchmarks;

/// <summary>
/// The widget kit's benchmark world: an engine on a manual clock with a 1280 x 720 screen, a UI root with
/// one panel and its orthographic camera, and a frame step that runs the engine frame and builds the UI
/// camera's draw list on a headless device that records nothing.
/// </summary>
internal sealed class KitBenchWorld : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly HeadlessRenderDevice _device = new() { Record = false };
    private readonly CoreContext.Scope _scope;
    private readonly UIKitContext.Scope _kitScope;

    public KitBenchWorld(IGlyphRasterizer? rasterizer = null)
    {
        _scope = new CoreContext(stdout: TextWriter.Null).Enter();
        _kitScope = new UIKitContext(CoreContext.Current.EnginePrefs).Enter();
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
        Engine.Dispose();
        _kitScope.Dispose();
        _scope.Dispose();
    }
}
