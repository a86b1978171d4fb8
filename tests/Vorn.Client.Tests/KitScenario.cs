using System.Numerics;
using Vorn.App;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Raylib;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;
using Vorn.UI;
using EngineRoot = Vorn.Engine.Engine;

namespace Vorn.Client.Tests;

/// <summary>
/// The widget kit drawn through the window's GL device in a child process: a softly clipped panel, nested
/// hard clips, a sprite drawn through a stencil mask and a texture cut by its alpha, over black, one UI
/// pixel per screen pixel with the origin at the centre. The last frame becomes the screenshot.
/// </summary>
internal static class KitScenario
{
    public const int Width = 240;
    public const int Height = 160;

    /// <summary>Centres of the four cases in UI pixels (y up from the window's centre).</summary>
    public static readonly Vector2 SoftClip = new(-60, 40);
    public static readonly Vector2 NestedClip = new(60, 40);
    public static readonly Vector2 Stencil = new(-60, -40);
    public static readonly Vector2 AlphaClip = new(60, -40);

    /// <summary>The soft clip: 80 x 50, fading over the last 10 pixels left and right.</summary>
    public const float SoftHalfWidth = 40f;
    public const float Softness = 10f;

    /// <summary>The window pixel of a point in UI pixels.</summary>
    public static (int X, int Y) Pixel(Vector2 ui) => ((int)(Width / 2 + ui.X), (int)(Height / 2 - ui.Y));

    public static int Run(string screenshot, TextWriter report) => RunInWindow(Width, Height, screenshot, report, Build);

    /// <summary>
    /// Builds a scene in an engine of its own (Raylib's glyph rasteriser on it) and draws three frames of it
    /// in a window of the given size; the last becomes the screenshot.
    /// </summary>
    public static int RunInWindow(int width, int height, string screenshot, TextWriter report, Action build)
    {
        var clock = new ManualClock();
        using var engine = new EngineRoot(clock) { GlyphRasterizer = new RaylibGlyphRasterizer() };
        engine.LogSink = (kind, message) => report.WriteLine(kind + ": " + message);
        using EngineScope entered = engine.Enter();
        using RunContexts.Scope contexts = new RunContexts(engine, report).Enter();
        using var host = new RaylibHost(new HostOptions(width, height, FrameLimit: 3, ScreenshotPath: screenshot), report);
        using var target = new EngineFrameTarget(engine, host, clock);
        engine.Screen.SetSize(width, height);
        build();
        int code = host.Run(target, new EnginePlatformFeed(engine), new FixedFrameClock(1.0 / 60));
        report.WriteLine($"screenshot {host.ScreenshotWritten}");
        return code;
    }

    private static void Build()
    {
        // the client's loading UI root, its camera switched on as the application's run does, over black
        GameObject root = FirstScene.BuildLoadingUIRoot();
        root.GetComponent<UIRoot>()!.minimumHeight = 1;
        Camera camera = root.GetComponentInChildren<Camera>()!;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.Enabled = true;
        UIAtlas atlas = MakeAtlas(root);

        // a red bar wider than its softly clipped panel
        UIPanel soft = Panel(root, SoftClip, 1, UIDrawCall.Clipping.SoftClip, new Vector4(0, 0, SoftHalfWidth * 2, 50), new Vector2(Softness, 0));
        Sprite(soft.GameObject, atlas, "white", Vector2.Zero, 120, 30, 0, Color.Red);

        // a green bar inside two hard clips shows only where both overlap: x from 80 to 100, y from 30 to 50
        UIPanel outer = Panel(root, NestedClip, 2, UIDrawCall.Clipping.SoftClip, new Vector4(0, 0, 80, 50), Vector2.Zero);
        UIPanel inner = Panel(outer.GameObject, new Vector2(45, 0), 3, UIDrawCall.Clipping.SoftClip, new Vector4(0, 0, 50, 40), Vector2.Zero);
        Sprite(inner.GameObject, atlas, "white", new Vector2(-45, 0), 200, 20, 0, Color.Green);

        // a dark disc marks the stencil; a blue square shows only inside it, then a red one only on the left
        // half, since a nearly clear widget over the right half clears the stencil there first
        UIPanel plain = Panel(root, Vector2.Zero, 4, UIDrawCall.Clipping.None, Vector4.Zero, Vector2.Zero);
        Texture(plain.GameObject, Disc(), Stencil, 40, 40, 0, new Color(0.25f, 0.25f, 0.25f, 1f), UIShaders.StencilMask);
        Sprite(plain.GameObject, atlas, "white", Stencil, 60, 60, 1, Color.Blue).mStencilClip = true;
        Sprite(plain.GameObject, atlas, "white", Stencil + new Vector2(15, 0), 30, 60, 2, new Color(1f, 1f, 1f, 0.02f)).mStencilClear = true;
        Sprite(plain.GameObject, atlas, "white", Stencil, 60, 60, 3, Color.Red).mStencilClip = true;

        // a yellow strip whose left half is too transparent for the alpha clip
        Texture(plain.GameObject, HalfClearStrip(), AlphaClip, 80, 20, 4, new Color(1f, 1f, 0f, 1f), UIShaders.AlphaClip);
    }

    private static UIPanel Panel(GameObject parent, Vector2 position, int depth, UIDrawCall.Clipping clipping, Vector4 region, Vector2 softness)
    {
        GameObject go = UITools.AddChild(parent);
        go.Transform.LocalPosition = new Vector3(position, 0f);
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        panel.clipping = clipping;
        panel.baseClipRegion = region;
        panel.clipSoftness = softness;
        return panel;
    }

    private static UISprite Sprite(GameObject parent, UIAtlas atlas, string name, Vector2 position, int width, int height, int depth, Color color)
    {
        UISprite s = UITools.AddSprite(UITools.AddChild(parent), atlas, name, depth);
        s.SetDimensions(width, height);
        s.color = color;
        s.Transform.LocalPosition = new Vector3(position, 0f);
        return s;
    }

    private static UITexture Texture(GameObject parent, Texture2D picture, Vector2 position, int width, int height, int depth, Color color, string shader)
    {
        UITexture t = UITools.AddWidget<UITexture>(UITools.AddChild(parent), depth);
        t.mainTexture = picture;
        // the kit registers its shaders with the render world when its first panel is enabled
        t.shader = EngineRoot.Current!.Rendering.FindShader(shader) ?? throw new InvalidOperationException("no shader " + shader);
        t.SetDimensions(width, height);
        t.color = color;
        t.Transform.LocalPosition = new Vector3(position, 0f);
        return t;
    }

    /// <summary>A 32 x 32 white disc with a hard edge.</summary>
    private static Texture2D Disc()
    {
        var pixels = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16f, 16f)) < 15.5f)
                {
                    pixels.AsSpan((y * 32 + x) * 4, 4).Fill(255);
                }
            }
        }

        return new Texture2D("disc", 32, 32, pixels) { Filter = TextureFilter.Point };
    }

    /// <summary>A 16 x 16 atlas holding one white sprite, inset so that filtering stays inside it.</summary>
    private static UIAtlas MakeAtlas(GameObject owner)
    {
        var pixels = new byte[16 * 16 * 4];
        pixels.AsSpan().Fill(255);
        var texture = new Texture2D("kit atlas", 16, 16, pixels);
        var material = new Material("kit atlas", null, UIShaders.Plain);
        material.SetTexture("_MainTex", texture);
        UIAtlas atlas = owner.AddComponent<UIAtlas>();
        atlas.spriteMaterial = material;
        var white = new UISpriteData { name = "white" };
        white.SetRect(2, 2, 12, 12);
        atlas.spriteList = [white];
        return atlas;
    }

    /// <summary>A 16 x 4 white strip: alpha 0.3 on the left half, 0.8 on the right.</summary>
    private static Texture2D HalfClearStrip()
    {
        var pixels = new byte[16 * 4 * 4];
        for (int i = 0; i < 16 * 4; i++)
        {
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = 255;
            pixels[i * 4 + 3] = i % 16 < 8 ? (byte)77 : (byte)204;
        }

        return new Texture2D("half clear strip", 16, 4, pixels) { Filter = TextureFilter.Point };
    }
}
