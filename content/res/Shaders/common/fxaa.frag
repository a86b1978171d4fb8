#version 330
// FXAA. The luminance pass writes the picture's luminance into alpha. The main pass finds the local
// contrast around the pixel; above both thresholds it picks the edge's direction, walks along the edge to
// its ends, and blends the pixel towards its neighbour across the edge by how near it is to an end, or
// by the sub-pixel blend where that is larger. Luminance comes from green with "LUMINANCE_GREEN", else
// from alpha.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _ContrastThreshold;
uniform float _RelativeThreshold;
uniform float _SubpixelBlending;
in vec2 fragUv;
out vec4 finalColor;
#if defined(FXAA_LUMINANCE)
void main()
{
    vec4 c = texture(_MainTex, fragUv);
    finalColor = vec4(c.rgb, dot(clamp(c.rgb, 0.0, 1.0), vec3(0.299, 0.587, 0.114)));
}
#else
// A short walk with growing steps: the last one guesses past a long edge's end. Every read but the last
// is of whole texels, without filtering; a step of the walk averages the two pixels across the edge.
// steps of 1, 2, 2, 4 and 12 pixels, to 21 pixels from the pixel
const int Reach = 21;
int StepSize(int distance)
{
    return distance == 0 ? 1 : (distance < 5 ? 2 : (distance < 9 ? 4 : 12));
}
float Luma(vec4 c)
{
#if defined(LUMINANCE_GREEN)
    return c.g;
#else
    return c.a;
#endif
}
float Luma(vec2 uv)
{
    return Luma(textureLod(_MainTex, uv, 0.0));
}
void main()
{
    ivec2 last = ivec2(_MainTex_TexelSize.zw) - 1;
    ivec2 p = clamp(ivec2(fragUv * _MainTex_TexelSize.zw), ivec2(0), last);
    vec4 centre = texelFetch(_MainTex, p, 0);
    float m = Luma(centre);
    float n = Luma(texelFetch(_MainTex, min(p + ivec2(0, 1), last), 0));
    float e = Luma(texelFetch(_MainTex, min(p + ivec2(1, 0), last), 0));
    float s = Luma(texelFetch(_MainTex, max(p - ivec2(0, 1), ivec2(0)), 0));
    float w = Luma(texelFetch(_MainTex, max(p - ivec2(1, 0), ivec2(0)), 0));
    float highest = max(max(max(n, e), max(s, w)), m);
    float lowest = min(min(min(n, e), min(s, w)), m);
    float contrast = highest - lowest;
    // below both thresholds the pixel stays as it is; the rest runs for it too, but without walking
    bool edge = contrast >= max(_ContrastThreshold, _RelativeThreshold * highest);

    float ne = Luma(texelFetch(_MainTex, min(p + ivec2(1, 1), last), 0));
    float nw = Luma(texelFetch(_MainTex, clamp(p + ivec2(-1, 1), ivec2(0), last), 0));
    float se = Luma(texelFetch(_MainTex, clamp(p + ivec2(1, -1), ivec2(0), last), 0));
    float sw = Luma(texelFetch(_MainTex, max(p - ivec2(1, 1), ivec2(0)), 0));

    float average = (2.0 * (n + e + s + w) + ne + nw + se + sw) / 12.0;
    average = clamp(abs(average - m) / contrast, 0.0, 1.0);
    float subpixel = smoothstep(0.0, 1.0, average);
    subpixel = subpixel * subpixel * _SubpixelBlending;

    float horizontal = 2.0 * abs(n + s - 2.0 * m) + abs(ne + se - 2.0 * e) + abs(nw + sw - 2.0 * w);
    float vertical = 2.0 * abs(e + w - 2.0 * m) + abs(ne + nw - 2.0 * n) + abs(se + sw - 2.0 * s);
    bool isHorizontal = horizontal >= vertical;

    float positive = isHorizontal ? n : e;
    float negative = isHorizontal ? s : w;
    ivec2 across = isHorizontal ? ivec2(0, 1) : ivec2(1, 0);
    ivec2 along = isHorizontal ? ivec2(1, 0) : ivec2(0, 1);
    float opposite = positive;
    float gradient = abs(positive - m);
    if (abs(positive - m) < abs(negative - m))
    {
        across = -across;
        opposite = negative;
        gradient = abs(negative - m);
    }

    // both ends walked in one loop, each until it finds its end; a step reads the two pixels on either
    // side of the edge
    float edgeLuma = (m + opposite) * 0.5;
    float threshold = gradient * 0.25;
    int pDistance = 0;
    int nDistance = 0;
    float pDelta = 0.0;
    float nDelta = 0.0;
    bool pEnd = !edge;
    bool nEnd = !edge;
    // the walk is bounded by its reach, not by a count of steps, so the compiler keeps it a loop: unrolled,
    // every pixel would pay for every step
    while (!(pEnd && nEnd))
    {
        if (!pEnd)
        {
            pDistance += StepSize(pDistance);
            ivec2 q = p + along * pDistance;
            pDelta = 0.5 * (Luma(texelFetch(_MainTex, clamp(q, ivec2(0), last), 0)) + Luma(texelFetch(_MainTex, clamp(q + across, ivec2(0), last), 0))) - edgeLuma;
            pEnd = abs(pDelta) >= threshold || pDistance >= Reach;
        }

        if (!nEnd)
        {
            nDistance += StepSize(nDistance);
            ivec2 q = p - along * nDistance;
            nDelta = 0.5 * (Luma(texelFetch(_MainTex, clamp(q, ivec2(0), last), 0)) + Luma(texelFetch(_MainTex, clamp(q + across, ivec2(0), last), 0))) - edgeLuma;
            nEnd = abs(nDelta) >= threshold || nDistance >= Reach;
        }
    }

    float pReach = float(pDistance);
    float nReach = float(nDistance);
    float shortest = min(pReach, nReach);
    float endDelta = pReach <= nReach ? pDelta : nDelta;
    // the end whose luminance lies on this pixel's side of the edge does not blend it
    float edgeBlend = (endDelta >= 0.0) == (m - edgeLuma >= 0.0) ? 0.0 : 0.5 - shortest / (pReach + nReach);

    float blend = max(subpixel, edgeBlend);
    finalColor = edge ? textureLod(_MainTex, fragUv + vec2(across) * _MainTex_TexelSize.xy * blend, 0.0) : centre;
}
#endif
