#version 330
#include "VornVertex.glsl"
void main()
{
    gl_Position = VornObjectToClip(vertexPosition);
}
