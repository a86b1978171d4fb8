#version 330
#include "VornVertex.glsl"
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec4 fragColor;
out float fragScreenX;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    gl_Position = VornObjectToClip(vertexPosition);
    // across the screen from 0 at the left edge to 1 at the right, as the controller measures the label
    fragScreenX = gl_Position.x / gl_Position.w * 0.5 + 0.5;
}
