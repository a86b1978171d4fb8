/*
 * Covers two ways of giving widgets their images: WebManager, which loads pictures from the data
 * folder and caches them by name, and MulSpriteAtlas, which looks sprite names up in a list of
 * atlases. WritePicture puts real PNG files into the ResourceFixture's folder, and the tests then
 * pass the same relative paths to WebManager. The order of calls matters in both halves, because a
 * cached picture or an already built name map hides later changes.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Tests.Resources.Support;
using Vorn.TestSupport;
using Vorn.UI;
using SpriteAtlas = Vorn.Animation.SpriteAtlas;

namespace Vorn.Tests.UI.Kit;

/// <summary>Pictures from the data folder on sprites and textures, and sprites found across several sprite-sheet atlases.</summary>
public sealed class PicturesAndAtlasesTests : IDisposable
{
    private readonly ResourceFixture _resources = new();
    private readonly KitFixture _kit = new();

    /// <summary>
    /// Disposes in the reverse order of creation, so the engine is gone before the data folder's
    /// fixture is.
    /// </summary>
    public void Dispose()
    {
        _kit.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// Writes a PNG with the same value in all its pixel bytes, making the folders its path needs;
    /// the tests tell pictures apart by size alone.
    /// </summary>
    private void WritePicture(string path, int width, int height)
    {
        var image = new PngImage(width, height);
        image.Pixels.Fill(200);
        string full = Path.Combine(_resources.DataFolder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        image.Write(full);
    }

    [Fact]
    public void A_picture_is_cached_by_name_until_reset_and_replaces_the_sprites_atlas_each_time()
    {
        WritePicture("Pictures/a.png", 8, 4);
        WritePicture("Pictures/b.png", 16, 16);
        UISprite first = _kit.AddSprite("none");
        UISprite second = _kit.AddSprite("none");

        WebManager.SetUISpriteRGBA("Pictures/a.png", first, "avatar");
        // The path names b.png, but "avatar" is already cached from a.png, so the name decides and
        // the second sprite gets the 8 x 4 picture.
        WebManager.SetUISpriteRGBA("Pictures/b.png", second, "avatar");
        UIAtlas atlas = first.atlas!;
        Assert.Equal((8, 4), (atlas.texture!.Width, atlas.texture.Height));
        Assert.Same(atlas.texture, second.atlas!.texture);
        Assert.Equal("avatar", first.spriteName);
        Assert.Equal(UIShaders.Plain, atlas.spriteMaterial!.ShaderName);

        WebManager.SetUISpriteRGBA("Pictures/a.png", first, "avatar");
        Assert.NotSame(atlas, first.atlas);
        // The new atlas must take the old one's place on the game object, or repeated calls would
        // pile up components.
        Assert.Single(first.GameObject.GetComponents<UIAtlas>());

        // With the cache empty, "avatar" is read from b.png at last, which the 16 x 16 size
        // proves.
        WebManager.Reset();
        WebManager.SetUISpriteRGB("Pictures/b.png", second, "avatar");
        Assert.Equal((16, 16, TextureFormat.RGB24), (second.atlas!.texture!.Width, second.atlas.texture.Height, ((Texture2D)second.atlas.texture).Format));
        _kit.RenderFrame();
        Assert.NotNull(second.drawCall);
    }

    [Fact]
    public void A_missing_or_broken_picture_leaves_the_widget_unchanged_and_caches_nothing()
    {
        UITexture texture = _kit.AddWidget<UITexture>();
        File.WriteAllBytes(Path.Combine(_resources.DataFolder, "broken.png"), [1, 2, 3]);
        // The failing loads share the name "pic" with the good one below, so a failure kept in the
        // cache would block it.
        WebManager.SetUITextureRGBA("missing.png", texture, "pic");
        WebManager.SetUITextureRGBA("broken.png", texture, "pic");
        WebManager.SetUITextureRGBA("../outside.png", texture, "pic");
        Assert.Null(texture.mainTexture);

        WritePicture("missing.png", 4, 4);
        WebManager.SetUITextureRGBA("missing.png", texture, "pic");
        Assert.Equal("pic", texture.mainTexture!.Name);
    }

    [Fact]
    public void A_picture_larger_than_the_limit_is_refused()
    {
        // One pixel over the limit in width; a height of 1 keeps the file small.
        WritePicture("huge.png", WebImages.MaxDimension + 1, 1);
        UITexture texture = _kit.AddWidget<UITexture>();
        WebManager.SetUITextureRGBA("huge.png", texture, "huge");
        Assert.Null(texture.mainTexture);
    }

    [Fact]
    public void Sprites_are_found_across_atlases_later_ones_winning_and_unknown_names_clear_the_renderer()
    {
        var tex = new Texture2D("sheet", 4, 4, new byte[64]);
        Sprite Make(string name) => new(name, tex, new Rect(0, 0, 4, 4), new(0.5f, 0.5f), 100f, default);
        // The null entry checks that a gap in an atlas's sprite list does not break the lookup.
        var first = new SpriteAtlas("first", [Make("run_0"), Make("shared"), null], new Material("first", null, "Vorn/Sprite"));
        var second = new SpriteAtlas("second", [Make("shared"), Make("jump_0")], new Material("second", null, "Vorn/Sprite"));
        MulSpriteAtlas mul = new GameObject("sheets").AddComponent<MulSpriteAtlas>();
        mul.mAtlases.Add(first);
        mul.mAtlases.Add(second);

        // This first lookup builds the name map, so atlases have to be in mAtlases before it.
        Assert.Same(first, mul.GetSpriteAtlas("run_0"));
        Assert.Same(second, mul.GetSpriteAtlas("shared"));
        Assert.Null(mul.GetSpriteAtlas("nope"));
        // The same sprite gets a material in the alpha-test queue for 3 and the atlas's own
        // material for 7. The former must be one shared object, not a new one on each call.
        Assert.Equal(SpriteAtlas.AlphaTestQueue, mul.GetMaterial("jump_0", 3, false, false)!.RenderQueue);
        Assert.Same(mul.GetMaterial("jump_0", 3, false, false), mul.GetMaterial("jump_0", 3, false, false));
        Assert.Same(second.material, mul.GetMaterial("jump_0", 7, false, false));

        // atlases added after the first lookup are not in the name map
        mul.mAtlases.Add(new SpriteAtlas("third", [Make("late")]));
        Assert.Null(mul.GetSprite("late"));

        SpriteRenderer renderer = new GameObject("dino").AddComponent<SpriteRenderer>();
        renderer.SortingOrder = 7;
        // An order of -9999 leaves the renderer's sorting order alone, so it stays 7.
        mul.SetSprite(renderer, "run_0", 0, -9999, false, false);
        Assert.Equal(("run_0", 7), (renderer.Sprite!.Name, renderer.SortingOrder));
        // An unknown name clears the sprite and the material, yet the given order of 3 is still
        // applied.
        mul.SetSprite(renderer, "nope", 0, 3, false, false);
        Assert.Equal((null, null, 3), (renderer.Sprite, renderer.SharedMaterial, renderer.SortingOrder));

        // a second multi-atlas listing the same atlas still learns its names
        MulSpriteAtlas other = new GameObject("other").AddComponent<MulSpriteAtlas>();
        other.mAtlases.Add(first);
        Assert.Same(first, other.GetSpriteAtlas("run_0"));
    }
}
