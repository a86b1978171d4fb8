#version 330
#include "VornVertex.glsl"
out vec2 fragUv;
out vec4 fragColor;
void main()
{
    fragUv = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = VornObjectToClip(vertexPosition);
}
