/*
 * Turns parsed JSON records into Shader, Material and Mesh objects, with one entry point for each
 * kind. Fields are read through BundleJson, and the small helpers at the end check list lengths,
 * number ranges and JSON kinds before a value reaches an engine object. Shader settings are
 * reduced to text and handed to the engine's own parsers, whose format errors Guard rethrows with
 * the shader's name. A material finds its shader and textures through the resolve callback its
 * caller passes in. A mesh takes its vertex count from the positions, and its per-vertex lists and
 * indices are checked against that count. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// Builds shaders, materials and meshes from their bundle records. Bad data raises
/// <see cref="BundleFormatException"/>: a mesh whose indices leave its vertices, a render state that names
/// no known value, a property of no known type.
/// </summary>
internal static class RenderAssetDecoder
{
    /// <summary>
    /// A shader record: "shaderName", "queue", "lod", "tags", "properties" (each with "name", "type", "default"
    /// and "instanced" for values an instanced draw takes per instance), "keywords", "fallback" and
    /// "passes" (the first sub-shader), then optional "subshaders" of lower detail, each with "lod", "tags"
    /// and "passes". A pass has "name", "tags", "vertex" and "fragment" (GLSL), and render state: "blend",
    /// "blendOp", "zwrite", "ztest", "cull", "colorMask", "offset" and a "stencil" record; each setting a
    /// number, a name or "[_Property]".
    /// </summary>
    public static Shader DecodeShader(string name, JsonElement d)
    {
        var props = new List<ShaderProperty>();
        foreach (JsonElement p in BundleJson.Items(BundleJson.Array(d, "properties")))
        {
            string propName = BundleJson.String(p, "name");
            if (propName.Length == 0)
            {
                throw new BundleFormatException("shader " + name + ": a property without a name");
            }

            // The default is turned into text inside the lambda, so a format error from reading it
            // is reported with the shader's name too.
            ShaderProperty property = Guard(name, () => ShaderProperty.Parse(propName, BundleJson.String(p, "type", "float"), DefaultText(p)));
            props.Add(BundleJson.Bool(p, "instanced") ? Guard(name, property.AsPerInstance) : property);
        }

        string[] keywords = BundleJson.Strings(d, "keywords");
        if (keywords.Length > Shader.MaxKeywords)
        {
            throw new BundleFormatException("shader " + name + ": more than " + Shader.MaxKeywords + " keywords");
        }

        // The record itself serves as the first sub-shader, with its own "lod", "tags" and
        // "passes"; the entries of "subshaders" follow in file order.
        var subShaders = new List<ShaderSubShader>
        {
            SubShader(name, BundleJson.Int(d, "lod", 0, 100_000, 100), d),
        };
        foreach (JsonElement s in BundleJson.Items(BundleJson.Array(d, "subshaders")))
        {
            subShaders.Add(SubShader(name, BundleJson.Int(s, "lod", 0, 100_000, 100), s));
        }

        // A queue of -1 marks a record without a "queue" entry, which keeps it apart from an
        // explicit 0.
        int queue = BundleJson.Has(d, "queue", out _) ? BundleJson.Int(d, "queue", 0, 5000, 2000) : -1;
        return new Shader(name, BundleJson.String(d, "shaderName", name), props, keywords, subShaders, queue, BundleJson.String(d, "fallback"));
    }

    /// <summary>
    /// Builds the material first and then fills it by kind of value. A reference that resolves to
    /// null or to an asset of another type becomes null through the "as" casts and raises no error
    /// here, so the shader name is passed along with the shader.
    /// </summary>
    public static Material DecodeMaterial(string name, JsonElement d, Func<JsonElement, Asset?> resolve)
    {
        Shader? shader = BundleJson.Has(d, "shader", out JsonElement sr) ? resolve(sr) as Shader : null;
        var m = new Material(name, shader, BundleJson.String(d, "shaderName"))
        {
            RenderQueue = BundleJson.Int(d, "queue", -1, 5000, -1),
            EnableInstancing = BundleJson.Bool(d, "instancing"),
        };
        foreach (string k in BundleJson.Strings(d, "keywords"))
        {
            m.EnableKeyword(k);
        }

        foreach (JsonProperty p in Members(d, "floats"))
        {
            m.SetFloat(BundleJson.Name(p), BundleJson.AsFloat(p.Value));
        }

        foreach (JsonProperty p in Members(d, "colors"))
        {
            float[] c = BundleJson.Floats(p.Value, 4);
            m.SetColor(BundleJson.Name(p), new Color(c[0], c[1], c[2], c[3]));
        }

        foreach (JsonProperty p in Members(d, "vectors"))
        {
            float[] c = BundleJson.Floats(p.Value, 4);
            m.SetVector(BundleJson.Name(p), new Vector4(c[0], c[1], c[2], c[3]));
        }

        foreach (JsonProperty p in Members(d, "textures"))
        {
            // A texture that is absent or does not resolve is still set, as null, so the slot
            // keeps its "st" vector; without one that is (1, 1, 0, 0).
            Texture? tex = BundleJson.Has(p.Value, "texture", out JsonElement tr) ? resolve(tr) as Texture : null;
            m.SetTexture(BundleJson.Name(p), tex, BundleJson.Vector4(p.Value, "st", new Vector4(1, 1, 0, 0)));
        }

        return m;
    }

    /// <summary>
    /// A mesh record: flat number lists "vertices" (3 each), "normals" (3), "tangents" (4), "colors" (4),
    /// "uv" to "uv4" (2 each, or "uvNDim" each), "boneWeights" (index, weight × 4), "bindposes" (16 each,
    /// the engine's matrix order) and "triangles", with "submeshes" of "start", "count", "topology" and
    /// "baseVertex" over the triangle list.
    /// </summary>
    public static Mesh DecodeMesh(string name, JsonElement d)
    {
        // This length fixes the vertex count for the rest of the method: 12 numbers make 4
        // vertices, so normals then need 12 numbers, tangents 16 and bone weights 32.
        float[] v = Flat(d, "vertices", 3, name);
        int count = v.Length / 3;
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            vertices[i] = new Vector3(v[i * 3], v[(i * 3) + 1], v[(i * 3) + 2]);
        }

        float[] tf = Flat(d, "triangles", 1, name);
        var indices = new int[tf.Length];
        for (int i = 0; i < tf.Length; i++)
        {
            float t = tf[i];
            // Indices arrive as floats, so they are checked before the cast. int.MaxValue becomes
            // 2^31 as a float, and the >= keeps out that value, which int cannot hold. NaN passes
            // the first two tests but fails the last, as it never equals itself.
            if (t < 0 || t >= int.MaxValue || t != MathF.Floor(t))
            {
                throw new BundleFormatException("mesh " + name + ": triangle index out of range");
            }

            indices[i] = (int)t;
        }

        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        // An empty result means the mesh has no such list and the setter is not called; a list
        // that is present must match the vertex count exactly.
        if (Flat(d, "normals", 3, name) is { Length: > 0 } n)
        {
            mesh.SetNormals(Vectors3(n, count, name, "normal"));
        }

        if (Flat(d, "tangents", 4, name) is { Length: > 0 } tan)
        {
            mesh.SetTangents(Vectors4(tan, count, name, "tangent"));
        }

        if (Flat(d, "colors", 4, name) is { Length: > 0 } c)
        {
            Vector4[] colors = Vectors4(c, count, name, "colour");
            var list = new Color[count];
            for (int i = 0; i < count; i++)
            {
                list[i] = colors[i];
            }

            mesh.SetColors(list);
        }

        string[] channels = ["uv", "uv2", "uv3", "uv4"];
        for (int ch = 0; ch < channels.Length; ch++)
        {
            // Each channel has its own width, from "uvDim", "uv2Dim" and so on, or 2 when none is
            // given. With a width of 3, vertex 1 reads numbers 3, 4 and 5.
            int dim = BundleJson.Int(d, channels[ch] + "Dim", 2, 4, 2);
            float[] uv = Flat(d, channels[ch], dim, name);
            if (uv.Length == 0)
            {
                continue;
            }

            if (uv.Length != count * dim)
            {
                throw new BundleFormatException("mesh " + name + ": " + channels[ch] + " count differs from vertex count");
            }

            // Values are gathered as four components, with 0 for those the record lacks, then
            // narrowed so that the SetUVs overload called matches the stored width.
            var data = new Vector4[count];
            for (int i = 0; i < count; i++)
            {
                data[i] = new Vector4(uv[i * dim], uv[(i * dim) + 1], dim > 2 ? uv[(i * dim) + 2] : 0f, dim > 3 ? uv[(i * dim) + 3] : 0f);
            }

            if (dim == 2)
            {
                var flat = new Vector2[count];
                for (int i = 0; i < count; i++)
                {
                    flat[i] = new Vector2(data[i].X, data[i].Y);
                }

                mesh.SetUVs(ch, flat);
            }
            else if (dim == 3)
            {
                var three = new Vector3[count];
                for (int i = 0; i < count; i++)
                {
                    three[i] = new Vector3(data[i].X, data[i].Y, data[i].Z);
                }

                mesh.SetUVs(ch, three);
            }
            else
            {
                mesh.SetUVs(ch, data);
            }
        }

        if (Flat(d, "boneWeights", 8, name) is { Length: > 0 } bw)
        {
            if (bw.Length != count * 8)
            {
                throw new BundleFormatException("mesh " + name + ": bone weight count differs from vertex count");
            }

            var weights = new BoneWeight[count];
            for (int i = 0; i < count; i++)
            {
                int o = i * 8;
                // Each vertex takes eight numbers: bone indices at the even offsets, their weights
                // at the odd ones. Only the indices go through Bone, since they must be whole.
                weights[i] = new BoneWeight(Bone(bw[o], name), bw[o + 1], Bone(bw[o + 2], name), bw[o + 3], Bone(bw[o + 4], name), bw[o + 5], Bone(bw[o + 6], name), bw[o + 7]);
            }

            mesh.BoneWeights = weights;
        }

        if (Flat(d, "bindposes", 16, name) is { Length: > 0 } bp)
        {
            // Matrices are counted from the list itself, not from the vertices: 32 numbers give
            // two poses. Flat has already refused a partial matrix.
            var poses = new Matrix4x4[bp.Length / 16];
            for (int i = 0; i < poses.Length; i++)
            {
                int o = i * 16;
                poses[i] = new Matrix4x4(bp[o], bp[o + 1], bp[o + 2], bp[o + 3], bp[o + 4], bp[o + 5], bp[o + 6], bp[o + 7],
                    bp[o + 8], bp[o + 9], bp[o + 10], bp[o + 11], bp[o + 12], bp[o + 13], bp[o + 14], bp[o + 15]);
            }

            mesh.Bindposes = poses;
        }

        var subs = new List<SubMeshDescriptor>();
        foreach (JsonElement s in BundleJson.Items(BundleJson.Array(d, "submeshes")))
        {
            int start = BundleJson.Int(s, "start", 0, indices.Length, 0);
            // The upper bound for the count is what the start leaves over: with 12 indices and a
            // start of 6 it is 6, so a range within these bounds ends inside the list.
            int len = BundleJson.Int(s, "count", 0, indices.Length - start, 0);
            var topology = BundleJson.Enum(s, "topology", MeshTopology.Triangles);
            subs.Add(new SubMeshDescriptor(start, len, topology) { BaseVertex = BundleJson.Int(s, "baseVertex", 0, count, 0) });
        }

        if (subs.Count == 0)
        {
            // The multiple-of-three rule applies just to this fallback, because declared
            // sub-meshes may be lines or points. An empty list passes and gives one sub-mesh of
            // length 0.
            if (indices.Length % 3 != 0)
            {
                throw new BundleFormatException("mesh " + name + ": triangles are not a whole number of triangles");
            }

            subs.Add(new SubMeshDescriptor(0, indices.Length));
        }

        // the whole index list goes in as one range, then the ranges are laid over it
        mesh.SubMeshCount = 1;
        // ValidIndices runs as the argument is evaluated, so a bad index throws before the mesh
        // receives any indices.
        mesh.SetIndices(ValidIndices(indices, subs, count, name), MeshTopology.Triangles, 0, false);
        mesh.SetSubMeshes(subs.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Checks each index as it will be drawn, with its sub-mesh's base vertex added, and returns
    /// the same array unchanged. It relies on DecodeMesh having refused negative indices, and on
    /// the ranges lying inside the array.
    /// </summary>
    private static int[] ValidIndices(int[] indices, List<SubMeshDescriptor> subs, int count, string name)
    {
        var covered = new bool[indices.Length];
        foreach (SubMeshDescriptor s in subs)
        {
            for (int i = s.IndexStart; i < s.IndexStart + s.IndexCount; i++)
            {
                // With 100 vertices and a base of 60, index 39 reaches vertex 99 and passes, while
                // 40 reaches 100 and throws. The sum is taken as long so that a large index cannot
                // wrap to a negative number. Where sub-meshes overlap, an index is tested once
                // with each base.
                if ((long)indices[i] + s.BaseVertex >= count)
                {
                    throw new BundleFormatException("mesh " + name + ": triangle index out of range");
                }

                covered[i] = true;
            }
        }

        // indices no sub-mesh draws must still name a vertex, since the buffer goes to the device whole
        for (int i = 0; i < indices.Length; i++)
        {
            if (!covered[i] && indices[i] >= count)
            {
                throw new BundleFormatException("mesh " + name + ": triangle index out of range");
            }
        }

        return indices;
    }

    /// <summary>
    /// Shared by the shader record and its "subshaders" entries, which have the same shape. Each
    /// pass is parsed under Guard, so a bad render state is reported with the shader's name.
    /// </summary>
    private static ShaderSubShader SubShader(string shader, int lod, JsonElement d)
    {
        var passes = new List<ShaderPass>();
        foreach (JsonElement p in BundleJson.Items(BundleJson.Array(d, "passes")))
        {
            passes.Add(Guard(shader, () => Pass(p)));
        }

        return new ShaderSubShader(lod, Tags(d, "tags"), passes);
    }

    /// <summary>
    /// Starts from the default state and replaces just the settings the record has, so a missing
    /// key leaves its default in place. Apart from the offset, values go through Text first, which
    /// lets a parser take a JSON number or boolean as well as a name.
    /// </summary>
    private static ShaderPass Pass(JsonElement p)
    {
        RenderStateDesc state = RenderStateDesc.Default;
        if (BundleJson.Has(p, "blend", out JsonElement blend))
        {
            state = state.WithBlend(Text(blend));
        }

        if (BundleJson.Has(p, "blendOp", out JsonElement op))
        {
            state = state with { BlendOp = RenderStateDesc.ParseBlendOp(Text(op)) };
        }

        if (BundleJson.Has(p, "zwrite", out JsonElement zwrite))
        {
            state = state with { ZWrite = RenderStateDesc.ParseSwitch(Text(zwrite)) };
        }

        if (BundleJson.Has(p, "ztest", out JsonElement ztest))
        {
            state = state with { ZTest = RenderStateDesc.ParseCompare(Text(ztest)) };
        }

        if (BundleJson.Has(p, "cull", out JsonElement cull))
        {
            state = state with { Cull = RenderStateDesc.ParseCull(Text(cull)) };
        }

        if (BundleJson.Has(p, "colorMask", out JsonElement mask))
        {
            state = state with { ColorMask = RenderStateDesc.ParseColorMask(Text(mask)) };
        }

        if (BundleJson.Has(p, "offset", out JsonElement offset))
        {
            // The offset is read as two numbers and stored as fixed values, without the text
            // parsers its neighbours use.
            float[] o = BundleJson.Floats(offset, 2);
            state = state with { OffsetFactor = RenderStateValue.Fixed(o[0]), OffsetUnits = RenderStateValue.Fixed(o[1]) };
        }

        if (BundleJson.Has(p, "stencil", out JsonElement s))
        {
            // The presence of the record turns the stencil on, even when it is empty. It then has
            // reference 0, both masks 255, a comparison that always passes and operations that
            // keep the stored value.
            state = state with
            {
                HasStencil = true,
                StencilRef = Value(s, "ref", "0", RenderStateDesc.ParseSwitch),
                StencilReadMask = Value(s, "readMask", "255", RenderStateDesc.ParseSwitch),
                StencilWriteMask = Value(s, "writeMask", "255", RenderStateDesc.ParseSwitch),
                StencilComp = Value(s, "comp", "always", RenderStateDesc.ParseCompare),
                StencilPass = Value(s, "pass", "keep", RenderStateDesc.ParseStencilOp),
                StencilFail = Value(s, "fail", "keep", RenderStateDesc.ParseStencilOp),
                StencilZFail = Value(s, "zfail", "keep", RenderStateDesc.ParseStencilOp),
            };
        }

        return new ShaderPass(BundleJson.String(p, "name"), BundleJson.String(p, "vertex"), BundleJson.String(p, "fragment"), state, Tags(p, "tags"));
    }

    /// <summary>
    /// The fallback goes through the same parser as a written value, so it must be text that this
    /// parser accepts.
    /// </summary>
    private static RenderStateValue Value(JsonElement obj, string name, string fallback, Func<string, RenderStateValue> parse) =>
        parse(BundleJson.Has(obj, name, out JsonElement v) ? Text(v) : fallback);

    /// <summary>A setting written as text, a number or true/false.</summary>
    private static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => BundleJson.Text(e, "a render state setting"),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "on",
        JsonValueKind.False => "off",
        _ => throw new BundleFormatException("a render state setting must be text, a number or true/false"),
    };

    /// <summary>
    /// Reduces a default to the text form ShaderProperty.Parse takes; a missing default gives an
    /// empty string. Unlike a render state setting, true and false are refused.
    /// </summary>
    private static string DefaultText(JsonElement p)
    {
        if (!BundleJson.Has(p, "default", out JsonElement d))
        {
            return string.Empty;
        }

        // Lists are joined with commas, so numbers need the invariant culture: [0.5, 1] becomes
        // "0.5,1", where a culture with a decimal comma would give "0,5,1" and look like three
        // values.
        return d.ValueKind switch
        {
            JsonValueKind.String => BundleJson.Text(d, "a property default"),
            JsonValueKind.Number => d.GetRawText(),
            JsonValueKind.Array => string.Join(",", Array.ConvertAll(BundleJson.Floats(d), f => f.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            _ => throw new BundleFormatException("a property default must be text, a number or a list"),
        };
    }

    /// <summary>
    /// Names are compared by exact case, and the last of two equal names wins. Values that are not
    /// strings keep their JSON text, so 5 becomes "5" and true becomes "true".
    /// </summary>
    private static Dictionary<string, string> Tags(JsonElement obj, string name)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty p in Members(obj, name))
        {
            tags[BundleJson.Name(p)] = p.Value.ValueKind == JsonValueKind.String ? BundleJson.Text(p.Value, name) : p.Value.GetRawText();
        }

        return tags;
    }

    /// <summary>
    /// An absent member gives an empty sequence, so callers can loop without a check. One of the
    /// wrong JSON kind throws at the call itself, before the loop begins.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement d, string name)
    {
        if (!BundleJson.Has(d, name, out JsonElement obj))
        {
            return [];
        }

        return obj.ValueKind == JsonValueKind.Object ? obj.EnumerateObject() : throw new BundleFormatException(name + ": expected an object");
    }

    /// <summary>
    /// Runs the parser at once and turns its FormatException into the bundle's own exception with
    /// the shader named. Other exception types pass through unchanged.
    /// </summary>
    private static T Guard<T>(string shader, Func<T> parse)
    {
        try
        {
            return parse();
        }
        catch (FormatException e)
        {
            throw new BundleFormatException("shader " + shader + ": " + e.Message);
        }
    }

    /// <summary>
    /// Accepts whole numbers from 0 to 65535; NaN fails the first comparison and so throws.
    /// </summary>
    private static int Bone(float f, string name) =>
        f >= 0 && f < 65536 && f == MathF.Floor(f) ? (int)f : throw new BundleFormatException("mesh " + name + ": bad bone index");

    /// <summary>
    /// Demands exactly three numbers per vertex, so a list that is too long is refused as well as
    /// one that is too short; "what" names the list in the message.
    /// </summary>
    private static Vector3[] Vectors3(float[] f, int count, string name, string what)
    {
        if (f.Length != count * 3)
        {
            throw new BundleFormatException("mesh " + name + ": " + what + " count differs from vertex count");
        }

        var r = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            r[i] = new Vector3(f[i * 3], f[(i * 3) + 1], f[(i * 3) + 2]);
        }

        return r;
    }

    private static Vector4[] Vectors4(float[] f, int count, string name, string what)
    {
        if (f.Length != count * 4)
        {
            throw new BundleFormatException("mesh " + name + ": " + what + " count differs from vertex count");
        }

        var r = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            r[i] = new Vector4(f[i * 4], f[(i * 4) + 1], f[(i * 4) + 2], f[(i * 4) + 3]);
        }

        return r;
    }

    /// <summary>
    /// Returns an empty array when there is no list to read, which callers take as absent.
    /// Otherwise the length must divide by the group size: 7 numbers in groups of 3 throw, while an
    /// empty list passes.
    /// </summary>
    private static float[] Flat(JsonElement d, string name, int group, string mesh)
    {
        JsonElement a = BundleJson.Array(d, name);
        if (a.ValueKind != JsonValueKind.Array)
        {
            return [];
        }

        float[] f = BundleJson.Floats(a);
        return f.Length % group == 0 ? f : throw new BundleFormatException("mesh " + mesh + ": " + name + " is an incomplete group");
    }
}
