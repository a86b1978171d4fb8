using System.Numerics;
using Vorn.Engine.Mathematics;
using System.Text.Json;

namespace Vorn.Engine.Assets;

/// <summary>Builds assets from table-of-contents objects. Raises <see cref="BundleFormatException"/> on bad data.</summary>
internal static class AssetDecoder
{
    public static Asset Decode(TocObject o, IDecodeContext ctx)
    {
        var d = o.Data;
        var kind = o.Kind;
        if (ReferenceEquals(kind, AssetKind.TextAsset))
        {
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
                if (ctx.Resolve(e) is Sprite s)
                {
                    sprites.Add(s);
                }
            }

            return new SpriteAtlas(o.Name, sprites, Ref<Material>(d, "material", ctx));
        }

        if (ReferenceEquals(kind, AssetKind.Material))
        {
            return DecodeMaterial(o.Name, d, ctx);
        }

        if (ReferenceEquals(kind, AssetKind.Shader))
        {
            return DecodeShader(o.Name, d);
        }

        if (ReferenceEquals(kind, AssetKind.AudioClip))
        {
            int channels = BundleJson.Int(d, "channels", 1, 16, 1);
            int frequency = BundleJson.Int(d, "frequency", 1, 768_000, 44_100);
            double samples = BundleJson.Number(d, "samples", 0);
            if (samples < 0 || samples > long.MaxValue / 2)
            {
                throw new BundleFormatException("sample count out of range");
            }

            // "loadType" came later: bundles without it decode their clips in memory
            var loadType = BundleJson.String(d, "loadType", "decompress") == "stream"
                ? Audio.AudioClipLoadType.Streaming
                : Audio.AudioClipLoadType.DecompressOnLoad;
            return new AudioClip(o.Name, BundleJson.String(d, "encoding", "wav"), channels, frequency, (long)samples, ctx.ReadBlob(o.Blob), loadType);
        }

        if (ReferenceEquals(kind, AssetKind.Mesh))
        {
            return DecodeMesh(o.Name, d);
        }

        if (ReferenceEquals(kind, AssetKind.AnimationClip))
        {
            return DecodeClip(o.Name, d);
        }

        if (ReferenceEquals(kind, AssetKind.SceneData))
        {
            return DecodeSceneData(o.Name, BundleJson.Has(d, "fields", out var f) ? f : default, ctx);
        }

        if (ReferenceEquals(kind, AssetKind.DataAsset))
        {
            var fields = BundleJson.Has(d, "fields", out var f) ? TemplateDecoder.Record(f, ctx) : new Dictionary<string, SerializedValue>();
            return new DataAsset(o.Name, BundleJson.String(d, "type", "DataAsset"), fields);
        }

        if (ReferenceEquals(kind, AssetKind.GameObject))
        {
            if (!BundleJson.Has(d, "root", out var root))
            {
                throw new BundleFormatException("template without a root");
            }

            return new ObjectTemplate(o.Name, new TemplateDecoder(ctx).Decode(root));
        }

        if (ReferenceEquals(kind, AssetKind.Scene))
        {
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
                list.Add((BundleJson.String(b, "name"), BundleJson.Strings(b, "direct"), BundleJson.Strings(b, "all")));
            }

            return new AssetBundleManifest(o.Name, list);
        }

        throw new BundleFormatException("objects of kind " + kind.Name + " cannot be stored");
    }

    private static Rect ToRect(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static T? Ref<T>(JsonElement d, string name, IDecodeContext ctx)
        where T : Asset => BundleJson.Has(d, name, out var r) ? ctx.Resolve(r) as T : null;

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
            if (blob.LongLength != (long)width * height * 4)
            {
                throw new BundleFormatException("texture " + name + ": pixel data does not match the size");
            }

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
        if (blob.LongLength != face * 6)
        {
            throw new BundleFormatException("cube map " + name + ": face data does not match the size");
        }

        var faces = new byte[6][];
        for (int i = 0; i < 6; i++)
        {
            faces[i] = blob.AsSpan((int)(face * i), (int)face).ToArray();
        }

        return new Cubemap(name, size, faces) { Filter = BundleJson.Enum(d, "filter", TextureFilter.Bilinear) };
    }

    private static Material DecodeMaterial(string name, JsonElement d, IDecodeContext ctx)
    {
        var shader = Ref<Shader>(d, "shader", ctx);
        var m = new Material(name, shader, BundleJson.String(d, "shaderName"));
        m.RenderQueue = BundleJson.Int(d, "queue", -1, 5000, -1);
        foreach (string k in BundleJson.Strings(d, "keywords"))
        {
            m.EnableKeyword(k);
        }

        if (BundleJson.Has(d, "floats", out var floats))
        {
            foreach (var p in Members(floats))
            {
                m.SetFloat(p.Name, BundleJson.AsFloat(p.Value));
            }
        }

        if (BundleJson.Has(d, "colors", out var colors))
        {
            foreach (var p in Members(colors))
            {
                var c = BundleJson.Floats(p.Value, 4);
                m.SetColor(p.Name, new Color(c[0], c[1], c[2], c[3]));
            }
        }

        if (BundleJson.Has(d, "vectors", out var vectors))
        {
            foreach (var p in Members(vectors))
            {
                var c = BundleJson.Floats(p.Value, 4);
                m.SetVector(p.Name, new Vector4(c[0], c[1], c[2], c[3]));
            }
        }

        if (BundleJson.Has(d, "textures", out var textures))
        {
            foreach (var p in Members(textures))
            {
                var tex = Ref<Texture>(p.Value, "texture", ctx);
                m.SetTexture(p.Name, tex, BundleJson.Vector4(p.Value, "st", new Vector4(1, 1, 0, 0)));
            }
        }

        return m;
    }

    private static JsonElement.ObjectEnumerator Members(JsonElement obj) =>
        obj.ValueKind == JsonValueKind.Object ? obj.EnumerateObject() : throw new BundleFormatException("expected an object");

    private static Shader DecodeShader(string name, JsonElement d)
    {
        var props = new List<ShaderProperty>();
        foreach (var p in BundleJson.Items(BundleJson.Array(d, "properties")))
        {
            props.Add(new ShaderProperty(BundleJson.String(p, "name"), BundleJson.String(p, "type", "float"), BundleJson.String(p, "default")));
        }

        var passes = new List<ShaderPass>();
        foreach (var p in BundleJson.Items(BundleJson.Array(d, "passes")))
        {
            passes.Add(new ShaderPass(
                BundleJson.String(p, "vertex"),
                BundleJson.String(p, "fragment"),
                BundleJson.String(p, "blend", "off"),
                BundleJson.Bool(p, "zwrite", true),
                BundleJson.String(p, "ztest", "lequal"),
                BundleJson.String(p, "cull", "back")));
        }

        return new Shader(name, BundleJson.String(d, "shaderName", name), BundleJson.Int(d, "queue", 0, 5000, 2000), props, BundleJson.Strings(d, "keywords"), passes);
    }

    private static Mesh DecodeMesh(string name, JsonElement d)
    {
        var v = Flat(d, "vertices", 3);
        int count = v.Length / 3;
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            vertices[i] = new Vector3(v[i * 3], v[(i * 3) + 1], v[(i * 3) + 2]);
        }

        var tf = Flat(d, "triangles", 3);
        var triangles = new int[tf.Length];
        for (int i = 0; i < tf.Length; i++)
        {
            float t = tf[i];
            if (t < 0 || t >= count || t != MathF.Floor(t))
            {
                throw new BundleFormatException("mesh " + name + ": triangle index out of range");
            }

            triangles[i] = (int)t;
        }

        var mesh = new Mesh(name, vertices, triangles);
        var n = Flat(d, "normals", 3);
        if (n.Length > 0)
        {
            mesh.Normals = Vectors3(n, count, name);
        }

        var uv = Flat(d, "uv", 2);
        if (uv.Length > 0)
        {
            if (uv.Length != count * 2)
            {
                throw new BundleFormatException("mesh " + name + ": uv count differs from vertex count");
            }

            var uvs = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                uvs[i] = new Vector2(uv[i * 2], uv[(i * 2) + 1]);
            }

            mesh.Uv = uvs;
        }

        var c = Flat(d, "colors", 4);
        if (c.Length > 0)
        {
            if (c.Length != count * 4)
            {
                throw new BundleFormatException("mesh " + name + ": colour count differs from vertex count");
            }

            var colors = new Vector4[count];
            for (int i = 0; i < count; i++)
            {
                colors[i] = new Vector4(c[i * 4], c[(i * 4) + 1], c[(i * 4) + 2], c[(i * 4) + 3]);
            }

            mesh.Colors = colors;
        }

        var subs = BundleJson.Array(d, "submeshes");
        if (BundleJson.Length(subs) > 0)
        {
            var list = new List<SubMesh>();
            foreach (var s in BundleJson.Items(subs))
            {
                int start = BundleJson.Int(s, "start", 0, triangles.Length, 0);
                int len = BundleJson.Int(s, "count", 0, triangles.Length - start, 0);
                list.Add(new SubMesh(start, len));
            }

            mesh.SubMeshes = list;
        }

        return mesh;
    }

    private static Vector3[] Vectors3(float[] f, int count, string name)
    {
        if (f.Length != count * 3)
        {
            throw new BundleFormatException("mesh " + name + ": normal count differs from vertex count");
        }

        var r = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            r[i] = new Vector3(f[i * 3], f[(i * 3) + 1], f[(i * 3) + 2]);
        }

        return r;
    }

    private static float[] Flat(JsonElement d, string name, int group)
    {
        var a = BundleJson.Array(d, name);
        if (a.ValueKind != JsonValueKind.Array)
        {
            return System.Array.Empty<float>();
        }

        var f = BundleJson.Floats(a);
        return f.Length % group == 0 ? f : throw new BundleFormatException(name + ": incomplete group");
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
                keys.Add(new Keyframe(f[0], f[1], f[2], f[3]));
            }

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
        if (length < 0 || fps <= 0)
        {
            throw new BundleFormatException("clip " + name + ": bad length or frame rate");
        }

        return new AnimationClip(name, length, fps, BundleJson.Enum(d, "wrap", AnimationWrap.Once), BundleJson.Bool(d, "legacy"), curves, events);
    }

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
            LightProbes = Ref<DataAsset>(f, "LightProbes", ctx),
        };

        var maps = BundleJson.Array(f, "LightmapColors");
        if (maps.ValueKind == JsonValueKind.Array)
        {
            var list = new Texture2D[maps.GetArrayLength()];
            int i = 0;
            foreach (var m in maps.EnumerateArray())
            {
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
