/*
 * Checks the loading indicator that ResCache puts on a widget as a child object: first its
 * placement, depth, scale and turning through AddLoadingSprite, FindLoadingSprite and
 * RemoveLoadingSprite, then its life during SetUISpriteAsync and SetUITextureAsync with
 * showLoading. Removal takes effect only when a frame ends, so a test runs _w.Frame() before it
 * looks for the indicator's absence. The last test turns to LoadDefaultAsset and counts how often
 * the engine is asked.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Resources;
using Vorn.Tests.Resources.Support;
using Vorn.UI;

namespace Vorn.Tests.Resources.Facade;

/// <summary>The loading indicator: where it stands on its widget, its depth, and when the asynchronous widget members put it up and take it down.</summary>
public sealed class LoadingIndicatorTests : IDisposable
{
    private readonly FacadeWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Offsets from the pivot to the centre, with half sizes cut to whole numbers: 101 / 2 gives 50
    /// and 51 / 2 gives 25. From TopLeft the centre lies 50 to the right and 25 down, and y grows
    /// upwards, hence (50, -25).
    /// </summary>
    public static TheoryData<UIWidget.Pivot, int, int> Pivots => new()
    {
        { UIWidget.Pivot.TopLeft, 50, -25 },
        { UIWidget.Pivot.Top, 0, -25 },
        { UIWidget.Pivot.TopRight, -50, -25 },
        { UIWidget.Pivot.Left, 50, 0 },
        { UIWidget.Pivot.Center, 0, 0 },
        { UIWidget.Pivot.Right, -50, 0 },
        { UIWidget.Pivot.BottomLeft, 50, 25 },
        { UIWidget.Pivot.Bottom, 0, 25 },
        { UIWidget.Pivot.BottomRight, -50, 25 },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void The_indicator_stands_at_the_centre_of_a_101_by_51_widget(UIWidget.Pivot pivot, int x, int y)
    {
        UISprite widget = _w.Widget<UISprite>();
        widget.SetDimensions(101, 51);
        widget.pivot = pivot;
        // Set after the pivot, so these values are in force when the indicator is placed. As a
        // child it starts from the widget's origin, so 7 and 8 do not enter the expected position,
        // but the z of 3 does.
        widget.Transform.LocalPosition = new Vector3(7, 8, 3);

        ResCache.AddLoadingSprite(widget);

        GameObject indicator = ResCache.FindLoadingSprite(widget)!;
        Assert.Equal(ResCache.LoadingSpriteName, indicator.Name);
        Assert.Same(widget.Transform, indicator.Transform.Parent);
        Assert.Equal(new Vector3(x, y, 3), indicator.Transform.LocalPosition);
    }

    /// <summary>
    /// The arguments after the widget are depth, x, y and scale. Depth 0 stands for one above the
    /// widget, 7 + 1 = 8, while 3 is used as given even though it lies below the widget's 7. The
    /// scale applies to x and y only; z stays 1.
    /// </summary>
    [Fact]
    public void Offsets_scale_and_depth_follow_the_arguments_and_depth_0_sits_just_above_the_widget()
    {
        UITexture widget = _w.Widget<UITexture>();
        widget.depth = 7;
        ResCache.AddLoadingSprite(widget, 0, 4, -6, 2f);
        UISprite indicator = ResCache.FindLoadingSprite(widget)!.GetComponent<UISprite>()!;
        Assert.Equal((8, new Vector3(4, -6, 0), new Vector3(2, 2, 1)), (indicator.depth, indicator.Transform.LocalPosition, indicator.Transform.LocalScale));

        UITexture other = _w.Widget<UITexture>("other");
        other.depth = 7;
        ResCache.AddLoadingSprite(other, 3);
        Assert.Equal(3, ResCache.FindLoadingSprite(other)!.GetComponent<UISprite>()!.depth);
    }

    [Fact]
    public void A_second_indicator_is_not_added_and_removing_one_that_is_not_there_does_nothing()
    {
        UISprite widget = _w.Widget<UISprite>();
        ResCache.RemoveLoadingSprite(widget);
        ResCache.AddLoadingSprite(widget);
        ResCache.AddLoadingSprite(widget);
        Assert.Equal(1, widget.Transform.ChildCount);

        ResCache.RemoveLoadingSprite(widget);
        _w.Frame();
        Assert.Null(ResCache.FindLoadingSprite(widget));
    }

    /// <summary>
    /// Turning is driven by the frame loop, so the rotation is compared across one frame. The check
    /// asks only that it changed, not by how much.
    /// </summary>
    [Fact]
    public void The_indicator_is_a_turning_sprite_of_its_own_atlas()
    {
        UISprite widget = _w.Widget<UISprite>();
        ResCache.AddLoadingSprite(widget);
        UISprite indicator = ResCache.FindLoadingSprite(widget)!.GetComponent<UISprite>()!;
        Assert.True(indicator.isValid);
        Assert.Equal("loading", indicator.mainTexture!.Name);

        Quaternion before = indicator.Transform.LocalRotation;
        _w.Frame();
        Assert.NotEqual(before, indicator.Transform.LocalRotation);
    }

    /// <summary>
    /// Success takes the indicator down and failure leaves it up. The extra frame after each
    /// callback matters in both halves: it lets a requested removal happen, and it shows that the
    /// indicator on failing is not just late to go.
    /// </summary>
    [Fact]
    public void SetUISpriteAsync_shows_the_indicator_until_the_atlas_is_applied_and_a_failed_load_leaves_it()
    {
        UISprite sprite = _w.Widget<UISprite>();
        bool? ok = null;
        ResCache.SetUISpriteAsync(sprite, "Kit/atlas", "icon", (s, _, _) => ok = s, showLoading: true);
        Assert.NotNull(ResCache.FindLoadingSprite(sprite));
        _w.FramesUntil(() => ok is not null);
        _w.Frame();
        Assert.True(ok);
        Assert.Null(ResCache.FindLoadingSprite(sprite));

        UITexture failing = _w.Widget<UITexture>("failing");
        (bool, EngineObject?, AbstractLoader?)? got = null;
        ResCache.SetUITextureAsync(failing, "Kit/none", (s, o, l) => got = (s, o, l), showLoading: true);
        _w.FramesUntil(() => got is not null);
        _w.Frame();
        Assert.Equal((false, null, null), got);
        Assert.NotNull(ResCache.FindLoadingSprite(failing));
    }

    [Fact]
    public void On_an_atlas_already_loaded_everything_happens_before_the_call_returns()
    {
        // Loads the atlas beforehand, so the asynchronous call below finds it ready and can finish
        // without a frame.
        ResManager.LoadAsset<ObjectTemplate>("Kit/atlas");
        UISprite sprite = _w.Widget<UISprite>();
        var steps = new List<string>();
        // Each entry records success, the object's name, the sprite name already set on the widget
        // and whether the indicator is still there. The callback thus sees the finished state, and
        // "returned" must come second.
        ResCache.SetUISpriteAsync(sprite, "Kit/atlas", "egg", (s, o, _) =>
            steps.Add($"{s} {o?.Name} {sprite.spriteName} {ResCache.FindLoadingSprite(sprite) is not null}"), showLoading: true);
        steps.Add("returned");

        // the indicator was put up and asked to go (it goes at the end of the frame)
        Assert.Equal(["True atlas egg True", "returned"], steps);
        _w.Frame();
        Assert.Null(ResCache.FindLoadingSprite(sprite));
    }

    /// <summary>
    /// The count of 3 is made up of one question for the absent texture asked twice, one for the
    /// default texture asked three times, and one for the same path as ObjectTemplate, since the
    /// type belongs to the key. LoadDefaultAllAssets comes after the count is checked.
    /// </summary>
    [Fact]
    public void A_default_asset_is_asked_of_the_engine_once_per_type_and_path_and_a_miss_stays_a_miss()
    {
        int asked = 0;
        Func<string, AssetKind, EngineObject?> builtin = _w.Context.LoadBuiltin;
        // Wraps the loader that was there before, so the answers stay the same and only the
        // questions are counted.
        _w.Context.LoadBuiltin = (path, kind) =>
        {
            asked++;
            return builtin(path, kind);
        };

        Assert.Null(ResCache.LoadDefaultAsset<Texture>("DefaultRes/absent"));
        Assert.Null(ResCache.LoadDefaultAsset<Texture>("DefaultRes/absent"));
        Assert.NotNull(ResCache.LoadDefaultAsset<Texture>(BuiltinResources.DefaultTexturePath));
        Assert.Same(ResCache.LoadDefaultAsset<Texture>(BuiltinResources.DefaultTexturePath), ResCache.LoadDefaultAsset<Texture>(BuiltinResources.DefaultTexturePath));
        Assert.Null(ResCache.LoadDefaultAsset<ObjectTemplate>(BuiltinResources.DefaultTexturePath));
        Assert.Equal(3, asked);
        Assert.Single(ResCache.LoadDefaultAllAssets<Texture>(BuiltinResources.DefaultTexturePath)!);
    }
}
