#version 330
#include "VornVertex.glsl"
// smoothed normals baked by the outline into uv channel 3
in vec3 vertexTexCoord4;
uniform vec4 _MainTex_ST;
uniform float _OutlineWidth;
uniform float _NormalFromUV;
out vec2 fragUv;
void main()
{
    vec3 normal = vertexNormal;
    if (_NormalFromUV > 0.5 && dot(vertexTexCoord4, vertexTexCoord4) > 1e-8)
    {
        normal = vertexTexCoord4;
    }

    vec3 world = VornObjectToWorld(vertexPosition);
    vec3 n = VornObjectToWorldNormal(normal);
    if (dot(n, n) > 1e-8)
    {
        world += normalize(n) * _OutlineWidth;
    }

    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = VornWorldToClip(world);
}
