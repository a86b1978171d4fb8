#version 330
#include "VornVertex.glsl"
out vec2 fragUv;
void main()
{
    fragUv = vertexTexCoord;
    gl_Position = VornObjectToClip(vertexPosition);
}
