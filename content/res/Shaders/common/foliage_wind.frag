#version 330
#include "VornLighting.glsl"
uniform sampler2D _MainTex;
uniform vec4 _Color;
in vec2 fragUv;
in vec3 fragWorldPos;
in vec3 fragNormal;
out vec4 finalColor;
void main()
{
    vec4 albedo = texture(_MainTex, fragUv) * _Color;
    if (albedo.a < 0.5) discard;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 color = albedo.rgb * VornLight(fragWorldPos, n);
    finalColor = vec4(VornApplyFog(color, length(fragWorldPos - _WorldSpaceCameraPos)), 1.0);
}
