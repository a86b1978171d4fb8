/*
 * Turns one table-of-contents entry into a finished asset, choosing the path by the entry's kind.
 * Decode builds the simple kinds on the spot and sends the rest to the private helpers here or to
 * format readers such as RenderAssetDecoder, TemplateDecoder and TimelineFormat. JSON fields come
 * from the entry, bulk bytes from ctx.ReadBlob, and links to other assets from ctx.Resolve, mostly
 * through Ref. Optional fields carry a default at the point where they are read, while data that
 * contradicts itself raises BundleFormatException. The class keeps no state, so what is shared
 * between calls lives in the context.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Navigation;
using Vorn.Engine.Timeline;
using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>Builds assets from table-of-contents objects. Raises <see cref="BundleFormatException"/> on bad data.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Kinds are compared by reference, which works because AssetKind has a private constructor and
    /// one static instance per kind. The match is exact and ignores Parent: a SceneData entry does
    /// not fall into the DataAsset branch although its kind derives from it, so the order of the
    /// branches does not matter.
    /// </summary>
    public static Asset Decode(in TocObject o, IDecodeContext ctx)
    {
        var d = o.Data;
        var kind = o.Kind;
        if (ReferenceEquals(kind, AssetKind.TextAsset))
        {
            // The blob is read only inside the branches that use it, so kinds stored wholly as
            // JSON never ask the context for bytes.
            return new TextAsset(o.Name, ctx.ReadBlob(o.Blob));
        }

        if (ReferenceEquals(kind, AssetKind.Texture2D))
        {
            return DecodeTexture2D(o.Name, d, ctx.ReadBlob(o.Blob));
        }

        if (ReferenceEquals(kind, AssetKind.Cubemap))
        {
            return DecodeCubemap(o.Name, d, ctx.ReadBlob(o.Blob));
        }

        if (ReferenceEquals(kind, AssetKind.Sprite))
        {
            return new Sprite(
                o.Name,
                Ref<Texture2D>(d, "texture", ctx),
                ToRect(BundleJson.Vector4(d, "rect", Vector4.Zero)),
                BundleJson.Vector2(d, "pivot", new Vector2(0.5f, 0.5f)),
                BundleJson.Float(d, "ppu", 100f),
                BundleJson.Vector4(d, "border", Vector4.Zero));
        }

        if (ReferenceEquals(kind, AssetKind.SpriteAtlas))
        {
            var sprites = new List<Sprite>();
            foreach (var e in BundleJson.Items(BundleJson.Array(d, "sprites")))
            {
                // An entry that resolves to nothing, or to something other than a Sprite, is
                // dropped. The list can therefore be shorter than the stored array, and positions
                // in it need not match.
                if (ctx.Resolve(e) is Sprite s)
                {
                    sprites.Add(s);
                }
            }

            // a packed sheet keeps its frames inline, all on the atlas's one texture
            JsonElement frames = BundleJson.Array(d, "frames");
            // The texture is resolved once, and only if there are inline frames, so every frame
            // shares one Texture2D and an atlas made of references alone never looks the field up.
            // If it cannot be resolved, the frames are still built, with a null texture.
            Texture2D? sheet = BundleJson.Length(frames) > 0 ? Ref<Texture2D>(d, "texture", ctx) : null;
            foreach (var e in BundleJson.Items(frames))
            {
                // Frames become sprites that only this atlas's list receives here; they do not
                // pass through ctx.Resolve. They follow the referenced sprites in the list.
                sprites.Add(new Sprite(
                    BundleJson.String(e, "name"),
                    sheet,
                    ToRect(BundleJson.Vector4(e, "rect", Vector4.Zero)),
                    BundleJson.Vector2(e, "pivot", new Vector2(0.5f, 0.5f)),
                    BundleJson.Float(e, "ppu", 100f),
                    BundleJson.Vector4(e, "border", Vector4.Zero)));
            }

            return new SpriteAtlas(o.Name, sprites, Ref<Material>(d, "material", ctx));
        }

        if (ReferenceEquals(kind, AssetKind.Material))
        {
            return RenderAssetDecoder.DecodeMaterial(o.Name, d, ctx.Resolve);
        }

        if (ReferenceEquals(kind, AssetKind.Shader))
        {
            return RenderAssetDecoder.DecodeShader(o.Name, d);
        }

        if (ReferenceEquals(kind, AssetKind.AudioClip))
        {
            int channels = BundleJson.Int(d, "channels", 1, 16, 1);
            int frequency = BundleJson.Int(d, "frequency", 1, 768_000, 44_100);
            double samples = BundleJson.Number(d, "samples", 0);
            // The count arrives as a double, so it is bounded before the cast to long below, where
            // a huge value such as 1e300 would have no valid result. Zero passes and means
            // unknown: AudioClip then reads the count from the data when it is first needed.
            if (samples < 0 || samples > long.MaxValue / 2)
            {
                throw new BundleFormatException("sample count out of range");
            }

            // "loadType" came later: bundles without it decode their clips in memory
            var loadType = BundleJson.String(d, "loadType", "decompress") == "stream"
                ? Audio.AudioClipLoadType.Streaming
                : Audio.AudioClipLoadType.DecompressOnLoad;
            // Nothing is decoded here. The constructor only stores the bytes, so damaged sound
            // data does not fail the decode but shows up later as the clip's LoadError.
            return new AudioClip(o.Name, BundleJson.String(d, "encoding", "wav"), channels, frequency, (long)samples, ctx.ReadBlob(o.Blob), loadType);
        }

        if (ReferenceEquals(kind, AssetKind.Mesh))
        {
            return RenderAssetDecoder.DecodeMesh(o.Name, d);
        }

        if (ReferenceEquals(kind, AssetKind.AnimationClip))
        {
            return DecodeClip(o.Name, d);
        }

        if (ReferenceEquals(kind, AssetKind.SceneData))
        {
            // Without "fields" the helper gets a default JsonElement, whose ValueKind is
            // Undefined, so the BundleJson readers it calls have to accept one.
            return DecodeSceneData(o.Name, BundleJson.Has(d, "fields", out var f) ? f : default, ctx);
        }

        if (ReferenceEquals(kind, AssetKind.DataAsset))
        {
            // The context, not this class, picks the concrete data class from the stored type
            // name.
            return ctx.CreateData(o.Name, BundleJson.String(d, "type", "DataAsset"), Fields(d, ctx));
        }

        if (ReferenceEquals(kind, AssetKind.RenderTexture))
        {
            var texture = new RenderTexture(
                BundleJson.Int(d, "width", 1, Texture.MaxSize, 256),
                BundleJson.Int(d, "height", 1, Texture.MaxSize, 256),
                BundleJson.Int(d, "depth", 0, 32, 0),
                BundleJson.Enum(d, "format", RenderTextureFormat.Default));
            // The constructor takes no name, so it is set afterwards. A render texture has only
            // its size, depth and format stored; no pixels are read.
            texture.Name = o.Name;
            return texture;
        }

        if (ReferenceEquals(kind, AssetKind.RuntimeAnimatorController))
        {
            return new Animation.RuntimeAnimatorController(o.Name);
        }

        if (ReferenceEquals(kind, AssetKind.AnimatorOverrideController))
        {
            return new Animation.AnimatorOverrideController(o.Name, Ref<Animation.RuntimeAnimatorController>(d, "controller", ctx));
        }

        if (ReferenceEquals(kind, AssetKind.VolumeProfile))
        {
            var profile = new Rendering.PostProcessing.VolumeProfile(o.Name);
            // A profile's settings use the same record form as a data asset's fields. They are
            // applied to the profile after it is built, with a new TemplateReferences for each
            // one.
            profile.ApplySettings(new TemplateFieldReader(Fields(d, ctx), new TemplateReferences()));
            return profile;
        }

        if (ReferenceEquals(kind, AssetKind.VideoClip))
        {
            return new VideoClip(o.Name, BundleJson.Number(d, "length", 0));
        }

        if (ReferenceEquals(kind, AssetKind.ShaderVariantCollection))
        {
            return DecodeVariants(o.Name, d);
        }

        if (ReferenceEquals(kind, AssetKind.GameObject))
        {
            // An object template is built around exactly one root node, so an entry without one is
            // refused here, before a TemplateDecoder is made.
            if (!BundleJson.Has(d, "root", out var root))
            {
                throw new BundleFormatException("template without a root");
            }

            return new ObjectTemplate(o.Name, new TemplateDecoder(ctx).Decode(root));
        }

        if (ReferenceEquals(kind, AssetKind.Scene))
        {
            // One decoder reads all the roots of the scene, and the list keeps their stored order.
            var decoder = new TemplateDecoder(ctx);
            var roots = new List<TemplateNode>();
            foreach (var r in BundleJson.Items(BundleJson.Array(d, "roots")))
            {
                roots.Add(decoder.Decode(r));
            }

            return new SceneAsset(o.Name, roots);
        }

        if (ReferenceEquals(kind, AssetKind.AssetBundleManifest))
        {
            var list = new List<(string, string[], string[])>();
            foreach (var b in BundleJson.Items(BundleJson.Array(d, "bundles")))
            {
                // Both arrays have the same type, so swapping "direct" and "all" would still
                // compile; their order must match what AssetBundleManifest expects.
                list.Add((BundleJson.String(b, "name"), BundleJson.Strings(b, "direct"), BundleJson.Strings(b, "all")));
            }

            return new AssetBundleManifest(o.Name, list);
        }

        if (ReferenceEquals(kind, AssetKind.NavMeshData))
        {
            return DecodeNavMesh(o.Name, d, ctx.ReadBlob(o.Blob));
        }

        if (ReferenceEquals(kind, AssetKind.TimelineAsset))
        {
            return TimelineFormat.Read(o.Name, d, ctx);
        }

        // Reached by kinds that have no branch above: Object, Texture, FloatTexture, Texture3D,
        // PlayableAsset and TrackAsset. A newly defined AssetKind also ends here until it is given
        // a branch.
        throw new BundleFormatException("objects of kind " + kind.Name + " cannot be stored");
    }

    /// <summary>
    /// Gives an empty dictionary, not null, when the entry has no "fields", so callers can pass the
    /// result straight on.
    /// </summary>
    private static Dictionary<string, SerializedValue> Fields(JsonElement d, IDecodeContext ctx) =>
        BundleJson.Has(d, "fields", out var f) ? TemplateDecoder.Record(f, ctx) : new Dictionary<string, SerializedValue>();

    private static ShaderVariantCollection DecodeVariants(string name, JsonElement d)
    {
        var variants = new List<(string, string[])>();
        foreach (var v in BundleJson.Items(BundleJson.Array(d, "variants")))
        {
            // The shader is kept as a name and not resolved, so decoding a collection does not
            // pull in its shaders.
            variants.Add((BundleJson.String(v, "shader"), BundleJson.Strings(v, "keywords")));
        }

        return new ShaderVariantCollection(name, variants);
    }

    private static NavMeshData DecodeNavMesh(string name, JsonElement d, byte[] blob)
    {
        // A missing version counts as the current one. Any other number is refused before the blob
        // is parsed, since NavMeshFormat reads a single layout.
        int version = BundleJson.Int(d, "version", 0, int.MaxValue, NavMeshFormat.Version);
        if (version != NavMeshFormat.Version)
        {
            throw new BundleFormatException("navigation mesh " + name + ": version " + version + " is not supported");
        }

        try
        {
            return NavMeshFormat.Read(name, blob);
        }
        catch (FormatException e)
        {
            // Rewrapped so that a malformed mesh surfaces as the same exception type as other bad
            // bundle data, with the asset's name added. Only the message is carried over, not the
            // inner exception.
            throw new BundleFormatException("navigation mesh " + name + ": " + e.Message);
        }
    }

    private static Rect ToRect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// A missing field, a failed lookup and an asset of another class all give null without an
    /// exception. For example, a sprite whose "texture" points to a Cubemap gets a null texture.
    /// </summary>
    private static T? Ref<T>(JsonElement d, string name, IDecodeContext ctx)
        where T : Asset => BundleJson.Has(d, name, out var r) ? ctx.Resolve(r) as T : null;

    /// <summary>
    /// A PNG supplies its own width and height, and any stored in the JSON are ignored. Raw "rgba8"
    /// pixels carry no size, so there the JSON must state it.
    /// </summary>
    private static Texture2D DecodeTexture2D(string name, JsonElement d, byte[] blob)
    {
        string encoding = BundleJson.String(d, "encoding", "png");
        int width;
        int height;
        byte[] pixels;
        if (encoding == "png")
        {
            if (!PngDecoder.TryDecode(blob, out width, out height, out pixels, out string error))
            {
                throw new BundleFormatException("texture " + name + ": " + error);
            }
        }
        else if (encoding == "rgba8")
        {
            width = BundleJson.Int(d, "width", 1, PngDecoder.MaxDimension, 0);
            height = BundleJson.Int(d, "height", 1, PngDecoder.MaxDimension, 0);
            // Four bytes per pixel: 256 x 128 needs exactly 131,072 bytes. The cast makes the
            // whole product a long; in int arithmetic 32,768 x 32,768 x 4 would wrap to 0.
            if (blob.LongLength != (long)width * height * 4)
            {
                throw new BundleFormatException("texture " + name + ": pixel data does not match the size");
            }

            // The blob array itself becomes the pixel array; no copy is made here.
            pixels = blob;
        }
        else
        {
            throw new BundleFormatException("texture " + name + ": unknown encoding");
        }

        return new Texture2D(name, width, height, pixels)
        {
            Filter = BundleJson.Enum(d, "filter", TextureFilter.Bilinear),
            Wrap = BundleJson.Enum(d, "wrap", TextureWrap.Clamp),
        };
    }

    private static Cubemap DecodeCubemap(string name, JsonElement d, byte[] blob)
    {
        int size = BundleJson.Int(d, "size", 1, 4096, 0);
        long face = (long)size * size * 4;
        // Six square faces of four bytes per pixel, stored back to back. This check must precede
        // the slicing below, as it guarantees that each slice lies inside the blob. At size 4096 a
        // face is 67,108,864 bytes and all six are 402,653,184, so the offsets fit an int.
        if (blob.LongLength != face * 6)
        {
            throw new BundleFormatException("cube map " + name + ": face data does not match the size");
        }

        var faces = new byte[6][];
        for (int i = 0; i < 6; i++)
        {
            // Each face gets an array of its own. With size 2 a face is 16 bytes, so face 3 is
            // copied from offset 48.
            faces[i] = blob.AsSpan((int)(face * i), (int)face).ToArray();
        }

        return new Cubemap(name, size, faces) { Filter = BundleJson.Enum(d, "filter", TextureFilter.Bilinear) };
    }

    private static AnimationClip DecodeClip(string name, JsonElement d)
    {
        var curves = new List<AnimationCurveBinding>();
        foreach (var c in BundleJson.Items(BundleJson.Array(d, "curves")))
        {
            var keys = new List<Keyframe>();
            foreach (var k in BundleJson.Items(BundleJson.Array(c, "keys")))
            {
                var f = BundleJson.Floats(k, 4);
                // A key is stored as a bare array of four numbers, in the order of the Keyframe
                // constructor's parameters.
                keys.Add(new Keyframe(f[0], f[1], f[2], f[3]));
            }

            // The binding stays as text: path, type and property are not matched to any object
            // here. All three are strings, so the compiler would not notice a changed order.
            curves.Add(new AnimationCurveBinding(BundleJson.String(c, "path"), BundleJson.String(c, "type"), BundleJson.String(c, "property"), new AnimationCurve(keys)));
        }

        var events = new List<AnimationEvent>();
        foreach (var e in BundleJson.Items(BundleJson.Array(d, "events")))
        {
            events.Add(new AnimationEvent(
                BundleJson.Float(e, "time"),
                BundleJson.String(e, "functionName"),
                BundleJson.String(e, "stringParameter"),
                BundleJson.Float(e, "floatParameter"),
                BundleJson.Int(e, "intParameter")));
        }

        float length = BundleJson.Float(d, "length");
        float fps = BundleJson.Float(d, "frameRate", 30f);
        // A length of 0 is accepted, but a frame rate of 0 is not. A clip that leaves the rate out
        // gets 30 and passes.
        if (length < 0 || fps <= 0)
        {
            throw new BundleFormatException("clip " + name + ": bad length or frame rate");
        }

        return new AnimationClip(name, length, fps, BundleJson.Enum(d, "wrap", AnimationWrap.Once), BundleJson.Bool(d, "legacy"), curves, events);
    }

    /// <summary>
    /// Fills a SceneData directly from its field record, without ctx.CreateData. The keys are
    /// spelled like the properties they set, capitals included, unlike the lower-case keys of the
    /// other kinds.
    /// </summary>
    private static SceneData DecodeSceneData(string name, JsonElement f, IDecodeContext ctx)
    {
        var s = new SceneData(name)
        {
            Skybox = Ref<Material>(f, "Skybox", ctx),
            Fog = BundleJson.Bool(f, "Fog"),
            FogColor = ToColor(BundleJson.Vector4(f, "FogColor", Vector4.Zero)),
            AmbientMode = BundleJson.Enum(f, "AmbientMode", AmbientMode.Flat),
            AmbientLight = ToColor(BundleJson.Vector4(f, "AmbientLight", Vector4.Zero)),
            AmbientEquatorColor = ToColor(BundleJson.Vector4(f, "AmbientEquatorColor", Vector4.Zero)),
            AmbientGroundColor = ToColor(BundleJson.Vector4(f, "AmbientGroundColor", Vector4.Zero)),
            AmbientIntensity = BundleJson.Float(f, "AmbientIntensity", 1f),
            DefaultReflectionMode = BundleJson.Enum(f, "DefaultReflectionMode", DefaultReflectionMode.Skybox),
            CustomReflection = Ref<Cubemap>(f, "CustomReflection", ctx),
            ReflectionIntensity = BundleJson.Float(f, "ReflectionIntensity", 1f),
            FogDensity = BundleJson.Float(f, "FogDensity"),
            FogMode = BundleJson.Enum(f, "FogMode", FogMode.Linear),
            FogStartDistance = BundleJson.Float(f, "FogStartDistance"),
            FogEndDistance = BundleJson.Float(f, "FogEndDistance"),
        };
        if (BundleJson.Has(f, "LightProbes", out JsonElement probes))
        {
            // Probes come in two forms: an inline object with "positions", decoded on the spot, or
            // a reference to a data asset. ValueKind is tested first so that the "positions"
            // lookup runs only on an object. A reference to another class of asset gives null.
            s.LightProbes = probes.ValueKind == JsonValueKind.Object && BundleJson.Has(probes, "positions", out _)
                ? LightProbes.Decode(name + " probes", probes)
                : ctx.Resolve(probes) as DataAsset;
        }


        var maps = BundleJson.Array(f, "LightmapColors");
        // Without an array the property keeps the value it had after construction, whereas an
        // empty array stores an empty list.
        if (maps.ValueKind == JsonValueKind.Array)
        {
            var list = new Texture2D[maps.GetArrayLength()];
            int i = 0;
            foreach (var m in maps.EnumerateArray())
            {
                // A map that cannot be resolved leaves a null slot instead of being skipped, so
                // later maps keep their index: if the second of three fails, the third is still at
                // 2. The null! only quiets the compiler; readers of the list can meet nulls.
                list[i++] = ctx.Resolve(m) as Texture2D ?? null!;
            }

            s.LightmapColors = list;
        }

        var refs = BundleJson.Array(f, "RendererRefs");
        if (refs.ValueKind == JsonValueKind.Array)
        {
            var list = new RendererRef[refs.GetArrayLength()];
            int i = 0;
            foreach (var r in refs.EnumerateArray())
            {
                // One entry is made per stored element, in order, so positions in the result match
                // the array in the bundle.
                list[i++] = new RendererRef
                {
                    RendererIndex = BundleJson.Int(r, "RendererIndex"),
                    LightmapIndex = BundleJson.Int(r, "LightmapIndex"),
                    LightmapOffsetScale = BundleJson.Vector4(r, "LightmapOffsetScale", Vector4.Zero),
                    RendererName = BundleJson.String(r, "RendererName"),
                };
            }

            s.RendererRefs = list;
        }

        return s;
    }
}
