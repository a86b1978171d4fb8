#version 330
// The demo's character shading: the main light's direction comes from the scene's main-light updator
// ("MainLightDir"), or a spot's cookie projection while the main light is a spot; a rim light from the
// silhouette light outlines the creature against the sky; ambient, shadows and fog are the engine's.
#include "VornLighting.glsl"
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _RimPower;
uniform vec4 MainLightDir;
uniform vec4 SpotLightPos;
uniform sampler2D SpotLightCookie;
uniform vec4 SpotLightMatrix_R0;
uniform vec4 SpotLightMatrix_R1;
uniform vec4 SpotLightMatrix_R2;
uniform vec4 SpotLightMatrix_R3;
uniform vec4 _SilhouetteLight;
uniform float _SilhouetteLightIntensity;
uniform float _SilhouetteLightDir;
uniform float _SilhouetteLightBand;
uniform float _EffectTime;
uniform float _CharacterHeight;
uniform float _CharacterPlane;
uniform vec4 _TeleportColor;
in vec2 fragUv;
in vec3 fragWorldPos;
in vec3 fragNormal;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, fragUv) * _Color;
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(_WorldSpaceCameraPos - fragWorldPos);
#ifdef MAIN_LIGHT_SPOT
    vec4 p = vec4(dot(SpotLightMatrix_R0, vec4(fragWorldPos, 1.0)), dot(SpotLightMatrix_R1, vec4(fragWorldPos, 1.0)),
                  dot(SpotLightMatrix_R2, vec4(fragWorldPos, 1.0)), dot(SpotLightMatrix_R3, vec4(fragWorldPos, 1.0)));
    vec3 l = normalize(SpotLightPos.xyz - fragWorldPos);
    float cookie = p.w > 0.0 ? texture(SpotLightCookie, p.xy / p.w + 0.5).a : 0.0;
    vec3 direct = _MainLightColor.rgb * max(dot(n, l), 0.0) * cookie;
#else
    vec3 l = length(MainLightDir.xyz) > 0.0 ? normalize(MainLightDir.xyz) : _MainLightPosition.xyz;
    vec3 direct = _MainLightColor.rgb * max(dot(n, l), 0.0) * VornMainLightShadow(fragWorldPos);
#endif
    float side = _SilhouetteLightDir > 0.5 ? 1.0 : -1.0;
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), _RimPower * _SilhouetteLightBand);
    rim *= clamp(0.5 + 0.5 * side * n.x, 0.0, 1.0);
    vec3 color = albedo.rgb * (VornAmbient(n) + direct) + _SilhouetteLight.rgb * _SilhouetteLightIntensity * rim;
#ifdef _DISSOLVE_TELEPORT
    // the creature is kept up to the effect time's share of its height, under a glowing band
    // from the creature's feet: a skinned draw's positions are in world space already
    float h = fragWorldPos.y - vorn_ObjectOrigin.y;
    float cut = _EffectTime * _CharacterHeight;
    if (h > cut) discard;
    float band = clamp(1.0 - (cut - h) / max(_CharacterPlane * 0.25, 1e-3), 0.0, 1.0);
    color = mix(color, _TeleportColor.rgb * 1.5, band);
#endif
    finalColor = vec4(VornApplyFog(color, length(fragWorldPos - _WorldSpaceCameraPos)), albedo.a);
}
