/*
 * Tests how loose pictures and a JSON list become one atlas, first through AtlasPacker alone and
 * then through a whole content build. The helpers paint small PNG files with known pixels into a
 * temporary folder, next to the list that names them. The packing test reads sizes, gaps and
 * pixels from the result, while the build tests load the finished bundle through the engine's
 * registry and check the template inside. Faulty lists go through BuildCommand, which must answer
 * with exit code 2 and a message that names the list.
 */
using Vorn.Build;
using Vorn.Engine.Assets;
using Vorn.Engine.Package;

namespace Vorn.Tools.Tests.Build;

public class AtlasPackerTests
{
    /// <summary>
    /// The pictures' folder has the list's name without ".json". Its trailing slash lets a file
    /// name be appended directly.
    /// </summary>
    private const string List = "content/res/Atlases/Kit/Kit.uiatlas.json";
    private const string Pictures = "content/res/Atlases/Kit/Kit.uiatlas/";

    /// <summary>A picture whose pixel (x, y) from the top-left is <paramref name="pixel"/>'s colour (RGBA).</summary>
    private static void Picture(TempDir tmp, string name, int width, int height, Func<int, int, uint> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The colour is packed as 0xRRGGBBAA. Each cast to byte keeps the lowest eight
                // bits after the shift, so 0x0000FFFF is opaque blue.
                uint c = pixel(x, y);
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);
            }
        }

        string path = Path.Combine(tmp.Path, Pictures, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Vorn.Engine.Assets.PngEncoder.Encode(rgba, width, height, alpha: true));
    }

    /// <summary>A 10 x 6 frame with a border, a 12 x 12 picture with a 4 x 5 opaque spot, and a 1 x 1 dot.</summary>
    private static void ThreeSprites(TempDir tmp)
    {
        // Blue holds the column times 20 and alpha the row times 40, so each pixel is different
        // and a shifted or flipped copy shows. The largest values, 180 and 200, still fit a byte.
        Picture(tmp, "frame.png", 10, 6, (x, y) => 0xFF000000u | (uint)(x * 20) << 8 | (uint)(y * 40));
        // The surroundings are the same green as the spot but with alpha 0, so the trim has to go
        // by alpha and not by colour.
        Picture(tmp, "spot.png", 12, 12, (x, y) => x is >= 3 and < 7 && y is >= 2 and < 7 ? 0x00FF00FFu : 0x00FF0000u);
        Picture(tmp, "dot.png", 1, 1, (_, _) => 0x0000FFFFu);
        tmp.Write(List, """
            { "padding": 2, "sprites": [
              { "name": "frame", "file": "frame.png", "border": [2, 1, 3, 2] },
              { "name": "spot", "file": "spot.png", "trim": true },
              { "name": "dot", "file": "dot.png" } ] }
            """);
    }

    [Fact]
    public void Sprites_are_packed_apart_with_their_pixels_borders_and_trimmed_padding()
    {
        using var tmp = new TempDir();
        ThreeSprites(tmp);

        AtlasPacker.Result atlas = AtlasPacker.Pack(Path.Combine(tmp.Path, List));

        // The size and the sprite order are fixed expectations. A packer that places sprites
        // differently may need a new size here, while the gap checks below hold for any layout.
        Assert.Equal((32, 16), (atlas.Width, atlas.Height));
        Assert.Equal(["frame", "spot", "dot"], atlas.Sprites.Select(s => s.Name));
        AtlasPacker.PlacedSprite frame = atlas.Sprites[0], spot = atlas.Sprites[1], dot = atlas.Sprites[2];
        Assert.Equal((10, 6), (frame.Width, frame.Height));
        Assert.Equal([2, 1, 3, 2], frame.Border);
        Assert.Equal([0, 0, 0, 0], frame.Padding);
        // trimmed to the spot: 3 clear columns left, 5 right, 2 clear rows above and 5 below
        Assert.Equal((4, 5), (spot.Width, spot.Height));
        // The first number is the left side and the last the top. The right has 12 - 3 - 4 = 5
        // columns and the bottom 12 - 2 - 5 = 5 rows, so the two in the middle are equal.
        Assert.Equal([3, 5, 5, 2], spot.Padding);
        Assert.Equal((1, 1), (dot.Width, dot.Height));

        foreach (AtlasPacker.PlacedSprite a in atlas.Sprites)
        {
            // The list's padding of 2 must also be kept towards the atlas edge, on all four sides.
            Assert.True(a.X >= 2 && a.Y >= 2 && a.X + a.Width + 2 <= atlas.Width && a.Y + a.Height + 2 <= atlas.Height, a.Name + " keeps the gap to the edge");
            foreach (AtlasPacker.PlacedSprite b in atlas.Sprites.Where(b => b != a))
            {
                // Two rectangles are apart when a gap of at least 2 separates them on one axis;
                // they may overlap on the other.
                bool apart = a.X + a.Width + 2 <= b.X || b.X + b.Width + 2 <= a.X || a.Y + a.Height + 2 <= b.Y || b.Y + b.Height + 2 <= a.Y;
                Assert.True(apart, a.Name + " and " + b.Name + " keep the gap between them");
            }
        }

        // Packs a pixel back into the form that Picture takes, so that the colours can be compared
        // directly.
        uint At(int x, int y)
        {
            int i = (y * atlas.Width + x) * 4;
            return (uint)atlas.Pixels[i] << 24 | (uint)atlas.Pixels[i + 1] << 16 | (uint)atlas.Pixels[i + 2] << 8 | atlas.Pixels[i + 3];
        }

        // This is the frame's last pixel, with blue 180 and alpha 200. Checking the far corner
        // also catches a picture that was copied with swapped or reversed axes.
        Assert.Equal(0xFF000000u | 9 * 20 << 8 | 5 * 40, At(frame.X + 9, frame.Y + 5));
        // After the trim, the sprite's first pixel is the source pixel (3, 2), the spot's own
        // corner.
        Assert.Equal(0x00FF00FFu, At(spot.X, spot.Y));
        Assert.Equal(0x0000FFFFu, At(dot.X, dot.Y));
        // the ring round each sprite repeats its edge, so filtering at the edge never reaches a neighbour
        Assert.Equal(At(frame.X, frame.Y), At(frame.X - 1, frame.Y - 1));
        Assert.Equal(At(dot.X, dot.Y), At(dot.X + 1, dot.Y));
    }

    [Fact]
    public void A_built_atlas_loads_as_a_template_whose_atlas_holds_the_material_and_sprites()
    {
        using var tmp = new TempDir();
        tmp.Write("content/config.json", "{}");
        ThreeSprites(tmp);

        BuildResult result = new ContentBuilder(new BuildOptions(Path.Combine(tmp.Path, "content"), Path.Combine(tmp.Path, "out"))).Build();

        using var reader = new PackageReader();
        // The registry reports its problems here, and the empty list at the end shows that the
        // bundle loaded without any.
        var log = new List<string>();
        // The bundle and its asset go by the lower-case form of the folder and list names:
        // Atlases/Kit becomes "atlases/kit.bytes" and holds "kit".
        var bundle = new AssetBundleRegistry(reader, log.Add).LoadFromFile(PackagePath.ToJarUrl(result.PackagePath, PackageLayout.BundleEntry("atlases/kit.bytes")))!;
        TemplateComponent atlas = Assert.Single(bundle.LoadAsset<ObjectTemplate>("kit")!.Root.Components);
        Assert.Equal("UIAtlas", atlas.TypeName);
        Material material = atlas.Fields["material"].AsAsset<Material>()!;
        Assert.Equal("Unlit/Transparent Colored", material.ShaderName);
        Texture2D texture = Assert.IsType<Texture2D>(material.GetTexture("_MainTex"));
        // The size matches the one that packing the same three sprites directly gives.
        Assert.Equal((32, 16), (texture.Width, texture.Height));
        IReadOnlyList<SerializedValue> sprites = atlas.Fields["sprites"].AsList();
        Assert.Equal(["frame", "spot", "dot"], sprites.Select(s => s["name"].AsString()));
        // Border and padding must come through the build in the same order of sides as the packer
        // reports them.
        Assert.Equal([3, 5, 5, 2], sprites[1]["padding"].AsList().Select(v => v.AsInt()));
        Assert.Equal([2, 1, 3, 2], sprites[0]["border"].AsList().Select(v => v.AsInt()));
        // the pictures went into the atlas only
        Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n.Contains("frame", StringComparison.Ordinal));
        Assert.Empty(log);
    }

    [Fact]
    public void A_built_sprite_sheet_loads_as_a_multi_atlas_template_whose_frames_lie_on_its_picture()
    {
        using var tmp = new TempDir();
        tmp.Write("content/config.json", "{}");
        const string sheet = "content/res/Atlases/Egg/Egg.spritesheet/";
        for (int i = 0; i < 3; i++)
        {
            // The frames get the red values 0, 100 and 200, so their pictures differ.
            byte shade = (byte)(i * 100);
            string path = Path.Combine(tmp.Path, sheet, "egg_" + i + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // There are 48 pixels of four bytes each, all in the one opaque colour.
            byte[] rgba = Enumerable.Range(0, 8 * 6).SelectMany(_ => new byte[] { shade, 0, 0, 255 }).ToArray();
            File.WriteAllBytes(path, Vorn.Engine.Assets.PngEncoder.Encode(rgba, 8, 6, alpha: true));
        }

        tmp.Write("content/res/Atlases/Egg/Egg.spritesheet.json", """
            { "padding": 2, "pixelsPerUnit": 64, "pivot": [0.5, 0], "sprites": [
              { "name": "egg_0", "file": "egg_0.png" }, { "name": "egg_1", "file": "egg_1.png" }, { "name": "egg_2", "file": "egg_2.png" } ] }
            """);

        BuildResult result = new ContentBuilder(new BuildOptions(Path.Combine(tmp.Path, "content"), Path.Combine(tmp.Path, "out"))).Build();

        using var reader = new PackageReader();
        var log = new List<string>();
        var bundle = new AssetBundleRegistry(reader, log.Add).LoadFromFile(PackagePath.ToJarUrl(result.PackagePath, PackageLayout.BundleEntry("atlases/egg.bytes")))!;
        TemplateComponent multi = Assert.Single(bundle.LoadAsset<ObjectTemplate>("egg")!.Root.Components);
        Assert.Equal("MulSpriteAtlas", multi.TypeName);
        // The three frames must share a single atlas, so the component's list holds one entry.
        SpriteAtlas atlas = Assert.IsType<SpriteAtlas>(Assert.Single(multi.Fields["mAtlases"].AsList()).AsAsset());
        Assert.Equal(["egg_0", "egg_1", "egg_2"], atlas.Sprites.Select(s => s.Name));
        Assert.Equal("Vorn/Sprite", atlas.Material!.ShaderName);
        Texture2D texture = Assert.IsType<Texture2D>(atlas.Material.GetTexture("_MainTex"));
        foreach (Sprite frame in atlas.Sprites)
        {
            // Each frame has to refer to the very texture object that the material draws, not to
            // an equal copy.
            Assert.Same(texture, frame.Texture);
            // Width and height come from the picture, while the 64 pixels per unit and the pivot
            // come from the list and apply to each frame.
            Assert.Equal((8f, 6f, 64f, new System.Numerics.Vector2(0.5f, 0f)), (frame.Rect.Width, frame.Rect.Height, frame.PixelsPerUnit, frame.Pivot));
            Assert.True(frame.Rect.X >= 0 && frame.Rect.Y >= 0 && frame.Rect.X + 8 <= texture.Width && frame.Rect.Y + 6 <= texture.Height, frame.Name);
        }

        Assert.Empty(log);
    }

    /// <summary>
    /// Each row holds a label, a list and a part of the expected message. The border that is too
    /// wide needs 1 + 1 = 2 columns of a picture 1 wide. The trimmed border would fit its 4 x 4
    /// picture, so that row is about combining the two settings, and it expects this complaint
    /// although the picture is also fully transparent.
    /// </summary>
    public static TheoryData<string, string, string> BadLists => new()
    {
        { "no sprites", """{ "sprites": [] }""", "non-empty \"sprites\" array" },
        { "missing file", """{ "sprites": [{ "name": "a", "file": "none.png" }] }""", "file not found" },
        { "not a picture", """{ "sprites": [{ "name": "a", "file": "text.png" }] }""", "text.png: not a PNG" },
        { "path outside", """{ "sprites": [{ "name": "a", "file": "../Kit.uiatlas.json" }] }""", "must be a plain name" },
        { "same name twice", """{ "sprites": [{ "name": "a", "file": "dot.png" }, { "name": "a", "file": "dot.png" }] }""", "two sprites are named 'a'" },
        { "border too wide", """{ "sprites": [{ "name": "a", "file": "dot.png", "border": [1, 0, 1, 0] }] }""", "does not fit the 1 x 1 picture" },
        { "border not four numbers", """{ "sprites": [{ "name": "a", "file": "dot.png", "border": [1, 0] }] }""", "four whole numbers" },
        { "trimmed border", """{ "sprites": [{ "name": "a", "file": "clear.png", "border": [1, 1, 1, 1], "trim": true }] }""", "is not trimmed" },
        { "nothing to trim to", """{ "sprites": [{ "name": "a", "file": "clear.png", "trim": true }] }""", "transparent throughout" },
        { "gap too large", """{ "padding": 40, "sprites": [{ "name": "a", "file": "dot.png" }] }""", "padding must be a whole number from 0 to 16" },
        { "bad JSON", """{ "sprites": [""", "bad JSON" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void Bad_sprite_lists_are_refused_with_exit_code_2(string label, string list, string message)
    {
        using var tmp = new TempDir();
        tmp.Write("content/config.json", "{}");
        // The same three files are laid out for each row, which uses the one it names; none.png is
        // left out on purpose.
        Picture(tmp, "dot.png", 1, 1, (_, _) => 0xFFFFFFFFu);
        Picture(tmp, "clear.png", 4, 4, (_, _) => 0u);
        tmp.Write(Pictures + "text.png", "not a picture");
        tmp.Write(List, list);
        var error = new StringWriter();

        // The command reports failure through its exit code and the error writer, so the test
        // needs no exception to catch.
        int code = BuildCommand.Run([Path.Combine(tmp.Path, "content"), Path.Combine(tmp.Path, "out")], new StringWriter(), error);

        Assert.True(code == 2, label + ": exit " + code + " " + error);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        // The message must also name the list, so that a user with several atlases can find the
        // faulty one.
        Assert.Contains("Kit.uiatlas.json", error.ToString(), StringComparison.Ordinal);
    }
}
