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
// a short walk with growing steps: the last one guesses past a long edge's end
const int EdgeSteps = 5;
const float StepSizes[5] = float[](1.0, 1.5, 2.0, 4.0, 12.0);
float Luma(vec2 uv)
{
    vec4 c = textureLod(_MainTex, uv, 0.0);
#if defined(LUMINANCE_GREEN)
    return c.g;
#else
    return c.a;
#endif
}
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    float m = Luma(fragUv);
    float n = Luma(fragUv + vec2(0.0, t.y));
    float e = Luma(fragUv + vec2(t.x, 0.0));
    float s = Luma(fragUv - vec2(0.0, t.y));
    float w = Luma(fragUv - vec2(t.x, 0.0));
    float highest = max(max(max(n, e), max(s, w)), m);
    float lowest = min(min(min(n, e), min(s, w)), m);
    float contrast = highest - lowest;
    if (contrast < max(_ContrastThreshold, _RelativeThreshold * highest))
    {
        finalColor = textureLod(_MainTex, fragUv, 0.0);
        return;
    }

    float ne = Luma(fragUv + t);
    float nw = Luma(fragUv + vec2(-t.x, t.y));
    float se = Luma(fragUv + vec2(t.x, -t.y));
    float sw = Luma(fragUv - t);

    float average = (2.0 * (n + e + s + w) + ne + nw + se + sw) / 12.0;
    average = clamp(abs(average - m) / contrast, 0.0, 1.0);
    float subpixel = smoothstep(0.0, 1.0, average);
    subpixel = subpixel * subpixel * _SubpixelBlending;

    float horizontal = 2.0 * abs(n + s - 2.0 * m) + abs(ne + se - 2.0 * e) + abs(nw + sw - 2.0 * w);
    float vertical = 2.0 * abs(e + w - 2.0 * m) + abs(ne + nw - 2.0 * n) + abs(se + sw - 2.0 * s);
    bool isHorizontal = horizontal >= vertical;

    float positive = isHorizontal ? n : e;
    float negative = isHorizontal ? s : w;
    float pixelStep = isHorizontal ? t.y : t.x;
    float opposite = positive;
    float gradient = abs(positive - m);
    if (abs(positive - m) < abs(negative - m))
    {
        pixelStep = -pixelStep;
        opposite = negative;
        gradient = abs(negative - m);
    }

    vec2 uvEdge = fragUv;
    vec2 along;
    if (isHorizontal)
    {
        uvEdge.y += pixelStep * 0.5;
        along = vec2(t.x, 0.0);
    }
    else
    {
        uvEdge.x += pixelStep * 0.5;
        along = vec2(0.0, t.y);
    }

    float edgeLuma = (m + opposite) * 0.5;
    float threshold = gradient * 0.25;
    vec2 puv = uvEdge + along * StepSizes[0];
    float pDelta = Luma(puv) - edgeLuma;
    bool pEnd = abs(pDelta) >= threshold;
    for (int i = 1; i < EdgeSteps && !pEnd; i++)
    {
        puv += along * StepSizes[i];
        pDelta = Luma(puv) - edgeLuma;
        pEnd = abs(pDelta) >= threshold;
    }

    vec2 nuv = uvEdge - along * StepSizes[0];
    float nDelta = Luma(nuv) - edgeLuma;
    bool nEnd = abs(nDelta) >= threshold;
    for (int i = 1; i < EdgeSteps && !nEnd; i++)
    {
        nuv -= along * StepSizes[i];
        nDelta = Luma(nuv) - edgeLuma;
        nEnd = abs(nDelta) >= threshold;
    }

    float pDistance = isHorizontal ? puv.x - fragUv.x : puv.y - fragUv.y;
    float nDistance = isHorizontal ? fragUv.x - nuv.x : fragUv.y - nuv.y;
    float shortest = min(pDistance, nDistance);
    float endDelta = pDistance <= nDistance ? pDelta : nDelta;
    // the end whose luminance lies on this pixel's side of the edge does not blend it
    float edgeBlend = (endDelta >= 0.0) == (m - edgeLuma >= 0.0) ? 0.0 : 0.5 - shortest / (pDistance + nDistance);

    float blend = max(subpixel, edgeBlend);
    vec2 uv = fragUv;
    if (isHorizontal)
    {
        uv.y += pixelStep * blend;
    }
    else
    {
        uv.x += pixelStep * blend;
    }

    finalColor = textureLod(_MainTex, uv, 0.0);
}
#endif
