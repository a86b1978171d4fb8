#version 330
// Grass and foliage bent by the scene's wind texture: a vertex moves along the push sampled at its place
// on the ground, scaled by the kind's strength and by its height over the object's base (roots stay).
#include "VornVertex.glsl"
uniform vec4 _MainTex_ST;
uniform sampler2D _MIRRATarnWindRT;
uniform vec4 _MIRRATarnWindStrengthMultipliers;
uniform float _WindKind;
uniform float _WindHeight;
out vec2 fragUv;
out vec3 fragWorldPos;
out vec3 fragNormal;
void main()
{
    vec3 world = VornObjectToWorld(vertexPosition);
    vec3 base = VornObjectToWorld(vec3(0.0));
    float size = max(_MIRRATarnWindStrengthMultipliers.w, 1e-3);
    vec4 wind = textureLod(_MIRRATarnWindRT, world.xz / size, 0.0);
    float strength = _WindKind > 0.5 ? _MIRRATarnWindStrengthMultipliers.y : _MIRRATarnWindStrengthMultipliers.x;
    float bend = clamp((world.y - base.y) / max(_WindHeight, 1e-3), 0.0, 1.0);
    vec2 push = (wind.rg - 0.5) * 2.0 * strength * bend * bend;
    world.xz += push;
    world.y -= dot(push, push) * 0.25;
    fragWorldPos = world;
    fragNormal = VornObjectToWorldNormal(vertexNormal);
    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = VornWorldToClip(world);
}
