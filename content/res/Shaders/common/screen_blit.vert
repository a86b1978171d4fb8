#version 330
// a full-screen quad of a blit: the picture's coordinates as they are
#include "VornVertex.glsl"
uniform vec4 _MainTex_ST;
out vec2 fragUv;
void main()
{
    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = VornObjectToClip(vertexPosition);
}
