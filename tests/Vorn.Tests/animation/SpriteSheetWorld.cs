/*
 * Sets up what the sprite sheet tests share: an animation context, a bundle world with generated
 * atlases, and a clock moved by hand. The constructor writes the bundle and runs one frame; Make
 * then builds an animator, and Run steps it and reads back the sprite names. Frame events gather
 * in Events, and logged errors are read through Errors.
 */
using System.Text.Json.Nodes;
using Vorn.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Script;
using Vorn.Tests.Resources.Support;
using static Vorn.Tests.Resources.Support.FacadeWorld;

namespace Vorn.Tests.Animation;

/// <summary>
/// A bundle world with the bundle "sheets.bytes": "Sheets/egg", a template whose multi-atlas holds the sprites
/// "egg_0" to "egg_9" on one texture, and "Sheets/bare", a template without one. Frames run 1/16 s each.
/// </summary>
internal sealed class SpriteSheetWorld : IDisposable
{
    /// <summary>
    /// A sixteenth is exact in binary, so adding up steps brings no rounding drift, and at 16
    /// frames per second one step is one sheet frame.
    /// </summary>
    public const double FrameSeconds = 1.0 / 16;
    public const string Egg = "Sheets/egg";
    public const string Bare = "Sheets/bare";
    public const string Late = "Late_web/egg";

    /// <param name="late">A bundle the manifest lists that only the content host has (its atlas "Late_web/egg").</param>
    private readonly AnimationContext.Scope _animation;

    public SpriteSheetWorld(DownloadFixture? downloads = null, string? late = null)
    {
        // Entered before the bundle world is made, and left after it in Dispose.
        _animation = new AnimationContext().Enter();
        F = new FacadeWorld(downloads, setup: w =>
        {
            w.WriteData(SheetBundle("sheets.bytes", "Sheets"), "sheets.bytes");
            w.Depends("sheets.bytes");
            if (late is not null)
            {
                // The late bundle is listed but its data is not written, so it has to be
                // downloaded.
                w.Depends(late);
            }
        });
        Frame();
    }

    public FacadeWorld F { get; }

    public List<string> Events { get; } = [];

    /// <summary>
    /// The log is filtered anew on each read, so a test sees the errors logged up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => F.W.EngineLog.Where(l => l.StartsWith("Error", StringComparison.Ordinal));

    public static string[] Frames(params int[] indexes) => indexes.Select(i => "egg_" + i).ToArray();

    /// <summary>
    /// Objects are added before those that refer to them: texture, material, sprites, atlas, then
    /// the templates.
    /// </summary>
    public static BundleWriter SheetBundle(string bundle, string folder)
    {
        var w = new BundleWriter(bundle);
        int tex = Texture(w, "sheet", 40, 4);
        int mat = w.AddObject(AssetKind.Material, "sheet", new JsonObject
        {
            ["shaderName"] = "Vorn/Sprite",
            ["textures"] = new JsonObject { ["_MainTex"] = new JsonObject { ["texture"] = BundleWriter.Local(tex) } },
        });
        var sprites = new JsonArray();
        // Ten squares of 4 × 4 fill the 40 × 4 texture from left to right; egg_3 starts at x = 12.
        for (int i = 0; i < 10; i++)
        {
            sprites.Add(BundleWriter.Local(w.AddObject(AssetKind.Sprite, "egg_" + i, new JsonObject
            {
                ["texture"] = BundleWriter.Local(tex),
                ["rect"] = new JsonArray(i * 4, 0, 4, 4),
            })));
        }

        // The atlas gets a base material and no clipping one, which the fallback test relies on.
        int atlas = w.AddObject(AssetKind.SpriteAtlas, "sheet", new JsonObject { ["sprites"] = sprites, ["material"] = BundleWriter.Local(mat) });
        w.AddAsset("egg", folder + "/egg", Template(w, "egg", Component("MulSpriteAtlas", new JsonObject { ["mAtlases"] = new JsonArray(BundleWriter.Local(atlas)) })));
        w.AddAsset("bare", folder + "/bare", Template(w, "bare"));
        return w;
    }

    /// <summary>An animator on a new sprite renderer, its animation object named <paramref name="name"/>, not playing yet.</summary>
    public (Sprite2DAnimator Animator, Sprite2DAnimation Animation) Make(string name = "hatch", string atlas = Egg, string[]? sprites = null,
        int fps = 16, bool loop = true, params (int Frame, string Name)[] events)
    {
        var go = new GameObject("Egg");
        var renderer = go.AddComponent<SpriteRenderer>();
        var forwarder = go.AddComponent<LuaAnimationEvent>();
        forwarder.Callback = Events.Add;
        var animator = go.AddComponent<Sprite2DAnimator>();
        // Turned off because the frame at the end would otherwise start the animation before the
        // test calls Play.
        animator.autoPlay = false;
        animator.spRenderer = renderer;
        animator.luaAnimeEvent = forwarder;
        var child = new GameObject(name);
        child.Transform.SetParent(go.Transform, false);
        var animation = child.AddComponent<Sprite2DAnimation>();
        animation.atlas = atlas;
        // Null means all ten sprites, while an empty array is kept as it is, for the test of a
        // sheet without frames.
        animation.sprites = sprites ?? Frames(0, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        animation.frame = fps;
        animation.loop = loop;
        animation.frameEvents = events.Length == 0 ? null : events.Select(e => new FrameEvent { frame = e.Frame, name = e.Name }).ToArray();
        animator.animations = [animation];
        // Lets the new components start, and gives the clock a normal step for Play to use.
        Frame();
        return (animator, animation);
    }

    /// <summary>The sprite the renderer shows, by name, or "-".</summary>
    public static string Shown(Sprite2DAnimator animator) => animator.spRenderer!.Sprite?.Name ?? "-";

    public void Frame(double seconds = FrameSeconds) => F.W.Frame(seconds);

    /// <summary>The sprite shown after each of <paramref name="count"/> frames.</summary>
    public string[] Run(Sprite2DAnimator animator, int count, double seconds = FrameSeconds)
    {
        // Entry 0 is the sprite after the first step, not the one Play showed; a test that needs
        // that one reads Shown before calling Run.
        var shown = new string[count];
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
            shown[i] = Shown(animator);
        }

        return shown;
    }

    public void Dispose()
    {
        // Torn down in reverse order, so the animation context is still entered while the world
        // closes.
        F.Dispose();
        _animation.Dispose();
    }
}
