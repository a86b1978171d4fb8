/*
 * Turns one shader variant into a linked GL program wrapped in a GlProgram. Compile drives the
 * whole path: Assemble builds each stage's text, ReadPerInstance rewrites the vertex text of an
 * instanced variant, Stage compiles both texts, and after linking Classify decides what each
 * uniform found in the program is fed from. The class keeps no mutable state, but Compile issues
 * GL calls throughout, so a context must be current on the calling thread. Failure is reported by
 * a null result and a log prefixed with "vertex", "fragment" or "link", and the shaders and
 * program made so far are deleted first.
 */
using System.Text;
using System.Text.RegularExpressions;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Raylib.Rendering;

/// <summary>
/// Compiles a shader variant: each stage's GLSL with the engine's includes expanded, the "#version 330"
/// line first and one "#define" per keyword of the variant; vertex inputs bound to the engine's fixed
/// locations; the uniforms the sources declare looked up and sorted by where their values come from.
/// An instanced variant reads the shader's per-instance properties from the buffer texture
/// "vorn_InstanceValues" (<see cref="ReadPerInstance"/>).
/// </summary>
internal static unsafe partial class GlShaderCompiler
{
    public const string InstanceValues = "vorn_InstanceValues";

    /// <summary>
    /// Locations 0 to 7 follow the order of GlMesh.Buffers, so a change here must be matched there;
    /// instanceTransform starts just past them, at GlMesh.Inputs.
    /// </summary>
    private static readonly (string Name, uint Location)[] s_inputs =
    [
        ("vertexPosition", 0), ("vertexTexCoord", 1), ("vertexNormal", 2), ("vertexColor", 3), ("vertexTangent", 4),
        ("vertexTexCoord2", 5), ("vertexTexCoord3", 6), ("vertexTexCoord4", 7), ("instanceTransform", 8),
    ];

    /// <summary>The program, or null with the compiler's or linker's log in <paramref name="error"/>.</summary>
    public static GlProgram? Compile(GlDevice device, GlApi gl, ShaderVariant variant, out string? error)
    {
        ShaderPass pass = variant.Pass;
        // Includes are expanded before ReadPerInstance looks at the text, so a per-instance
        // property declared inside an include is found too.
        string vertexSource = Assemble(pass.VertexSource, variant.Defines);
        string fragmentSource = Assemble(pass.FragmentSource, variant.Defines);
        // Both conditions are needed: a shader without an instance layout, or a variant without
        // the instancing keyword, keeps its properties as plain uniforms.
        if (pass.Shader?.InstanceLayout is { } layout && variant.Defines.Contains(RenderWorld.InstancingKeyword))
        {
            if (ReadPerInstance(vertexSource, layout) is not { } instanced)
            {
                error = "vertex: a per-instance property is declared as a type it cannot be read as";
                return null;
            }

            // The rewritten read uses gl_InstanceID, which GLSL offers only in the vertex stage.
            // ReadPerInstance hands back the same string object when it replaces nothing, so a
            // different reference, or null, means the fragment text declares such a property.
            if (!ReferenceEquals(ReadPerInstance(fragmentSource, layout), fragmentSource))
            {
                error = "fragment: per-instance properties can be read only in the vertex stage";
                return null;
            }

            vertexSource = instanced;
        }

        uint vs = Stage(gl, GlConst.VertexShader, vertexSource, "vertex", out error);
        if (vs == 0)
        {
            return null;
        }

        uint fs = Stage(gl, GlConst.FragmentShader, fragmentSource, "fragment", out error);
        if (fs == 0)
        {
            // The vertex shader compiled already and nothing else holds it, so it is deleted
            // before giving up.
            gl.DeleteShader(vs);
            return null;
        }

        uint program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        // Attribute locations take effect only at the next link, so this loop must stay ahead of
        // LinkProgram. GL accepts names the shader doesn't declare, which lets one table serve
        // every shader.
        foreach ((string name, uint location) in s_inputs)
        {
            fixed (byte* text = Utf8(name))
            {
                gl.BindAttribLocation(program, location, text);
            }
        }

        gl.LinkProgram(program);
        // Attached shaders are only marked for deletion here; GL frees them when the program
        // itself is deleted, so no later cleanup of them is needed.
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        int linked = 0;
        gl.GetProgramiv(program, GlConst.LinkStatus, &linked);
        if (linked == 0)
        {
            error = "link: " + ProgramLog(gl, program);
            gl.DeleteProgram(program);
            return null;
        }

        // Uniform1i writes to the current program, so this one must be in use before sampler units
        // are assigned below. It is still the current program on return.
        gl.UseProgram(program);
        var uniforms = new List<GlUniform>();
        // Counts sampler units from 0 and ends as the length of the program's texture arrays. With
        // two samplers and instance values, the samplers get 0 and 1, the buffer texture gets 2,
        // and the count passed on is 3.
        int units = 0;
        foreach (ShaderUniform u in pass.Uniforms)
        {
            int location;
            fixed (byte* text = Utf8(u.Name))
            {
                location = gl.GetUniformLocation(program, text);
            }

            // A location of -1 means the linked program has no such active uniform: it was
            // optimised away, or ReadPerInstance replaced its declaration with a define. Types
            // that Classify doesn't know are skipped as well.
            if (location < 0 || Classify(u) is not (UniformKind kind, int propertyId))
            {
                continue;
            }

            var slot = new GlUniform { Location = location, Kind = kind, PropertyId = propertyId, ArraySize = u.ArraySize, Unit = -1 };
            if (kind is UniformKind.Sampler2D or UniformKind.SamplerCube or UniformKind.Sampler3D or UniformKind.Lightmap)
            {
                slot.Unit = units++;
                gl.Uniform1i(location, slot.Unit);
            }

            uniforms.Add(slot);
        }

        int valuesUnit = -1;
        fixed (byte* text = Utf8(InstanceValues))
        {
            int location = gl.GetUniformLocation(program, text);
            // Only a program that really reads instance values has this uniform; for others
            // valuesUnit stays -1 and no unit is used up.
            if (location >= 0)
            {
                valuesUnit = units++;
                gl.Uniform1i(location, valuesUnit);
            }
        }

        error = null;
        return new GlProgram(device, program, uniforms.ToArray(), units, valuesUnit);
    }

    /// <summary>The stage's text as compiled: version, defines, then the source with includes expanded.</summary>
    public static string Assemble(string source, IReadOnlyList<string> defines)
    {
        string body = ShaderLibrary.Expand(source);
        var text = new StringBuilder(body.Length + 256);
        text.Append("#version 330\n");
        foreach (string d in defines)
        {
            text.Append("#define ").Append(d).Append(" 1\n");
        }

        foreach (string line in body.Split('\n'))
        {
            // the source's own version line gives way to the one above, which must come first
            if (!line.TrimStart().StartsWith("#version", StringComparison.Ordinal))
            {
                // Each kept line gets a newline, the last one included, which the pattern in
                // UniformLine needs to match a declaration at the very end.
                text.Append(line).Append('\n');
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// A stage's text with each uniform declaration of a per-instance property turned into a read of the drawn
    /// instance's values (the same text when it declares none), or null when one is declared as a type its
    /// values cannot fill (a matrix property as anything but mat4, or a mat4 of a property that is not one).
    /// </summary>
    internal static string? ReadPerInstance(string text, ShaderInstanceLayout layout)
    {
        // Stays null until the first replacement, so text without per-instance properties comes
        // back as the same object, which Compile relies on.
        StringBuilder? result = null;
        int done = 0;
        foreach (Match m in UniformLine().Matches(text))
        {
            string name = m.Groups["name"].Value;
            int slot = layout.SlotOf(ShaderIds.PropertyToID(name));
            if (slot < 0)
            {
                continue;
            }

            bool matrix = layout.Properties.Any(p => p.Name == name && p.Type == ShaderPropertyType.Matrix);
            string at = "gl_InstanceID * " + layout.Stride + " + ";
            // A property takes one texel and a matrix four in a row, one per column. With a stride
            // of 5 and a slot of 4, Texel(0) gives "texelFetch(vorn_InstanceValues, gl_InstanceID
            // * 5 + 4)".
            string Texel(int k) => "texelFetch(" + InstanceValues + ", " + at + (slot + k) + ")";
            string? read = (m.Groups["type"].Value, matrix) switch
            {
                ("mat4", true) => "mat4(" + Texel(0) + ", " + Texel(1) + ", " + Texel(2) + ", " + Texel(3) + ")",
                ("vec4", false) => Texel(0),
                ("vec3", false) => Texel(0) + ".xyz",
                ("vec2", false) => Texel(0) + ".xy",
                ("float", false) => Texel(0) + ".x",
                ("int", false) => "int(" + Texel(0) + ".x)",
                _ => null,
            };
            if (read is null)
            {
                return null;
            }

            if (result is null)
            {
                result = new StringBuilder(text.Length + 512);
                // The buffer sampler is declared once, ahead of the first define. Later matches
                // only copy the text between the previous match and their own.
                result.Append(text, 0, m.Index).Append("uniform samplerBuffer ").Append(InstanceValues).Append(";\n");
            }
            else
            {
                result.Append(text, done, m.Index - done);
            }

            // A define lets the rest of the source keep using the property by name; the outer
            // parentheses keep the read whole inside larger expressions.
            result.Append("#define ").Append(name).Append(" (").Append(read).Append(")\n");
            done = m.Index + m.Length;
        }

        return result is null ? text : result.Append(text, done, text.Length - done).ToString();
    }

    /// <summary>
    /// Matches a single, non-array uniform alone at the start of a line, with an optional precision
    /// word. Arrays, comma lists and declarations with an initialiser don't match and stay ordinary
    /// uniforms. The rest of the line goes with the match.
    /// </summary>
    [GeneratedRegex(@"^[ \t]*uniform[ \t]+(?:(?:highp|mediump|lowp)[ \t]+)?(?<type>\w+)[ \t]+(?<name>\w+)[ \t]*;[^\n]*\n", RegexOptions.Multiline)]
    private static partial Regex UniformLine();

    /// <summary>
    /// Engine names are tested first and win whatever their declared type; then come the two vec4
    /// suffixes, then the GLSL type. Null tells Compile to leave the uniform out.
    /// </summary>
    private static (UniformKind, int)? Classify(ShaderUniform u)
    {
        switch (u.Name)
        {
            case "vorn_ObjectToWorld":
                return (UniformKind.ObjectToWorld, u.Id);
            case "vorn_ObjectOrigin":
                return (UniformKind.ObjectOrigin, u.Id);
            case "vorn_WorldToObject":
                return (UniformKind.WorldToObject, u.Id);
            case "vorn_MatrixVP":
                return (UniformKind.MatrixVP, u.Id);
            case "vorn_LightmapST":
                return (UniformKind.LightmapScaleOffset, u.Id);
            case "vorn_Lightmap":
                return (UniformKind.Lightmap, u.Id);
            case "vorn_SH":
                return (UniformKind.ProbeLight, u.Id);
        }

        if (u.GlslType == "vec4" && u.ArraySize == 1)
        {
            if (u.Name.EndsWith("_ST", StringComparison.Ordinal) && u.Name.Length > 3)
            {
                // The id is that of the texture property, with the suffix cut off: "_MainTex_ST"
                // looks up "_MainTex". The length test rules out a name that is nothing but the
                // suffix.
                return (UniformKind.TextureScaleOffset, ShaderIds.PropertyToID(u.Name[..^3]));
            }

            if (u.Name.EndsWith("_TexelSize", StringComparison.Ordinal) && u.Name.Length > 10)
            {
                return (UniformKind.TexelSize, ShaderIds.PropertyToID(u.Name[..^10]));
            }
        }

        // An array of size 1 counts as a single value. Combinations not listed, such as a vec3
        // array, give null.
        UniformKind? kind = (u.GlslType, u.ArraySize > 1) switch
        {
            ("float", false) => UniformKind.Float,
            ("float", true) => UniformKind.FloatArray,
            ("int" or "bool", false) => UniformKind.Int,
            ("vec2", false) => UniformKind.Vec2,
            ("vec3", false) => UniformKind.Vec3,
            ("vec4", false) => UniformKind.Vec4,
            ("vec4", true) => UniformKind.Vec4Array,
            ("mat3", false) => UniformKind.Mat3,
            ("mat4", false) => UniformKind.Mat4,
            ("mat4", true) => UniformKind.Mat4Array,
            ("sampler2D", false) => UniformKind.Sampler2D,
            ("samplerCube", false) => UniformKind.SamplerCube,
            ("sampler3D", false) => UniformKind.Sampler3D,
            _ => null,
        };
        return kind is UniformKind k ? (k, u.Id) : null;
    }

    /// <summary>
    /// Returns 0 on failure, with the shader already deleted, so callers need only test for 0.
    /// </summary>
    private static uint Stage(GlApi gl, uint type, string source, string stage, out string? error)
    {
        uint shader = gl.CreateShader(type);
        byte[] bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* text = bytes)
        {
            byte* p = text;
            int length = bytes.Length;
            // The byte length is passed explicitly, so the source needs no terminating zero,
            // unlike the names made by Utf8.
            gl.ShaderSource(shader, 1, &p, &length);
        }

        gl.CompileShader(shader);
        int ok = 0;
        gl.GetShaderiv(shader, GlConst.CompileStatus, &ok);
        if (ok != 0)
        {
            error = null;
            return shader;
        }

        error = stage + ": " + InfoLog(shader, gl.GetShaderiv, gl.GetShaderInfoLog);
        gl.DeleteShader(shader);
        return 0;
    }

    private static string ProgramLog(GlApi gl, uint program) => InfoLog(program, gl.GetProgramiv, gl.GetProgramInfoLog);

    /// <summary>A shader's or program's info log, read through the matching pair of GL queries.</summary>
    private static string InfoLog(uint id, delegate* unmanaged<uint, uint, int*, void> getiv, delegate* unmanaged<uint, int, int*, byte*, void> getLog)
    {
        int size = 0;
        getiv(id, GlConst.InfoLogLength, &size);
        // At least one byte, because fixed on an empty array yields a null pointer.
        var log = new byte[Math.Max(size, 1)];
        int written = 0;
        fixed (byte* p = log)
        {
            getLog(id, log.Length, &written, p);
        }

        return Encoding.UTF8.GetString(log, 0, Math.Clamp(written, 0, log.Length)).Trim();
    }

    /// <summary>
    /// GL reads these names as C strings, so the terminating zero must be part of the bytes.
    /// </summary>
    private static byte[] Utf8(string name) => Encoding.UTF8.GetBytes(name + "\0");
}
