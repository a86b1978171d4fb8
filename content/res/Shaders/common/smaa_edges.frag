#version 330
// SMAA, first pass: edges by luminance. Red marks an edge to the pixel's left neighbour, green to the one
// above; an edge much weaker than the strongest one around it is dropped (local contrast adaptation).
// The target starts cleared; every pixel an edge touches marks the stencil.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
in vec2 fragUv;
out vec4 finalColor;
#if defined(SMAA_LOW)
const float Threshold = 0.15;
#elif defined(SMAA_MEDIUM)
const float Threshold = 0.1;
#else
const float Threshold = 0.05;
#endif
ivec2 pixel;
ivec2 last;
// read by texel: the neighbours lie on texel centres, so nothing needs filtering
float Luma(ivec2 offset)
{
    return dot(texelFetch(_MainTex, clamp(pixel + offset, ivec2(0), last), 0).rgb, vec3(0.299, 0.587, 0.114));
}
void main()
{
    last = ivec2(_MainTex_TexelSize.zw) - 1;
    pixel = clamp(ivec2(fragUv * _MainTex_TexelSize.zw), ivec2(0), last);
    float l = Luma(ivec2(0));
    float left = Luma(ivec2(-1, 0));
    float top = Luma(ivec2(0, 1));
    vec2 delta = abs(l - vec2(left, top));
    vec2 near = abs(l - vec2(Luma(ivec2(1, 0)), Luma(ivec2(0, -1))));
    // a pixel with no edge on any side is left out (its stencil stays clear): the passes after this one
    // only need the pixels an edge touches
    if (max(max(delta.x, delta.y), max(near.x, near.y)) < Threshold)
    {
        discard;
    }

    vec2 edges = step(Threshold, delta);
    vec2 far = abs(vec2(left, top) - vec2(Luma(ivec2(-2, 0)), Luma(ivec2(0, 2))));
    vec2 around = max(max(near, far), delta);
    float strongest = max(around.x, around.y);
    edges *= step(strongest, 2.0 * delta);
    finalColor = vec4(edges, 0.0, edges.x + edges.y > 0.0 ? 1.0 : 0.0);
}
