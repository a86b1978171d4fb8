using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.Resources;
using Vorn.Script;
using Vorn.Tests.Core.Support;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Tests.UI.Events;

/// <summary>
/// An engine on a manual clock with a 1280 x 720 screen, a UI root (one UI pixel per screen pixel, its origin
/// at the screen's centre) holding a panel and a UI camera, and, when asked, the script host with the whole
/// script surface. Input is injected and frames run one at a time.
/// </summary>
internal sealed class EventFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly CoreFixture _core;
    private readonly ResourceContext _resources = new();
    private readonly ResourceContext.Scope _resourceScope;

    public EventFixture(bool mobile = false)
    {
        _core = new CoreFixture(mobile ? Vorn.Engine.Platform.RuntimePlatform.Android : Vorn.Engine.Platform.RuntimePlatform.LinuxPlayer);
        _resourceScope = _resources.Enter();
        Engine = new EngineRoot(Clock);
        Engine.UsePlatform(new Vorn.Engine.Platform.ApplicationOptions
        {
            Platform = mobile ? Vorn.Engine.Platform.RuntimePlatform.Android : Vorn.Engine.Platform.RuntimePlatform.LinuxPlayer,
            DataDirectory = _core.DataFolder,
            CacheDirectory = Path.Combine(_core.DataFolder, "cache"),
        });
        _resources.FindEngineShader = Engine.Rendering.FindShader;
        Engine.Screen.SetSize(Width, Height);
        Engine.LogSink = (_, message) => EngineLog.Add(message);
        (RootObject, Root, Panel, Camera) = Kit.KitFixture.MakeRoot();
        UICamera = Camera.GameObject.AddComponent<UICamera>();
        Atlas = MakeAtlas();
        Frame();
    }

    public ManualClock Clock { get; } = new();

    public EngineRoot Engine { get; }

    public Input Input => Engine.Input;

    public GameObject RootObject { get; }

    public UIRoot Root { get; }

    public UIPanel Panel { get; }

    public Camera Camera { get; }

    public UICamera UICamera { get; }

    public UIAtlas Atlas { get; }

    public CoreFixture Core => _core;

    public CapturingEngineLog Log => _core.Log;

    public List<string> EngineLog { get; } = [];

    public LuaManager? Host { get; private set; }

    /// <summary>Errors of the framework log and the engine's own log lines, together.</summary>
    public string[] Errors =>
    [
        .. Array.ConvertAll(Array.FindAll(Log.Entries, e => e.Type is Vorn.Engine.Logging.LogType.Error or Vorn.Engine.Logging.LogType.Exception), e => e.Text),
        .. EngineLog,
    ];

    /// <summary>Runs one frame of 1/60 s.</summary>
    public void Frame(double seconds = 1.0 / 60)
    {
        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>The screen point of a point in the root's space (one unit one pixel, origin at the centre).</summary>
    public static Vector2 Screen(Vector2 ui) => new(ui.X + (Width / 2f), ui.Y + (Height / 2f));

    /// <summary>A sprite with a trigger box sized to it, and a recorder of its events.</summary>
    public (UISprite Sprite, EventRecorder Events) Target(string name, float x, float y, int width = 100, int height = 60, int depth = 0,
        GameObject? parent = null)
    {
        UISprite sprite = UITools.AddWidget<UISprite>(parent ?? RootObject, depth);
        sprite.GameObject.Name = name;
        sprite.atlas = Atlas;
        sprite.spriteName = "white";
        sprite.SetDimensions(width, height);
        sprite.Transform.LocalPosition = new Vector3(x, y, 0f);
        UITools.AddWidgetCollider(sprite.GameObject);
        EventRecorder recorder = sprite.GameObject.AddComponent<EventRecorder>();
        return (sprite, recorder);
    }

    /// <summary>A clipping child panel of the root at depth <paramref name="depth"/>.</summary>
    public UIPanel ClippedPanel(string name, int depth, Vector4 clip)
    {
        var go = new GameObject(name) { Layer = LayerNames.UI };
        go.Transform.SetParent(RootObject.Transform, false);
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = clip;
        panel.clipSoftness = Vector2.Zero;
        return panel;
    }

    /// <summary>A finger (0 and up) goes down, moves, comes up: one frame each.</summary>
    public void TouchDown(int finger, Vector2 ui)
    {
        Input.InjectTouch(finger, TouchPhase.Began, Screen(ui));
        Frame();
    }

    public void TouchMove(int finger, Vector2 ui)
    {
        Input.InjectTouch(finger, TouchPhase.Moved, Screen(ui));
        Frame();
    }

    public void TouchUp(int finger, Vector2 ui)
    {
        Input.InjectTouch(finger, TouchPhase.Ended, Screen(ui));
        Frame();
    }

    public void MouseTo(Vector2 ui)
    {
        Input.InjectMousePosition(Screen(ui));
        Frame();
    }

    public void MouseButton(int button, bool down)
    {
        Input.InjectMouseButton(button, down);
        Frame();
    }

    public void Key(KeyCode key)
    {
        Input.InjectKey(key, true);
        Frame();
        Input.InjectKey(key, false);
        Frame();
    }

    /// <summary>
    /// Starts the script host with the whole script surface on "src/main.lua" in the data folder; its
    /// "main" is <paramref name="main"/>.
    /// </summary>
    public LuaManager StartScripts(string main)
    {
        string path = Path.Combine(VORNDef.DataResPathNoFileProtocol, "src/main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "function __G__TRACKBACK_ERROR__(p, m, t) print('script error: ' .. tostring(m)) end\n" + main);
        var hostObject = new GameObject("LuaManager");
        Host = hostObject.AddComponent<LuaManager>();
        LuaBinder.Attach(Host);
        Assert.True(Host.StartInit() == ScriptStart.Started, "the scripts did not start: " + string.Join(" | ", Errors));
        return Host;
    }

    public T? Global<T>(string name) => Host!.GetLuaState()!.GetGlobal<T>(name);

    public void Run(string code) => Assert.True(Host!.GetLuaState()!.DoString(code), "chunk failed: " + string.Join(" | ", Errors));

    public void Dispose()
    {
        Engine.Dispose();
        _resourceScope.Dispose();
        _core.Dispose();
    }

    private UIAtlas MakeAtlas()
    {
        var go = new GameObject("Atlas");
        UIAtlas atlas = go.AddComponent<UIAtlas>();
        var texture = new Vorn.Engine.Assets.Texture2D("atlas", 8, 8, new byte[8 * 8 * 4]);
        var material = new Vorn.Engine.Assets.Material("atlas", null, UIShaders.Plain);
        material.SetTexture("_MainTex", texture);
        atlas.spriteMaterial = material;
        var sd = new UISpriteData { name = "white" };
        sd.SetRect(0, 0, 8, 8);
        atlas.spriteList.Add(sd);
        atlas.MarkSpriteListAsChanged();
        return atlas;
    }
}
