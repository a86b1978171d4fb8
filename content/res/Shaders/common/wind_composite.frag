#version 330
// The wind texture of one frame: the base gusts scrolled along the wind at the micro-wave speeds, three
// layers mixed. rg carry the push on the ground plane (0.5 is still), b the gust strength.
uniform sampler2D _MainTex;
uniform vec4 _Time;
uniform vec4 _MIRRATarnWindDirSize;
uniform vec4 _MIRRATarnWindStrengthMultipliers;
uniform vec4 _MIRRATarnMicrowaveWindStreng;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    vec2 dir = _MIRRATarnWindDirSize.xz;
    dir = dot(dir, dir) > 1e-6 ? normalize(dir) : vec2(0.0, 1.0);
    float t = _Time.y * _MIRRATarnMicrowaveWindStreng.x * 0.05;
    vec4 l0 = texture(_MainTex, fragUv - dir * t * _MIRRATarnMicrowaveWindStreng.y);
    vec4 l1 = texture(_MainTex, fragUv * 2.0 - dir * t * _MIRRATarnMicrowaveWindStreng.z + 0.37);
    vec4 l2 = texture(_MainTex, fragUv * 4.0 - dir * t * _MIRRATarnMicrowaveWindStreng.w + 0.71);
    float gust = l0.r * 0.6 + l1.r * 0.3 + l2.r * 0.1;
    float side = (l0.g * 0.6 + l1.g * 0.3 + l2.g * 0.1 - 0.5) * 0.4;
    vec2 push = dir * gust + vec2(-dir.y, dir.x) * side;
    finalColor = vec4(push * 0.5 + 0.5, gust * l0.b, 1.0);
}
