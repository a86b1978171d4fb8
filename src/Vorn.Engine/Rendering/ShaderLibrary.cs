using System.Text;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The GLSL an engine shader can pull in with <c>#include "Name.glsl"</c>: the engine's matrices and
/// camera values, the vertex inputs, and the lighting, fog and shadow functions over the values the
/// engine publishes each frame. Only these names can be included; any other line becomes a compile error
/// naming it. Thread: any (constant text).
/// </summary>
/// <remarks>
/// Vertex inputs are bound to fixed locations: <c>vertexPosition</c> 0, <c>vertexTexCoord</c> 1,
/// <c>vertexNormal</c> 2, <c>vertexColor</c> 3, <c>vertexTangent</c> 4, <c>vertexTexCoord2</c> 5,
/// <c>vertexTexCoord3</c> 6 and, for instanced draws, the matrix <c>instanceTransform</c> at 8 to 11.
/// Matrices are uploaded so that GLSL multiplies them on the left of column vectors.
/// </remarks>
public static class ShaderLibrary
{
    public const string CoreInclude = "VornCore.glsl";
    public const string VertexInclude = "VornVertex.glsl";
    public const string LightingInclude = "VornLighting.glsl";

    /// <summary>The most point and spot lights the lit shaders add up.</summary>
    public const int MaxAdditionalLights = 8;

    public const string Core = """
        uniform mat4 vorn_ObjectToWorld;
        uniform mat4 vorn_WorldToObject;
        uniform mat4 vorn_MatrixV;
        uniform mat4 vorn_MatrixP;
        uniform mat4 vorn_MatrixVP;
        uniform vec3 _WorldSpaceCameraPos;
        uniform vec4 _Time;
        uniform vec4 _ScreenParams;
        uniform vec4 _ProjectionParams;
        uniform vec4 vorn_LightmapST;
        uniform vec3 vorn_ObjectOrigin;
        """;

    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        in vec3 vertexTexCoord3;
        #ifdef INSTANCING_ON
        in mat4 instanceTransform;
        #define VORN_MODEL instanceTransform
        #else
        #define VORN_MODEL vorn_ObjectToWorld
        #endif
        vec3 VornObjectToWorld(vec3 p) { return (VORN_MODEL * vec4(p, 1.0)).xyz; }
        vec4 VornWorldToClip(vec3 p) { return vorn_MatrixVP * vec4(p, 1.0); }
        vec4 VornObjectToClip(vec3 p) { return VornWorldToClip(VornObjectToWorld(p)); }
        vec3 VornObjectToWorldNormal(vec3 n)
        {
        #ifdef INSTANCING_ON
            return normalize(mat3(instanceTransform) * n);
        #else
            return normalize(transpose(mat3(vorn_WorldToObject)) * n);
        #endif
        }
        """;

    public const string Lighting = """
        uniform vec4 _MainLightPosition;
        uniform vec4 _MainLightColor;
        uniform int _AdditionalLightsCount;
        uniform vec4 _AdditionalLightsPosition[8];
        uniform vec4 _AdditionalLightsColor[8];
        uniform vec4 _AdditionalLightsAttenuation[8];
        uniform vec4 _AdditionalLightsSpotDir[8];
        uniform vec4 _AmbientSkyColor;
        uniform vec4 _AmbientEquatorColor;
        uniform vec4 _AmbientGroundColor;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        uniform sampler2D _MainLightShadowmapTexture;
        uniform mat4 _MainLightWorldToShadow;
        uniform vec4 _MainLightShadowParams;
        uniform sampler2D _SpotCookieTexture;
        uniform mat4 _SpotCookieWorldToLight;
        uniform int _SpotCookieLight;
        uniform sampler2D vorn_Lightmap;
        uniform vec4 vorn_SH[9];
        uniform samplerCube _GlossyEnvironmentCubeMap;
        uniform vec4 _GlossyEnvironmentParams;

        vec3 VornProbeLight(vec3 n)
        {
            vec3 c = vorn_SH[0].rgb + vorn_SH[1].rgb * n.y + vorn_SH[2].rgb * n.z + vorn_SH[3].rgb * n.x
                + vorn_SH[4].rgb * (n.x * n.y) + vorn_SH[5].rgb * (n.y * n.z) + vorn_SH[6].rgb * (3.0 * n.z * n.z - 1.0)
                + vorn_SH[7].rgb * (n.x * n.z) + vorn_SH[8].rgb * (n.x * n.x - n.y * n.y);
            return max(c, 0.0);
        }

        // the environment cube's light mirrored off the surface, times how much of it the surface reflects
        vec3 VornReflection(vec3 worldPos, vec3 n, float amount)
        {
            if (_GlossyEnvironmentParams.x <= 0.0 || amount <= 0.0) return vec3(0.0);
            vec3 r = reflect(normalize(worldPos - _WorldSpaceCameraPos), n);
            return texture(_GlossyEnvironmentCubeMap, r).rgb * (_GlossyEnvironmentParams.x * amount);
        }

        vec3 VornAmbient(vec3 n)
        {
            // w of the first value marks a draw lit by the scene's probes
            if (vorn_SH[0].w > 0.5) return VornProbeLight(n);
            float up = clamp(n.y, -1.0, 1.0);
            vec3 sky = mix(_AmbientEquatorColor.rgb, _AmbientSkyColor.rgb, max(up, 0.0));
            return mix(sky, _AmbientGroundColor.rgb, max(-up, 0.0));
        }

        float VornMainLightShadow(vec3 worldPos)
        {
        #ifdef _MAIN_LIGHT_SHADOWS
            vec4 s = _MainLightWorldToShadow * vec4(worldPos, 1.0);
            vec3 c = s.xyz / s.w * 0.5 + 0.5;
            if (c.x < 0.0 || c.x > 1.0 || c.y < 0.0 || c.y > 1.0 || c.z > 1.0) return 1.0;
            vec2 texel = 1.0 / vec2(textureSize(_MainLightShadowmapTexture, 0));
            float lit = 0.0;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                    lit += (c.z - _MainLightShadowParams.y <= texture(_MainLightShadowmapTexture, c.xy + vec2(x, y) * texel).r) ? 1.0 : 0.0;
            return mix(1.0, lit / 9.0, _MainLightShadowParams.x);
        #else
            return 1.0;
        #endif
        }

        vec3 VornAdditionalLight(int i, vec3 worldPos, vec3 n)
        {
            vec3 toLight = _AdditionalLightsPosition[i].xyz - worldPos;
            float d2 = max(dot(toLight, toLight), 1e-4);
            vec3 l = toLight * inversesqrt(d2);
            float range = d2 * _AdditionalLightsAttenuation[i].x;
            float fade = clamp(1.0 - range * range, 0.0, 1.0);
            float atten = fade * fade / (1.0 + 25.0 * range);
            float spot = clamp(dot(_AdditionalLightsSpotDir[i].xyz, -l) * _AdditionalLightsAttenuation[i].y + _AdditionalLightsAttenuation[i].z, 0.0, 1.0);
            atten *= spot * spot;
        #ifdef _SPOT_COOKIE
            if (i == _SpotCookieLight)
            {
                vec4 p = _SpotCookieWorldToLight * vec4(worldPos, 1.0);
                atten *= p.w > 0.0 ? texture(_SpotCookieTexture, p.xy / p.w + 0.5).a : 0.0;
            }
        #endif
            return _AdditionalLightsColor[i].rgb * (atten * max(dot(n, l), 0.0));
        }

        vec3 VornLight(vec3 worldPos, vec3 n)
        {
            vec3 light = VornAmbient(n);
            light += _MainLightColor.rgb * max(dot(n, _MainLightPosition.xyz), 0.0) * VornMainLightShadow(worldPos);
            int count = min(_AdditionalLightsCount, 8);
            for (int i = 0; i < count; i++)
                light += VornAdditionalLight(i, worldPos, n);
            return light;
        }

        vec3 VornApplyFog(vec3 color, float viewDistance)
        {
        #if defined(FOG_LINEAR)
            float f = clamp(viewDistance * _FogParams.z + _FogParams.w, 0.0, 1.0);
        #elif defined(FOG_EXP)
            float f = clamp(exp2(-viewDistance * _FogParams.y), 0.0, 1.0);
        #elif defined(FOG_EXP2)
            float e = viewDistance * _FogParams.x;
            float f = clamp(exp2(-e * e), 0.0, 1.0);
        #else
            float f = 1.0;
        #endif
            return mix(_FogColor.rgb, color, f);
        }
        """;

    /// <summary>The text of an include name, or null for a name the library does not have.</summary>
    public static string? Find(string name) => name switch
    {
        CoreInclude => Core,
        VertexInclude => Vertex,
        LightingInclude => Lighting,
        SkinningShader.Include => SkinningShader.Source,
        _ => null,
    };

    /// <summary>
    /// The source with each <c>#include "Name"</c> line replaced by the library text (each name once; the
    /// vertex and lighting parts bring the core part with them).
    /// </summary>
    public static string Expand(string source)
    {
        if (!source.Contains("#include", StringComparison.Ordinal))
        {
            return source;
        }

        var done = new HashSet<string>(StringComparer.Ordinal);
        var result = new StringBuilder(source.Length * 2);
        foreach (string raw in source.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            string trimmed = line.TrimStart();
            if (!trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                result.Append(line).Append('\n');
                continue;
            }

            string name = trimmed["#include".Length..].Trim().Trim('"', '<', '>', ' ');
            if (Find(name) is not string text)
            {
                result.Append("#error unknown include ").Append(name).Append('\n');
                continue;
            }

            if (name != CoreInclude && done.Add(CoreInclude))
            {
                result.Append(Core).Append('\n');
            }

            if (done.Add(name))
            {
                result.Append(text).Append('\n');
            }
        }

        return result.ToString();
    }
}
