using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Tests.Core.Support;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.UI.Kit;

/// <summary>
/// An engine and a core context with a UI root (flexible, at the origin) holding one panel, a 1280 x 720
/// screen, an atlas of a 64 x 64 texture, and a UI camera; frames run on a manual clock.
/// </summary>
internal sealed class KitFixture : IDisposable
{
    private readonly CoreFixture _core = new();

    public KitFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        Engine = new EngineRoot(Clock);
        Engine.Screen.SetSize(screenWidth, screenHeight);
        (RootObject, Root, Panel, Camera) = MakeRoot();
        Camera.ClearFlags = CameraClearFlags.Depth;
        Atlas = MakeAtlas("Atlas", 64, 64);
    }

    /// <summary>A flexible UI root at the origin holding one panel, and its orthographic camera of one unit a pixel.</summary>
    internal static (GameObject RootObject, UIRoot Root, UIPanel Panel, Camera Camera) MakeRoot()
    {
        var rootObject = new GameObject("UI Root") { Layer = LayerNames.UI };
        UIRoot root = rootObject.AddComponent<UIRoot>();
        root.ignoreScaleResize = false;
        UIPanel panel = rootObject.AddComponent<UIPanel>();
        var cameraObject = new GameObject("UICamera") { Layer = LayerNames.UI };
        cameraObject.Transform.SetParent(rootObject.Transform, false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.NearClipPlane = -10f;
        camera.FarClipPlane = 10f;
        camera.CullingMask = 1 << LayerNames.UI;
        return (rootObject, root, panel, camera);
    }

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public GameObject RootObject { get; }

    public UIRoot Root { get; }

    public UIPanel Panel { get; }

    public Camera Camera { get; }

    public UIAtlas Atlas { get; }

    public CapturingEngineLog Log => _core.Log;

    public UIKit Kit => UIKit.Current;

    /// <summary>Errors logged through the framework log, for the bad-input cases.</summary>
    public string[] Errors => Array.ConvertAll(Array.FindAll(Log.Entries, e => e.Type == Vorn.Engine.Logging.LogType.Error), e => e.Text);

    public UIAtlas MakeAtlas(string name, int width, int height)
    {
        var go = new GameObject(name);
        UIAtlas atlas = go.AddComponent<UIAtlas>();
        var texture = new Texture2D(name, width, height, new byte[width * height * 4]);
        var material = new Material(name, null, UIShaders.Plain);
        material.SetTexture("_MainTex", texture);
        atlas.spriteMaterial = material;
        return atlas;
    }

    public UISpriteData AddSprite(UIAtlas atlas, string name, int x, int y, int w, int h, int border = 0)
    {
        var sd = new UISpriteData { name = name };
        sd.SetRect(x, y, w, h);
        sd.SetBorder(border, border, border, border);
        atlas.spriteList.Add(sd);
        atlas.MarkSpriteListAsChanged();
        return sd;
    }

    public T AddWidget<T>(GameObject? parent = null, int depth = 0, int width = 100, int height = 60)
        where T : UIWidget, new()
    {
        T w = UITools.AddWidget<T>(parent ?? RootObject, depth);
        w.SetDimensions(width, height);
        return w;
    }

    public UISprite AddSprite(string spriteName, GameObject? parent = null, int depth = 0, UIAtlas? atlas = null)
    {
        UISprite s = AddWidget<UISprite>(parent, depth);
        s.atlas = atlas ?? Atlas;
        s.spriteName = spriteName;
        return s;
    }

    public void RunFrame()
    {
        Clock.Advance(1.0 / 60);
        Engine.RunFrame();
    }

    /// <summary>The headless device frames render with: it keeps the resolved items of the last frame.</summary>
    public HeadlessRenderDevice Device { get; } = new();

    /// <summary>Runs a frame and renders it headless; the UI camera's draw list then holds what it drew.</summary>
    public DrawList RenderFrame()
    {
        RunFrame();
        Engine.Rendering.RenderFrame(Device);
        return Camera.DrawList;
    }

    public void Dispose()
    {
        Engine.Dispose();
        _core.Dispose();
    }

    /// <summary>The quads of a widget in its own space: four corners each, bottom-left first.</summary>
    public static Vector2[][] Quads(UIWidget w)
    {
        List<Vector3> v = w.geometry.verts;
        var quads = new Vector2[v.Count / 4][];
        for (int q = 0; q < quads.Length; q++)
        {
            quads[q] = [Xy(v[q * 4]), Xy(v[q * 4 + 1]), Xy(v[q * 4 + 2]), Xy(v[q * 4 + 3])];
        }

        return quads;
    }

    private static Vector2 Xy(Vector3 p) => new(p.X, p.Y);
}
