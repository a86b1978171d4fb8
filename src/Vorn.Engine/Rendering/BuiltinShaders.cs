using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The shaders every engine has without loading anything: the error shader that stands in for broken
/// or missing ones, the copy used by blits, the shadow-map caster, unlit and lit surfaces, sprites and
/// the widget kit's shader. Each engine makes its own copies (their variants hold that engine's GPU
/// programs).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class BuiltinShaders
{
    public const string ErrorName = "Hidden/Vorn/Error";
    public const string BlitName = "Hidden/Vorn/Blit";

    /// <summary>The UI renderer's combine: "_SourceTex" with "_OverlayTex" over it by the overlay's alpha, pass 0.</summary>
    public const string CombineOverlayName = "Hidden/Vorn/CombineOverlay";
    public const string ShadowCasterName = "Hidden/Vorn/ShadowCaster";
    public const string UnlitName = "Vorn/Unlit";
    public const string UnlitTransparentName = "Vorn/Unlit Transparent";
    public const string LitName = "Vorn/Lit";

    /// <summary>The lit shader's keyword for an object's own lightmap ("Local_Lightmap").</summary>
    public const string LocalLightmapKeyword = "LOCAL_LIGHTMAP_ON";

    /// <summary>The lit shader's keyword for scaling lightmaps inside the ground rectangles of "_RectArray".</summary>
    public const string RectInfluenceKeyword = "RECT_INFLUENCE";

    /// <summary>The lit shader's global keyword for the era-change dissolve.</summary>
    public const string EraDissolveKeyword = "ERA_CHANGE_DISSOLVE";
    public const string SpriteName = "Vorn/Sprite";
    public const string UIName = "Vorn/UI";
    public const string PostProcessName = "Hidden/Vorn/PostProcess";

    /// <summary>Passes of <see cref="PostProcess"/>, in order.</summary>
    public const int BloomPrefilterPass = 0;
    public const int BloomDownPass = 1;
    public const int BloomUpPass = 2;
    public const int UberPass = 3;
    public const int BoxDownsamplePass = 4;
    public const int DepthOfFieldPass = 5;

    /// <summary>The "LightMode" of passes drawn into the main-light shadow map.</summary>
    public const string ShadowCasterMode = "ShadowCaster";

    private const string PositionOnlyVertex = """
        #version 330
        #include "VornVertex.glsl"
        void main() { gl_Position = VornObjectToClip(vertexPosition); }
        """;

    private const string TexturedVertex = """
        #version 330
        #include "VornVertex.glsl"
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            gl_Position = VornObjectToClip(vertexPosition);
        }
        """;

    private const string UnlitFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        in vec2 fragUv;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragUv) * _Color * fragColor; }
        """;

    private const string LitVertex = """
        #version 330
        #include "VornVertex.glsl"
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec2 fragLightmapUv;
        out vec2 fragUv2;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec3 world = VornObjectToWorld(vertexPosition);
            fragWorldPos = world;
            fragNormal = VornObjectToWorldNormal(vertexNormal);
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragUv2 = vertexTexCoord2;
            fragLightmapUv = vertexTexCoord2 * vorn_LightmapST.xy + vorn_LightmapST.zw;
            fragColor = vertexColor;
            gl_Position = VornWorldToClip(world);
        }
        """;

    private const string LitFragment = """
        #version 330
        #include "VornLighting.glsl"
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Reflectivity;
        uniform sampler2D Local_Lightmap;
        uniform vec4 Local_Lightmap_ST;
        uniform float _LocalLightmapOn;
        uniform vec4 _RectArray[8];
        uniform float _LMColorScale;
        uniform float TransitionWidth;
        uniform vec4 _EraDissolveParams1;
        uniform vec4 _EraDissolveParams2;
        uniform vec4 _EraDissolveEdgeColor;
        uniform sampler2D _EraDissolveNoiseTex;
        uniform float _IsNewEra;
        uniform float _NotDissolve;
        in vec2 fragUv;
        in vec2 fragLightmapUv;
        in vec2 fragUv2;
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;

        // how far inside the ground rectangles a point lies, 0 outside to 1 past the transition band
        float RectInfluence(vec2 xz)
        {
            float inside = 0.0;
            for (int i = 0; i < 8; i++)
            {
                vec4 r = _RectArray[i];
                if (r.z <= r.x || r.w <= r.y) continue;
                vec2 d = min(xz - r.xy, r.zw - xz);
                inside = max(inside, clamp(min(d.x, d.y) / max(TransitionWidth, 1e-4), 0.0, 1.0));
            }
            return inside;
        }

        void main()
        {
            vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
        #if defined(LOCAL_LIGHTMAP_ON)
            vec3 light = _LocalLightmapOn > 0.5
                ? texture(Local_Lightmap, fragUv2 * Local_Lightmap_ST.xy + Local_Lightmap_ST.zw).rgb
                : VornLight(fragWorldPos, n);
        #elif defined(LIGHTMAP_ON)
            vec3 light = texture(vorn_Lightmap, fragLightmapUv).rgb;
        #else
            vec3 light = VornLight(fragWorldPos, n);
        #endif
        #if defined(RECT_INFLUENCE) && (defined(LIGHTMAP_ON) || defined(LOCAL_LIGHTMAP_ON))
            light *= mix(1.0, _LMColorScale, RectInfluence(fragWorldPos.xz));
        #endif
            vec3 color = albedo.rgb * light + VornReflection(fragWorldPos, n, _Reflectivity);
        #ifdef ERA_CHANGE_DISSOLVE
            if (_NotDissolve < 0.5)
            {
                // the old era is gone inside the radius and the new one only there, with a noisy glowing rim
                float noise = (texture(_EraDissolveNoiseTex, fragWorldPos.xz * _EraDissolveParams2.y).r - 0.5) * _EraDissolveParams2.z;
                float outside = distance(fragWorldPos, _EraDissolveParams1.xyz) + noise - _EraDissolveParams1.w;
                float kept = _IsNewEra > 0.5 ? -outside : outside;
                if (kept < 0.0) discard;
                float rim = 1.0 - clamp(kept / max(_EraDissolveParams2.x, 1e-4), 0.0, 1.0);
                color = mix(color, _EraDissolveEdgeColor.rgb, rim);
            }
        #endif
            color = VornApplyFog(color, length(fragWorldPos - _WorldSpaceCameraPos));
            finalColor = vec4(color, albedo.a);
        }
        """;

    private const string UIVertex = """
        #version 330
        #include "VornVertex.glsl"
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec4 fragColor;
        out vec2 fragWorldXY;
        void main()
        {
            vec3 world = VornObjectToWorld(vertexPosition);
            fragWorldXY = world.xy;
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            gl_Position = VornWorldToClip(world);
        }
        """;

    private const string UIFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform vec4 _ClipSoftness;
        in vec2 fragUv;
        in vec4 fragColor;
        in vec2 fragWorldXY;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragUv) * fragColor * _Color;
        #ifdef UI_CLIP_RECT
            vec2 inside = min(fragWorldXY - _ClipRect.xy, _ClipRect.zw - fragWorldXY);
            vec2 soft = max(_ClipSoftness.xy, vec2(1e-5));
            float f = clamp(min(inside.x / soft.x, inside.y / soft.y), 0.0, 1.0);
            c.a *= f;
            if (f <= 0.0) discard;
        #endif
            finalColor = c;
        }
        """;

    private const string ErrorFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    private const string BlitFragment = """
        #version 330
        uniform sampler2D _MainTex;
        in vec2 fragUv;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragUv); }
        """;

    private const string CombineOverlayFragment = """
        #version 330
        uniform sampler2D _SourceTex;
        uniform sampler2D _OverlayTex;
        in vec2 fragUv;
        out vec4 finalColor;
        void main()
        {
            vec4 overlay = texture(_OverlayTex, fragUv);
            finalColor = vec4(mix(texture(_SourceTex, fragUv).rgb, overlay.rgb, overlay.a), 1.0);
        }
        """;

    private const string DepthOnlyFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>The mean of four bilinear taps at the corners of a box of half-size <c>o</c> around <c>uv</c>.</summary>
    private const string FourTaps = """
        vec4 FourTaps(sampler2D tex, vec2 uv, vec2 o)
        {
            return (texture(tex, uv + vec2(-o.x, -o.y)) + texture(tex, uv + vec2(o.x, -o.y))
                + texture(tex, uv + vec2(-o.x, o.y)) + texture(tex, uv + vec2(o.x, o.y))) * 0.25;
        }
        """;

    private const string BloomPrefilterFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform vec4 _BloomThreshold;
        uniform vec4 _BloomEnhance;
        in vec2 fragUv;
        out vec4 finalColor;
        vec3 SoftThreshold(vec3 c, float threshold, float knee)
        {
            float brightness = max(c.r, max(c.g, c.b));
            float soft = clamp(brightness - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 1e-5);
            return c * max(soft, brightness - threshold) / max(brightness, 1e-5);
        }
        """ + FourTaps + """
        void main()
        {
            // the source is twice the size of the first level
            vec3 c = FourTaps(_MainTex, fragUv, _MainTex_TexelSize.xy * 0.5).rgb;
            c = min(c, vec3(_BloomThreshold.z));
            vec3 bloom = SoftThreshold(c, _BloomThreshold.x, _BloomThreshold.y);
            if (_BloomThreshold.w > 0.5)
                bloom += SoftThreshold(c, _BloomEnhance.x, _BloomEnhance.x * 0.5) * _BloomEnhance.y;
            finalColor = vec4(bloom, 1.0);
        }
        """;

    private const string BloomDownFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        in vec2 fragUv;
        out vec4 finalColor;
        void main()
        {
            vec2 o = _MainTex_TexelSize.xy;
            vec3 c = texture(_MainTex, fragUv).rgb * 4.0;
            c += texture(_MainTex, fragUv + vec2(-o.x, -o.y)).rgb;
            c += texture(_MainTex, fragUv + vec2(o.x, -o.y)).rgb;
            c += texture(_MainTex, fragUv + vec2(-o.x, o.y)).rgb;
            c += texture(_MainTex, fragUv + vec2(o.x, o.y)).rgb;
            finalColor = vec4(c * 0.125, 1.0);
        }
        """;

    private const string BloomUpFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform sampler2D _BloomHighMip;
        uniform vec4 _BloomScatter;
        in vec2 fragUv;
        out vec4 finalColor;
        void main()
        {
            // a tent over the lower level, mixed with the level above it
            vec2 o = _MainTex_TexelSize.xy * 0.5;
            vec3 low = texture(_MainTex, fragUv + vec2(-o.x * 2.0, 0.0)).rgb + texture(_MainTex, fragUv + vec2(o.x * 2.0, 0.0)).rgb
                + texture(_MainTex, fragUv + vec2(0.0, -o.y * 2.0)).rgb + texture(_MainTex, fragUv + vec2(0.0, o.y * 2.0)).rgb;
            low += (texture(_MainTex, fragUv + vec2(-o.x, -o.y)).rgb + texture(_MainTex, fragUv + vec2(o.x, -o.y)).rgb
                + texture(_MainTex, fragUv + vec2(-o.x, o.y)).rgb + texture(_MainTex, fragUv + vec2(o.x, o.y)).rgb) * 2.0;
            low /= 12.0;
            vec3 high = texture(_BloomHighMip, fragUv).rgb;
            finalColor = vec4(mix(high, low, _BloomScatter.x), 1.0);
        }
        """;

    private const string UberFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform sampler2D _BloomTex;
        uniform vec4 _BloomParams;
        uniform vec4 _BloomTint;
        uniform vec4 _ColorParams;
        uniform vec4 _ColorFilter;
        uniform vec4 _VignetteParams;
        uniform vec4 _VignetteColor;
        uniform vec4 _SMHShadows;
        uniform vec4 _SMHMidtones;
        uniform vec4 _SMHHighlights;
        uniform vec4 _SMHRanges;
        uniform vec4 _ScreenParams;
        in vec2 fragUv;
        out vec4 finalColor;
        vec3 Aces(vec3 x) { return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0); }
        void main()
        {
            vec4 scene = texture(_MainTex, fragUv);
            vec3 c = scene.rgb;
            if (_BloomParams.y > 0.5)
                c += texture(_BloomTex, fragUv).rgb * _BloomTint.rgb * _BloomParams.x;
            c *= _ColorParams.x;
            if (_ColorParams.w > 0.5)
                c = Aces(c);
            c = (c - 0.5) * _ColorParams.y + 0.5;
            float luma = dot(max(c, 0.0), vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, _ColorParams.z) * _ColorFilter.rgb;
            if (_SMHRanges.y > _SMHRanges.x || _SMHRanges.w > _SMHRanges.z)
            {
                float l = dot(max(c, 0.0), vec3(0.2126, 0.7152, 0.0722));
                float s = 1.0 - smoothstep(_SMHRanges.x, _SMHRanges.y, l);
                float h = smoothstep(_SMHRanges.z, _SMHRanges.w, l);
                float m = max(1.0 - s - h, 0.0);
                c = c * (_SMHShadows.rgb * s + _SMHMidtones.rgb * m + _SMHHighlights.rgb * h)
                    + vec3(_SMHShadows.w * s + _SMHMidtones.w * m + _SMHHighlights.w * h);
            }
            if (_VignetteParams.x > 0.0)
            {
                vec2 d = abs(fragUv - _VignetteParams.zw) * _VignetteParams.x * 3.0;
                d.x *= _ScreenParams.x / max(_ScreenParams.y, 1.0);
                float v = pow(clamp(1.0 - dot(d, d), 0.0, 1.0), _VignetteParams.y * 5.0);
                c *= mix(_VignetteColor.rgb, vec3(1.0), v);
            }
            finalColor = vec4(max(c, 0.0), scene.a);
        }
        """;

    private const string BoxDownsampleFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        in vec2 fragUv;
        out vec4 finalColor;
        """ + FourTaps + """
        void main()
        {
            // four bilinear taps cover the 4x4 source pixels behind each pixel of a quarter-size copy
            finalColor = FourTaps(_MainTex, fragUv, _MainTex_TexelSize.xy);
        }
        """;

    private const string DepthOfFieldFragment = """
        #version 330
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _ProjectionParams;
        // x mode (1 Gaussian, 2 bokeh), y start or focus distance, z end distance or lens factor, w largest radius in pixels
        uniform vec4 _DofParams;
        // x rings of taps
        uniform vec4 _DofSampling;
        in vec2 fragUv;
        out vec4 finalColor;
        float EyeDepth(vec2 uv)
        {
            float n = _ProjectionParams.y;
            float f = _ProjectionParams.z;
            float z = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
            return 2.0 * n * f / (f + n - z * (f - n));
        }
        // blur radius in pixels at a depth
        float Radius(float eye)
        {
            float r = _DofParams.x < 1.5
                ? clamp((eye - _DofParams.y) / max(_DofParams.z - _DofParams.y, 1e-4), 0.0, 1.0) * _DofParams.w
                : abs(1.0 - _DofParams.y / max(eye, 1e-4)) * _DofParams.z;
            return min(r, _DofParams.w);
        }
        void main()
        {
            float radius = Radius(EyeDepth(fragUv));
            vec4 sum = texture(_MainTex, fragUv);
            float weight = 1.0;
            int rings = int(_DofSampling.x);
            for (int ring = 1; ring <= rings; ring++)
            {
                float along = float(ring) / float(rings);
                int taps = ring * 6;
                for (int i = 0; i < taps; i++)
                {
                    float a = 6.2831853 * (float(i) + 0.5 * float(ring & 1)) / float(taps);
                    vec2 uv = fragUv + vec2(cos(a), sin(a)) * _MainTex_TexelSize.xy * radius * along;
                    // a sharp neighbour in front does not smear into the blur behind it
                    float w = clamp(Radius(EyeDepth(uv)) / max(radius * along, 1e-3), 0.0, 1.0);
                    sum += texture(_MainTex, uv) * w;
                    weight += w;
                }
            }

            finalColor = vec4((sum / weight).rgb, 1.0);
        }
        """;

    private readonly Dictionary<string, Shader> _byName = new(StringComparer.Ordinal);

    internal BuiltinShaders()
    {
        Error = Add(Make(ErrorName, 2000, [], [Pass("", PositionOnlyVertex, ErrorFragment, RenderStateDesc.Default with { Cull = Fixed(CullMode.Off) })], []));
        Blit = Add(Make(BlitName, 2000, [Texture("_MainTex", "white")],
            [Pass("Copy", TexturedVertex, BlitFragment, NoDepth(RenderStateDesc.Default).WithBlend("off"))], ["INSTANCING_ON"]));
        CombineOverlay = Add(Make(CombineOverlayName, 2000, [Texture("_SourceTex", "white"), Texture("_OverlayTex", "black")],
            [Pass("Combine", TexturedVertex, CombineOverlayFragment, NoDepth(RenderStateDesc.Default).WithBlend("off"))], []));
        ShadowCaster = Add(Make(ShadowCasterName, 2000, [], [Pass(ShadowCasterMode, PositionOnlyVertex, DepthOnlyFragment, RenderStateDesc.Default, ShadowCasterMode)], []));
        Unlit = Add(Make(UnlitName, -1, [.. SurfaceProperties()],
            [Pass("Unlit", TexturedVertex, UnlitFragment, PropertyBlend(RenderStateDesc.Default))], [], tags: new() { ["RenderType"] = "Opaque" }));
        UnlitTransparent = Add(Make(UnlitTransparentName, 3000, [Texture("_MainTex", "white"), Color("_Color", Vector4.One)],
            [Pass("Unlit", TexturedVertex, UnlitFragment, RenderStateDesc.Default.WithBlend("alpha") with { ZWrite = Fixed(0) })], [],
            tags: new() { ["RenderType"] = "Transparent" }));
        Lit = Add(Make(LitName, -1, [.. SurfaceProperties(), Float("_Reflectivity", 0), Texture("Local_Lightmap", "white"), Float("_LocalLightmapOn", 0),
                Texture("_EraDissolveNoiseTex", "grey"), Float("_IsNewEra", 0), Float("_NotDissolve", 0)],
            [
                Pass("Forward", LitVertex, LitFragment, PropertyBlend(RenderStateDesc.Default), "Forward"),
                Pass(ShadowCasterMode, PositionOnlyVertex, DepthOnlyFragment, RenderStateDesc.Default, ShadowCasterMode),
            ],
            [RenderWorld.LightmapKeyword, RenderWorld.ShadowsKeyword, RenderWorld.SpotCookieKeyword, RenderWorld.FogLinearKeyword, RenderWorld.FogExpKeyword, RenderWorld.FogExp2Keyword,
                LocalLightmapKeyword, RectInfluenceKeyword, EraDissolveKeyword],
            lod: 300, tags: new() { ["RenderType"] = "Opaque" }, fallback: UnlitName));
        Sprite = Add(Make(SpriteName, 3000, [Texture("_MainTex", "white"), Color("_Color", Vector4.One)],
            [Pass("Sprite", TexturedVertex, UnlitFragment, RenderStateDesc.Default.WithBlend("alpha") with { ZWrite = Fixed(0), Cull = Fixed(CullMode.Off) })], [],
            tags: new() { ["RenderType"] = "Transparent" }));
        UI = Add(Make(UIName, 3000,
            [
                Texture("_MainTex", "white"), Color("_Color", Vector4.One), Float("_Stencil", 0), Float("_StencilComp", (float)CompareFunction.Always),
                Float("_StencilOp", (float)StencilOp.Keep), Float("_StencilReadMask", 255), Float("_StencilWriteMask", 255), Float("_ColorMask", 15),
                Float("_ZTest", (float)CompareFunction.LessEqual), Vector("_ClipRect", new Vector4(-1e9f, -1e9f, 1e9f, 1e9f)), Vector("_ClipSoftness", Vector4.Zero),
            ],
            [Pass("UI", UIVertex, UIFragment, UIState())], ["UI_CLIP_RECT"], tags: new() { ["RenderType"] = "Transparent" }));
        Skinning = Add(SkinningShader.Make());
        RenderStateDesc copy = NoDepth(RenderStateDesc.Default).WithBlend("off");
        PostProcess = Add(Make(PostProcessName, 2000,
            [Texture("_MainTex", "white"), Texture("_BloomTex", "black"), Texture("_BloomHighMip", "black"), Texture("_CameraDepthTexture", "white")],
            [
                Pass("BloomPrefilter", TexturedVertex, BloomPrefilterFragment, copy),
                Pass("BloomDown", TexturedVertex, BloomDownFragment, copy),
                Pass("BloomUp", TexturedVertex, BloomUpFragment, copy),
                Pass("Uber", TexturedVertex, UberFragment, copy),
                Pass("BoxDownsample", TexturedVertex, BoxDownsampleFragment, copy),
                Pass("DepthOfField", TexturedVertex, DepthOfFieldFragment, copy),
            ], []));
    }

    public Shader Error { get; }

    public Shader Blit { get; }

    public Shader ShadowCaster { get; }

    public Shader Unlit { get; }

    public Shader UnlitTransparent { get; }

    public Shader Lit { get; }

    public Shader Sprite { get; }

    public Shader UI { get; }

    /// <summary>GPU skinning from a matrix texture (<see cref="SkinningShader"/>).</summary>
    public Shader Skinning { get; }

    /// <summary>The pipeline's post-processing: the bloom pyramid's passes, the uber pass and the box downsample of camera copies.</summary>
    public Shader PostProcess { get; }

    public Shader CombineOverlay { get; }

    public IEnumerable<Shader> All => _byName.Values;

    public Shader? Find(string name) => _byName.TryGetValue(name, out Shader? shader) && !shader.IsDestroyed ? shader : null;

    private Shader Add(Shader shader)
    {
        _byName.Add(shader.ShaderName, shader);
        return shader;
    }

    private static Shader Make(string name, int queue, ShaderProperty[] properties, ShaderPass[] passes, string[] keywords, int lod = 100,
        Dictionary<string, string>? tags = null, string? fallback = null)
    {
        // every built-in draws instanced when its material asks for it
        string[] all = keywords.Contains(RenderWorld.InstancingKeyword) ? keywords : [RenderWorld.InstancingKeyword, .. keywords];
        var sub = new ShaderSubShader(lod, tags ?? new Dictionary<string, string>(StringComparer.Ordinal), passes);
        return new Shader(name, name, properties, all, [sub], queue, fallback);
    }

    private static ShaderPass Pass(string name, string vertex, string fragment, RenderStateDesc state, string lightMode = "") =>
        new(name, vertex, fragment, state, lightMode.Length == 0 ? null : new Dictionary<string, string>(StringComparer.Ordinal) { ["LightMode"] = lightMode });

    private static ShaderProperty[] SurfaceProperties() =>
    [
        Texture("_MainTex", "white"), Color("_Color", Vector4.One), Float("_SrcBlend", (float)BlendMode.One), Float("_DstBlend", (float)BlendMode.Zero),
        Float("_ZWrite", 1), Float("_Cull", (float)CullMode.Back),
    ];

    private static RenderStateDesc PropertyBlend(RenderStateDesc state) => state.WithBlend("[_SrcBlend] [_DstBlend]") with
    {
        ZWrite = RenderStateValue.Property("_ZWrite"),
        Cull = RenderStateValue.Property("_Cull"),
    };

    private static RenderStateDesc NoDepth(RenderStateDesc state) => state with
    {
        ZWrite = Fixed(0),
        ZTest = Fixed(CompareFunction.Always),
        Cull = Fixed(CullMode.Off),
    };

    private static RenderStateDesc UIState() => RenderStateDesc.Default.WithBlend("alpha") with
    {
        ZWrite = Fixed(0),
        ZTest = RenderStateValue.Property("_ZTest"),
        Cull = Fixed(CullMode.Off),
        ColorMask = RenderStateValue.Property("_ColorMask"),
        HasStencil = true,
        StencilRef = RenderStateValue.Property("_Stencil"),
        StencilComp = RenderStateValue.Property("_StencilComp"),
        StencilPass = RenderStateValue.Property("_StencilOp"),
        StencilReadMask = RenderStateValue.Property("_StencilReadMask"),
        StencilWriteMask = RenderStateValue.Property("_StencilWriteMask"),
    };

    private static RenderStateValue Fixed<T>(T value)
        where T : struct, Enum => RenderStateValue.Fixed(Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture));

    private static RenderStateValue Fixed(float value) => RenderStateValue.Fixed(value);

    private static ShaderProperty Texture(string name, string fallback) => new(name, ShaderPropertyType.Texture, Vector4.Zero, fallback);

    private static ShaderProperty Color(string name, Vector4 value) => new(name, ShaderPropertyType.Color, value);

    private static ShaderProperty Vector(string name, Vector4 value) => new(name, ShaderPropertyType.Vector, value);

    private static ShaderProperty Float(string name, float value) => new(name, ShaderPropertyType.Float, new Vector4(value, 0, 0, 0));
}
