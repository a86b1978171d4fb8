#version 330
// SMAA, third pass: each pixel takes its neighbours' colours by the weights of the edges around it, along
// the stronger direction only: from above and below by this pixel's red and the lower one's green, from
// the left and right by this pixel's blue and the right one's alpha. Where both sides weigh, the two
// blends are averaged by their weights. Everything is read by whole texels.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _BlendTex;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    ivec2 last = ivec2(_MainTex_TexelSize.zw) - 1;
    ivec2 pixel = clamp(ivec2(fragUv * _MainTex_TexelSize.zw), ivec2(0), last);
    vec4 here = texelFetch(_BlendTex, pixel, 0);
    // up, down, left, right
    vec4 a = vec4(here.r, texelFetch(_BlendTex, max(pixel - ivec2(0, 1), ivec2(0)), 0).g, here.b, texelFetch(_BlendTex, min(pixel + ivec2(1, 0), last), 0).a);
    bool vertical = max(a.x, a.y) >= max(a.z, a.w);
    vec2 weights = vertical ? a.xy : a.zw;
    ivec2 across = vertical ? ivec2(0, 1) : ivec2(-1, 0);
    vec4 c = texelFetch(_MainTex, pixel, 0);
    vec4 towards = texelFetch(_MainTex, clamp(pixel + across, ivec2(0), last), 0);
    vec4 away = texelFetch(_MainTex, clamp(pixel - across, ivec2(0), last), 0);
    float sum = weights.x + weights.y;
    finalColor = sum > 0.0 ? (weights.x * mix(c, towards, weights.x) + weights.y * mix(c, away, weights.y)) / sum : c;
}
