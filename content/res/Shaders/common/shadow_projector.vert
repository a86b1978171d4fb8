#version 330
#include "VornVertex.glsl"
// object space to the shadow texture: bias x projection x view x model, set per receiver draw
uniform mat4 _GlobalProjector;
out vec4 shadowUv;
void main()
{
    shadowUv = _GlobalProjector * vec4(vertexPosition, 1.0);
    gl_Position = VornObjectToClip(vertexPosition);
}
