/*
 * Builds one bundle that the reader tests can load or damage, with objects linked to each other so
 * that loading one leads into others. AddObject returns a number that later objects pass to
 * BundleWriter.Local and that AddAsset or AddScene publishes under a name, so an object has to be
 * added before anything that refers to it. The method returns the writer, not bytes; callers
 * finish with Build.
 */
using System.Text.Json.Nodes;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Tests.Assets;

/// <summary>A bundle with an object of every kind, several of them referring to each other.</summary>
internal static class SampleBundle
{
    public static BundleWriter EveryKind()
    {
        var w = new BundleWriter("kinds.bytes");
        // A 3 by 2 image, 24 bytes of RGBA before encoding; its two rows use PNG filters 0 and 1.
        var png = TestPng.Encode(3, 2, TestPng.Pattern(3, 2));
        int tex = w.AddObject(AssetKind.Texture2D, "Hero", new JsonObject { ["encoding"] = "png", ["filter"] = "point", ["wrap"] = "repeat" }, png);
        // The rectangle covers the whole 3 by 2 texture. Borders of 1 leave one column between
        // left and right and no row between top and bottom.
        int sprite = w.AddObject(AssetKind.Sprite, "Hero", new JsonObject
        {
            ["texture"] = BundleWriter.Local(tex),
            ["rect"] = BundleFixture.Numbers(0, 0, 3, 2),
            ["pivot"] = BundleFixture.Numbers(0.5, 0),
            ["ppu"] = 50,
            ["border"] = BundleFixture.Numbers(1, 1, 1, 1),
        });
        // One asset holds two objects, both named "Hero", so only the kind tells the texture from
        // the sprite.
        w.AddAsset("hero", "Textures/Hero", tex, sprite);

        var faces = new byte[6 * 2 * 2 * 4];
        // Each 2 by 2 RGBA face takes 16 bytes, so index 16 is the first byte of the second face.
        // The one non-zero byte there shows whether the faces are split at the right offset.
        faces[4 * 4] = 77;
        int cube = w.AddObject(AssetKind.Cubemap, "Sky", new JsonObject { ["size"] = 2 }, faces);
        w.AddAsset("sky", "Textures/Sky", cube);

        int shader = w.AddObject(AssetKind.Shader, "unlit", new JsonObject
        {
            ["shaderName"] = "Vorn/Unlit",
            ["queue"] = 3000,
            ["keywords"] = new JsonArray("FOG_ON"),
            ["properties"] = new JsonArray(new JsonObject { ["name"] = "_Color", ["type"] = "color", ["default"] = "1,1,1,1" }),
            ["passes"] = new JsonArray(new JsonObject { ["vertex"] = "#version 330\nvoid main(){}", ["fragment"] = "#version 330\nout vec4 c;void main(){c=vec4(1);}", ["blend"] = "alpha", ["zwrite"] = false }),
        });
        w.AddAsset("unlit", "Shaders/unlit", shader);

        // The _Color here differs from the shader's default of 1,1,1,1, so a value taken from the
        // material can be told from the default.
        int mat = w.AddObject(AssetKind.Material, "HeroMat", new JsonObject
        {
            ["shader"] = BundleWriter.Local(shader),
            ["keywords"] = new JsonArray("GLOW"),
            ["floats"] = new JsonObject { ["_Cutoff"] = 0.25 },
            ["colors"] = new JsonObject { ["_Color"] = BundleFixture.Numbers(1, 0.5, 0.25, 1) },
            ["textures"] = new JsonObject { ["_MainTex"] = new JsonObject { ["texture"] = BundleWriter.Local(tex), ["st"] = BundleFixture.Numbers(2, 2, 0.5, 0) } },
        });
        w.AddAsset("heromat", "Materials/HeroMat", mat);

        // Has both a reference to an existing sprite and a frame described inline, two different
        // ways for an atlas to name its images.
        int atlas = w.AddObject(AssetKind.SpriteAtlas, "UI", new JsonObject
        {
            ["sprites"] = new JsonArray(BundleWriter.Local(sprite)),
            ["material"] = BundleWriter.Local(mat),
            ["texture"] = BundleWriter.Local(tex),
            ["frames"] = new JsonArray(new JsonObject { ["name"] = "egg_0", ["rect"] = BundleFixture.Numbers(0, 0, 1, 1), ["ppu"] = 32 }),
        });
        w.AddAsset("ui", "Atlases/UI", atlas);

        // The first three bytes are the UTF-8 byte order mark, followed by "hi", so a reader that
        // keeps the mark returns a different text.
        int text = w.AddObject(AssetKind.TextAsset, "notes", null, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        w.AddAsset("notes", "Data/notes", text);

        // The three bytes are no wav file, so the channels, frequency and sample count can come
        // only from the metadata.
        int clip = w.AddObject(AssetKind.AudioClip, "roar", new JsonObject { ["encoding"] = "wav", ["channels"] = 2, ["frequency"] = 22050, ["samples"] = 44100 }, new byte[] { 1, 2, 3 });
        w.AddAsset("roar", "Sounds/roar", clip);

        // One triangle: nine numbers make three vertices, six make three texture coordinates, and
        // the indices 0 to 2 use each vertex once.
        int mesh = w.AddObject(AssetKind.Mesh, "tri", new JsonObject
        {
            ["vertices"] = BundleFixture.Numbers(0, 0, 0, 1, 0, 0, 0, 2, 0),
            ["uv"] = BundleFixture.Numbers(0, 0, 1, 0, 0, 1),
            ["triangles"] = BundleFixture.Numbers(0, 1, 2),
        });
        w.AddAsset("tri", "Meshes/tri", mesh);

        // The second key lies at 2, equal to the clip's length, and the event at 1 falls halfway.
        int anim = w.AddObject(AssetKind.AnimationClip, "Walk", new JsonObject
        {
            ["length"] = 2,
            ["frameRate"] = 24,
            ["wrap"] = "loop",
            ["legacy"] = true,
            ["curves"] = new JsonArray(new JsonObject { ["path"] = "body", ["type"] = "Transform", ["property"] = "localPosition.y", ["keys"] = new JsonArray(BundleFixture.Numbers(0, 0, 0, 0), BundleFixture.Numbers(2, 4, 0, 0)) }),
            ["events"] = new JsonArray(new JsonObject { ["time"] = 1, ["functionName"] = "Step", ["intParameter"] = 3 }),
        });
        w.AddAsset("walk", "Anims/Walk", anim);

        // References sit at several depths here, directly in a field and inside an array, so
        // resolving only the top level would miss the lightmap.
        int sceneData = w.AddObject(AssetKind.SceneData, "Level1Data", new JsonObject
        {
            ["fields"] = new JsonObject
            {
                ["Skybox"] = BundleWriter.Local(mat),
                ["Fog"] = true,
                ["FogColor"] = BundleFixture.Numbers(0.1, 0.2, 0.3, 1),
                ["FogMode"] = 2,
                ["CustomReflection"] = BundleWriter.Local(cube),
                ["LightmapColors"] = new JsonArray(BundleWriter.Local(tex)),
                ["RendererRefs"] = new JsonArray(new JsonObject { ["RendererIndex"] = 4, ["LightmapIndex"] = 0, ["LightmapOffsetScale"] = BundleFixture.Numbers(1, 1, 0, 0), ["RendererName"] = "rock" }),
            },
        });
        w.AddAsset("level1data", "Scenes/Level1Data", sceneData);

        int grass = w.AddObject(AssetKind.DataAsset, "Meadow", new JsonObject { ["type"] = "GrassData", ["fields"] = new JsonObject { ["density"] = 3, ["tint"] = BundleWriter.Local(tex) } });
        w.AddAsset("meadow", "Data/Meadow", grass);

        // A prefab has a single root object, whereas the scene below has an array of roots.
        int tpl = w.AddObject(AssetKind.GameObject, "Egg", new JsonObject { ["root"] = new JsonObject { ["name"] = "Egg", ["fid"] = 1 } });
        w.AddAsset("egg", "Prefabs/Egg", tpl);

        int scene = w.AddObject(AssetKind.Scene, "Level1", new JsonObject { ["roots"] = new JsonArray(new JsonObject { ["name"] = "Ground", ["fid"] = 1 }) });
        // Published as a scene and not as an asset, so it is reached through the scene paths.
        w.AddScene("Level1", scene);
        return w;
    }
}
