#version 330
// A warm glow laid over the whole creature, strongest along its outline; "_Glow" (0 to 1) sets how much.
#include "VornLighting.glsl"
uniform vec4 _GlowColor;
uniform float _Glow;
in vec2 fragUv;
in vec3 fragWorldPos;
in vec3 fragNormal;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(_WorldSpaceCameraPos - fragWorldPos);
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), 2.0);
    finalColor = vec4(_GlowColor.rgb * _Glow * (0.2 + rim), 1.0);
}
