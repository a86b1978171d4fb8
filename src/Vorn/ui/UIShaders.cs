using System.Globalization;
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;

namespace Vorn.UI;

/// <summary>
/// The kit's shaders (GLSL 330): the plain coloured one, its soft-clipped variants for one to three clipping
/// panels, an alpha-clip one, and the stencil mask that "stencil clip" widgets draw inside. They are made
/// per render world and registered there by name, so draw calls find them as they find any shader.
/// </summary>
/// <remarks>
/// Thread: main only. Vertices come in the panel's space, so the clip ranges are in that space too: each
/// maps the clip rectangle to -1..1, and its softness argument fades the last pixels to the edge.
/// </remarks>
public static class UIShaders
{
    public const string Plain = "Unlit/Transparent Colored";
    public const string AlphaClip = "Unlit/Transparent Cutout";
    public const string StencilMask = "Custom/Sprite Stencil Clip";
    public const int MaxClips = 3;

    /// <summary>
    /// A shader the kit draws with: through the shader cache of the run's resource side, which asks the
    /// render world first; straight from the render world where the kit runs without a resource side.
    /// </summary>
    internal static Shader? Find(RenderWorld? world, string name) =>
        Vorn.Resources.ResourceContext.CurrentOrNone is not null ? Vorn.Resources.ShaderCache.LoadShader(name) : world?.FindShader(name);

    private const string Vertex = """
        #version 330
        #include "VornVertex.glsl"
        uniform vec4 _MainTex_ST;
        uniform vec4 _ClipRange0;
        uniform vec4 _ClipRange1;
        uniform vec4 _ClipRange2;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec2 fragClip0;
        out vec2 fragClip1;
        out vec2 fragClip2;
        void main()
        {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragClip0 = vertexPosition.xy * _ClipRange0.zw + _ClipRange0.xy;
            fragClip1 = vertexPosition.xy * _ClipRange1.zw + _ClipRange1.xy;
            fragClip2 = vertexPosition.xy * _ClipRange2.zw + _ClipRange2.xy;
            gl_Position = VornObjectToClip(vertexPosition);
        }
        """;

    private const string Fragment = """
        uniform sampler2D _MainTex;
        uniform vec4 _ClipArgs0;
        uniform vec4 _ClipArgs1;
        uniform vec4 _ClipArgs2;
        uniform float _Cutoff;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec2 fragClip0;
        in vec2 fragClip1;
        in vec2 fragClip2;
        out vec4 finalColor;
        float ClipFactor(vec2 clip, vec4 args)
        {
            vec2 f = (vec2(1.0) - abs(clip)) * args.xy;
            return clamp(min(f.x, f.y), 0.0, 1.0);
        }
        void main()
        {
            vec4 c = texture(_MainTex, fragUv) * fragColor;
        #if CLIPS > 0
            c.a *= ClipFactor(fragClip0, _ClipArgs0);
        #endif
        #if CLIPS > 1
            c.a *= ClipFactor(fragClip1, _ClipArgs1);
        #endif
        #if CLIPS > 2
            c.a *= ClipFactor(fragClip2, _ClipArgs2);
        #endif
        #ifdef ALPHA_CLIP
            if (c.a < _Cutoff) discard;
        #endif
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    /// <summary>The name of the plain shader clipped by <paramref name="clipCount"/> panels.</summary>
    public static string ClippedName(int clipCount) => clipCount <= 0 ? Plain : Plain + " " + Math.Min(clipCount, MaxClips).ToString(CultureInfo.InvariantCulture);

    /// <summary>Registers the kit's shaders with <paramref name="world"/> unless they are there already.</summary>
    public static void Register(RenderWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.FindShader(Plain) is not null)
        {
            return;
        }

        for (int clips = 0; clips <= MaxClips; clips++)
        {
            world.RegisterShader(Make(ClippedName(clips), clips, alphaClip: false, PropertyStencil()));
        }

        world.RegisterShader(Make(AlphaClip, 0, alphaClip: true, PropertyStencil()));

        // the mask writes 1 wherever it is opaque enough; "stencil clip" widgets then draw only there
        RenderStateDesc mask = Base() with
        {
            HasStencil = true,
            StencilRef = RenderStateValue.Fixed(1),
            StencilComp = RenderStateValue.Fixed((float)CompareFunction.Always),
            StencilPass = RenderStateValue.Fixed((float)StencilOp.Replace),
        };
        world.RegisterShader(Make(StencilMask, 0, alphaClip: true, mask));
    }

    private static RenderStateDesc Base() => RenderStateDesc.Default.WithBlend("alpha") with
    {
        ZWrite = RenderStateValue.Fixed(0),
        ZTest = RenderStateValue.Fixed((float)CompareFunction.Always),
        Cull = RenderStateValue.Fixed((float)CullMode.Off),
    };

    private static RenderStateDesc PropertyStencil() => Base() with
    {
        HasStencil = true,
        StencilRef = RenderStateValue.Property("_Stencil"),
        StencilComp = RenderStateValue.Property("_StencilComp"),
        StencilPass = RenderStateValue.Property("_StencilOp"),
    };

    private static Shader Make(string name, int clips, bool alphaClip, RenderStateDesc state)
    {
        string defines = "#version 330\n#define CLIPS " + clips.ToString(CultureInfo.InvariantCulture) + "\n" + (alphaClip ? "#define ALPHA_CLIP\n" : "");
        var pass = new ShaderPass("UI", Vertex, defines + Fragment, state);
        ShaderProperty[] properties =
        [
            new("_MainTex", ShaderPropertyType.Texture, Vector4.Zero, "white"),
            new("_Stencil", ShaderPropertyType.Float, Vector4.Zero),
            new("_StencilComp", ShaderPropertyType.Float, new Vector4((float)CompareFunction.Always, 0, 0, 0)),
            new("_StencilOp", ShaderPropertyType.Float, new Vector4((float)StencilOp.Keep, 0, 0, 0)),
            new("_Cutoff", ShaderPropertyType.Float, new Vector4(0.5f, 0, 0, 0)),
            new("_ClipRange0", ShaderPropertyType.Vector, Vector4.Zero),
            new("_ClipRange1", ShaderPropertyType.Vector, Vector4.Zero),
            new("_ClipRange2", ShaderPropertyType.Vector, Vector4.Zero),
            new("_ClipArgs0", ShaderPropertyType.Vector, new Vector4(1000f, 1000f, 0, 0)),
            new("_ClipArgs1", ShaderPropertyType.Vector, new Vector4(1000f, 1000f, 0, 0)),
            new("_ClipArgs2", ShaderPropertyType.Vector, new Vector4(1000f, 1000f, 0, 0)),
        ];
        var sub = new ShaderSubShader(100, new Dictionary<string, string>(StringComparer.Ordinal) { ["RenderType"] = "Transparent", ["Queue"] = "Transparent" }, [pass]);
        return new Shader(name, name, properties, [], [sub], 3000);
    }
}
