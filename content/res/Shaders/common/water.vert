#version 330
// The water's surface: where it lies on the screen is where its reflection was drawn.
#include "VornVertex.glsl"
out vec3 fragWorldPos;
out vec4 fragClip;
void main()
{
    vec3 world = VornObjectToWorld(vertexPosition);
    fragWorldPos = world;
    fragClip = VornWorldToClip(world);
    gl_Position = fragClip;
}
