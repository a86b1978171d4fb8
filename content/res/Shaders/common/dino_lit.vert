#version 330
#include "VornVertex.glsl"
uniform vec4 _MainTex_ST;
out vec2 fragUv;
out vec3 fragWorldPos;
out vec3 fragNormal;
void main()
{
    vec3 world = VornObjectToWorld(vertexPosition);
    fragWorldPos = world;
    fragNormal = VornObjectToWorldNormal(vertexNormal);
    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = VornWorldToClip(world);
}
