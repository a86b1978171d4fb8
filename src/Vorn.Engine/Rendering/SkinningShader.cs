using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The GPU-skinned surface: the vertex stage fetches each bone's matrix from a float texture by texel and
/// blends up to four of them by the weights the mesh carries in its UV channels (indices in channel 2,
/// weights in channel 3), so that instances of one baked animation share a material and differ only by
/// their frame. The frame, the cross-fade and the root-motion matrices are read per instance, so a crowd
/// of one material variant and mesh is one instanced draw. Thread: any (constant text).
/// </summary>
/// <remarks>
/// Texture layout: three RGBA texels per bone, the rows of the bone's 3×4 matrix (skin space to object
/// space, as GLSL multiplies it on the left of a column vector); texel p of a frame's bone is
/// pixel segmentation + whole frame × pixels per frame + bone × 3, at (p mod width, p div width) from the
/// bottom row. "_BLEND_ON" blends a second frame (a cross-fade), "_DISSOLVE_EFFECT" cuts the surface away
/// from the top by the base colour's alpha, "_GPUSKINNING_LOW_QUALITY" blends two bones instead of four.
/// </remarks>
public static class SkinningShader
{
    public const string Name = "Vorn/GPUSkinning";
    public const string Include = "VornGPUSkinning.glsl";
    public const string BlendKeyword = "_BLEND_ON";
    public const string DissolveKeyword = "_DISSOLVE_EFFECT";
    public const string LowQualityKeyword = "_GPUSKINNING_LOW_QUALITY";

    /// <summary>The UV channel holding four bone indices (as floats) and the one holding their weights.</summary>
    public const int BoneIndexChannel = 2;
    public const int BoneWeightChannel = 3;

    /// <summary>Texels per bone and frame.</summary>
    public const int TexelsPerBone = 3;

    /// <summary>
    /// The fetch and blend, for any vertex stage: <c>VornGPUSkin(position)</c> is the skinned object-space
    /// position (the cross-fade and root motion applied), <c>VornGPUSkinNormal(normal)</c> its normal.
    /// </summary>
    public const string Source = """
        in vec4 vertexTexCoord3;
        in vec4 vertexTexCoord4;
        uniform sampler2D _GPUSkinning_TextureMatrix;
        uniform vec4 _GPUSkinning_TextureSize_NumPixelsPerFrame;
        uniform vec4 _GPUSkinning_FrameIndex_PixelSegmentation;
        uniform vec4 _GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade;
        uniform mat4 _GPUSkinning_RootMotion;
        uniform mat4 _GPUSkinning_RootMotion_CrossFade;

        // the texel after t along the rows
        ivec2 VornGPUSkinNext(ivec2 t, int width)
        {
            return t.x + 1 < width ? ivec2(t.x + 1, t.y) : ivec2(0, t.y + 1);
        }

        mat4 VornGPUSkinBone(vec4 frameSegment, float bone)
        {
            int width = max(int(_GPUSkinning_TextureSize_NumPixelsPerFrame.x), 1);
            int p = int(frameSegment.y + 0.5) + int(floor(frameSegment.x)) * int(_GPUSkinning_TextureSize_NumPixelsPerFrame.z + 0.5) + int(bone + 0.5) * 3;
            // one division a bone: software GL divides integers lane by lane
            int row = p / width;
            ivec2 t0 = ivec2(p - row * width, row);
            ivec2 t1 = VornGPUSkinNext(t0, width);
            vec4 r0 = texelFetch(_GPUSkinning_TextureMatrix, t0, 0);
            vec4 r1 = texelFetch(_GPUSkinning_TextureMatrix, t1, 0);
            vec4 r2 = texelFetch(_GPUSkinning_TextureMatrix, VornGPUSkinNext(t1, width), 0);
            return mat4(r0.x, r1.x, r2.x, 0.0, r0.y, r1.y, r2.y, 0.0, r0.z, r1.z, r2.z, 0.0, r0.w, r1.w, r2.w, 1.0);
        }

        mat4 VornGPUSkinMatrix(vec4 frameSegment)
        {
            vec4 w = vertexTexCoord4;
        #ifdef _GPUSKINNING_LOW_QUALITY
            w.zw = vec2(0.0);
        #endif
            float total = w.x + w.y + w.z + w.w;
            if (total <= 1e-6) return mat4(1.0);
            w /= total;
            // bones without weight cost no fetches
            mat4 m = VornGPUSkinBone(frameSegment, vertexTexCoord3.x) * w.x;
            if (w.y > 0.0) m += VornGPUSkinBone(frameSegment, vertexTexCoord3.y) * w.y;
        #ifndef _GPUSKINNING_LOW_QUALITY
            if (w.z > 0.0) m += VornGPUSkinBone(frameSegment, vertexTexCoord3.z) * w.z;
            if (w.w > 0.0) m += VornGPUSkinBone(frameSegment, vertexTexCoord3.w) * w.w;
        #endif
            return m;
        }

        mat4 VornGPUSkinTotal()
        {
            mat4 m = _GPUSkinning_RootMotion * VornGPUSkinMatrix(_GPUSkinning_FrameIndex_PixelSegmentation);
        #ifdef _BLEND_ON
            vec4 fade = _GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade;
            mat4 faded = _GPUSkinning_RootMotion_CrossFade * VornGPUSkinMatrix(fade);
            m = faded + (m - faded) * clamp(fade.z, 0.0, 1.0);
        #endif
            return m;
        }
        """;

    private const string Vertex = """
        #version 330
        #include "VornCore.glsl"
        #include "VornGPUSkinning.glsl"
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCING_ON
        in mat4 instanceTransform;
        #define VORN_MODEL instanceTransform
        #else
        #define VORN_MODEL vorn_ObjectToWorld
        #endif
        uniform vec4 _BaseMap_ST;
        out vec2 fragUv;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out float fragHeight;
        void main()
        {
            mat4 skin = VornGPUSkinTotal();
            vec4 local = skin * vec4(vertexPosition, 1.0);
            vec3 world = (VORN_MODEL * local).xyz;
            fragWorldPos = world;
            fragNormal = normalize(mat3(VORN_MODEL) * (mat3(skin) * vertexNormal));
            fragUv = vertexTexCoord * _BaseMap_ST.xy + _BaseMap_ST.zw;
            fragHeight = local.y;
            gl_Position = vorn_MatrixVP * vec4(world, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        #include "VornLighting.glsl"
        uniform sampler2D _BaseMap;
        uniform vec4 _BaseColor;
        uniform vec4 _GPUSkinningDissolveColor;
        uniform float _GPUSkinningDissolveGlowRange;
        uniform float _GPUSkinningHeightFactor;
        in vec2 fragUv;
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in float fragHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(_BaseMap, fragUv) * vec4(_BaseColor.rgb, 1.0);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 color = albedo.rgb * VornLight(fragWorldPos, n);
        #ifdef _DISSOLVE_EFFECT
            // alpha 1 shows all of it; lower alphas cut it away from the top, with a glowing rim
            float level = fragHeight * _GPUSkinningHeightFactor;
            float cut = _BaseColor.a - level;
            if (cut < 0.0) discard;
            float glow = 1.0 - clamp(cut / max(_GPUSkinningDissolveGlowRange, 1e-4), 0.0, 1.0);
            color = mix(color, _GPUSkinningDissolveColor.rgb, glow * _GPUSkinningDissolveColor.a);
        #endif
            finalColor = vec4(VornApplyFog(color, length(fragWorldPos - _WorldSpaceCameraPos)), 1.0);
        }
        """;

    internal static Shader Make()
    {
        ShaderProperty[] properties =
        [
            new("_BaseMap", ShaderPropertyType.Texture, Vector4.Zero, "white"),
            new("_BaseColor", ShaderPropertyType.Color, Vector4.One),
            new("_GPUSkinning_TextureMatrix", ShaderPropertyType.Texture, Vector4.Zero, "black"),
            new("_GPUSkinning_TextureSize_NumPixelsPerFrame", ShaderPropertyType.Vector, new Vector4(1, 1, 0, 0)),
            new("_GPUSkinning_FrameIndex_PixelSegmentation", ShaderPropertyType.Vector, Vector4.Zero, perInstance: true),
            new("_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade", ShaderPropertyType.Vector, Vector4.Zero, perInstance: true),
            new("_GPUSkinning_RootMotion", ShaderPropertyType.Matrix, Vector4.Zero, perInstance: true),
            new("_GPUSkinning_RootMotion_CrossFade", ShaderPropertyType.Matrix, Vector4.Zero, perInstance: true),
            new("_GPUSkinningDissolveColor", ShaderPropertyType.Color, Vector4.One),
            new("_GPUSkinningDissolveGlowRange", ShaderPropertyType.Float, new Vector4(0.1f, 0, 0, 0)),
            new("_GPUSkinningHeightFactor", ShaderPropertyType.Float, new Vector4(1, 0, 0, 0)),
        ];
        var pass = new ShaderPass("Forward", Vertex, Fragment, RenderStateDesc.Default,
            new Dictionary<string, string>(StringComparer.Ordinal) { ["LightMode"] = "Forward" });
        var sub = new ShaderSubShader(100, new Dictionary<string, string>(StringComparer.Ordinal) { ["RenderType"] = "Opaque" }, [pass]);
        string[] keywords = [RenderWorld.InstancingKeyword, BlendKeyword, DissolveKeyword, LowQualityKeyword, RenderWorld.FogLinearKeyword, RenderWorld.FogExpKeyword, RenderWorld.FogExp2Keyword];
        return new Shader(Name, Name, properties, keywords, [sub], 2000, null);
    }
}
