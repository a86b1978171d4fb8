/*
 * Turns an image source of the markup into something the layout can measure and draw. The
 * constructor settles the kind once: a clock, a sprite of an atlas, or a refused source whose
 * atlas path stays empty. Width, Height and Draw then go through HasAtlas, which looks for a
 * missing atlas again, so an image made early can fill in later. A clock has no atlas and draws
 * through its font as a label. OnRelease gives the loader back and forgets the atlas.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.UI.Html;

namespace Vorn.UI;

/// <summary>
/// An image of the HTML layout: the live clock ("#time"), or a sprite of a kit atlas named "atlas/sprite",
/// still or, with a frame rate of 0 or more, played through the sprites whose names start with the sprite's.
/// </summary>
/// <remarks>
/// Thread: main only. The atlas part must be a plain name (letters, digits, "_" and "-"): markup from outside
/// names no other resource path. An atlas not on the device is fetched in the background; the image stays
/// 1 x 1 and draws nothing until a later layout finds it.
/// </remarks>
public sealed class UIHtmlImage : HtmlImage
{
    public const string TimeSource = "#time";
    private const string LogTag = "UIHtmlImage";

    public readonly bool isTime;
    public readonly UIHtmlFont? timeFont;
    public readonly string spriteName = "";
    public readonly bool isAnim;
    public readonly int FPS;
    public UIAtlas? uiAtlas;

    /// <summary>
    /// Empty for a clock or a refused source, which keeps HasAtlas from searching at all.
    /// </summary>
    private readonly string _atlasPath = "";
    /// <summary>
    /// The loader behind uiAtlas, held until OnRelease or until a newer load replaces it.
    /// </summary>
    private Vorn.Resources.AbstractLoader? _loader;

    public UIHtmlImage(UIHtmlDevice device, string src, int fps)
    {
        ArgumentNullException.ThrowIfNull(device);
        FPS = fps;
        if (string.Equals(src, TimeSource, StringComparison.OrdinalIgnoreCase))
        {
            isTime = true;
            // The cast holds because this device's LoadFont makes only UIHtmlFont objects. The
            // font sits in the device's cache, so the device releases it and OnRelease here leaves
            // it alone.
            timeFont = (UIHtmlFont)device.LoadFont("code", 16, false, false);
            return;
        }

        // Splits at the last slash: "face/smile" gives atlas "face" and sprite "smile". "smile"
        // and "/smile" give an empty atlas, and "a/b/c" gives atlas "a/b"; IsPlainName refuses
        // both.
        int slash = src.LastIndexOf('/');
        string atlas = slash > 0 ? src[..slash] : "";
        spriteName = slash >= 0 ? src[(slash + 1)..] : src;
        isAnim = fps >= 0;
        if (!IsPlainName(atlas) || spriteName.Length == 0 || spriteName.Any(char.IsControl))
        {
            VORNLog.Warning(LogTag, "the image source \"{0}\" names no atlas sprite; it is not shown", Shorten(src));
            return;
        }

        // Folder and asset share the name: "face" becomes "Atlases/face/face".
        _atlasPath = "Atlases/" + atlas + "/" + atlas;
        FindAtlas(fetch: true);
    }

    public override int Width => isTime ? 120 : Size().X;

    public override int Height => isTime ? 20 : Size().Y;

    /// <summary>The clock's text: hours, minutes, seconds and milliseconds of the local time.</summary>
    public static string ClockText(DateTime now) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", now.Hour, now.Minute, now.Second, now.Millisecond);

    public override void Draw(string id, HtmlRect rect, HtmlColor color, string linkText, object? userData)
    {
        if (isTime)
        {
            // The child is named "time" whatever id came in, because UIHtmlDemo.TickClocks finds
            // clock labels by that name.
            timeFont!.Draw("time", rect, color, ClockText(HtmlEngine.Current.LocalNow()), false, 0, HtmlColor.Black, 0, linkText, userData);
            return;
        }

        if (!HasAtlas() || uiAtlas is not { } atlas)
        {
            return;
        }

        if (UIHtml.RootOf(userData) is not { } html)
        {
            HtmlEngine.Current.Log(HtmlLogLevel.Error, UIHtml.NoRootMessage);
            return;
        }

        GameObject go = html.TakeChild(UIHtml.SpriteChild, string.IsNullOrEmpty(id) ? "image" : id);
        UISprite sprite = go.GetComponent<UISprite>() ?? go.AddComponent<UISprite>();
        // The pivot is the centre and layout y grows downwards: a 30 x 40 rect at (10, 20) puts
        // the child at (25, -40).
        go.Transform.LocalPosition = new Vector3(rect.X + (rect.Width / 2), (-rect.Height / 2) - rect.Y, -1f);
        if (VORNCore.IsArabic && html.isArabicFlip)
        {
            sprite.isflipVert = true;
        }

        sprite.pivot = UIWidget.Pivot.Center;
        sprite.atlas = atlas;
        sprite.color = UIHtmlDevice.ToColor(color);
        sprite.depth = 15;
        sprite.width = rect.Width;
        sprite.height = rect.Height;
        if (isAnim)
        {
            UISpriteAnimation animation = go.GetComponent<UISpriteAnimation>() ?? go.AddComponent<UISpriteAnimation>();
            // A reused child may carry an animation that StopAnimation switched off, so it is
            // switched on again.
            animation.Enabled = true;
            animation.framesPerSecond = FPS;
            animation.namePrefix = spriteName;
        }
        else
        {
            UIHtmlDevice.StopAnimation(go);
            sprite.spriteName = spriteName;
            Vector3 scale = go.Transform.LocalScale;
            // A child left with a zero y scale would show nothing, so its height is restored.
            if (scale.Y == 0f)
            {
                go.Transform.LocalScale = new Vector3(scale.X, 1f, 1f);
            }
        }

        UIHtmlDevice.SetLink(go, sprite, linkText, html, new Vector2(rect.Width, rect.Height));
    }

    public override void OnRelease()
    {
        ReleaseOnDestroy.UnCache(_loader);
        _loader = null;
        uiAtlas = null;
    }

    private (int X, int Y) Size()
    {
        if (!HasAtlas() || uiAtlas is not { } atlas)
        {
            return (1, 1);
        }

        UISpriteData? sd = null;
        if (isAnim)
        {
            // The first sprite in list order with the prefix sets the size for the whole
            // animation.
            foreach (UISpriteData d in atlas.spriteList)
            {
                if (d.name.StartsWith(spriteName, StringComparison.Ordinal))
                {
                    sd = d;
                    break;
                }
            }
        }
        else
        {
            sd = atlas.GetSprite(spriteName);
        }

        return sd is null ? (1, 1) : (Even(sd.width), Even(sd.height));
    }

    /// <summary>
    /// Rounds odd sizes up: 15 gives 16 and 16 stays. Zero and negatives give 1, as a negative odd
    /// number has remainder -1 and takes the second branch.
    /// </summary>
    private static int Even(int v) => v % 2 == 1 ? v + 1 : Math.Max(1, v);

    // an atlas that came after the image was made is taken up by the next layout
    private bool HasAtlas()
    {
        if (uiAtlas is null && _atlasPath.Length > 0)
        {
            // Only looks for a local atlas; the constructor has already asked for the download,
            // and layouts need not repeat it.
            FindAtlas(fetch: false);
        }

        return uiAtlas is not null;
    }

    private void FindAtlas(bool fetch)
    {
        if (!ResManager.IsLocalAsset(_atlasPath))
        {
            if (fetch)
            {
                ResManager.TryLoadAsset(_atlasPath);
            }

            return;
        }

        // The atlas is set only inside the callback, so HasAtlas tests uiAtlas again after this
        // call instead of assuming success.
        ResManager.LoadAsset<ObjectTemplate>(_atlasPath, (ok, obj, loader) =>
        {
            if (!ok || obj is not ObjectTemplate template)
            {
                return;
            }

            ReleaseOnDestroy.UnCache(_loader);
            _loader = loader;
            uiAtlas = UIKit.Current.AtlasFromTemplate(template);
        });
    }

    /// <summary>
    /// Accepts 1 to 64 ASCII characters. Slashes and dots are refused, so the name cannot step out
    /// of the "Atlases/" folder.
    /// </summary>
    private static bool IsPlainName(string name)
    {
        if (name.Length is 0 or > 64)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    private static string Shorten(string s) => s.Length <= 64 ? s : s[..64] + "...";
}
