#version 330
// The mirrored view, read at this fragment's place on the screen with a slight ripple, over the water's
// own lit colour.
#include "VornLighting.glsl"
uniform vec4 _Color;
uniform sampler2D _WaterReflectTex;
uniform float _ReflectStrength;
uniform float _Ripple;
in vec3 fragWorldPos;
in vec4 fragClip;
out vec4 finalColor;
void main()
{
    vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;
    vec2 ripple = vec2(sin(fragWorldPos.z * 9.0 + _Time.y * 1.7), cos(fragWorldPos.x * 7.0 + _Time.y * 1.3)) * _Ripple;
    vec3 reflection = texture(_WaterReflectTex, screen + ripple).rgb;
    vec3 base = _Color.rgb * VornLight(fragWorldPos, vec3(0.0, 1.0, 0.0));
    vec3 color = mix(base, reflection, _ReflectStrength);
    finalColor = vec4(VornApplyFog(color, length(fragWorldPos - _WorldSpaceCameraPos)), 1.0);
}
