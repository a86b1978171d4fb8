#version 330
// SMAA, second pass: blend weights. For an edge above the pixel (green) it searches left and right for
// the segment's ends, reads the edges crossing there, and looks up in "_AreaTex" how much of the pixel
// and of its upper neighbour the other's colour covers under the revectorised silhouette (red, green).
// The edge to the left (red) is done the same way up and down (blue, alpha). Searches step two pixels
// per filtered fetch; "_SearchTex" tells how many of the two carry the edge.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _AreaTex;
uniform sampler2D _SearchTex;
in vec2 fragUv;
out vec4 finalColor;
#if defined(SMAA_LOW)
const int MaxSteps = 4;
#elif defined(SMAA_MEDIUM)
const int MaxSteps = 8;
#else
const int MaxSteps = 16;
#endif
const float Block = 32.0;
const float AreaSize = 128.0;
const float SearchSize = 64.0;
vec2 Edges(vec2 pixel)
{
    return textureLod(_MainTex, fragUv + pixel * _MainTex_TexelSize.xy, 0.0).rg;
}
// pixels beyond this one, along dir, whose edge of the channel continues the segment
float Search(vec2 dir, int channel)
{
    float d = 0.0;
    for (int i = 0; i < MaxSteps; i++)
    {
        // three quarters of the next pixel and a quarter of the one after it
        vec2 e = textureLod(_MainTex, fragUv + dir * (d + 1.25) * _MainTex_TexelSize.xy, 0.0).rg;
        float v = channel == 0 ? e.r : e.g;
        float n = floor(textureLod(_SearchTex, vec2(v * (SearchSize - 1.0) + 0.5, 0.5) / vec2(SearchSize, 1.0), 0.0).r * 2.0 + 0.5);
        d += n;
        if (n < 2.0)
        {
            break;
        }
    }

    return min(d, Block - 1.0);
}
vec2 Area(float nearCode, float farCode, float d1, float d2)
{
    vec2 texel = vec2(nearCode * Block + d1, farCode * Block + d2) + 0.5;
    return textureLod(_AreaTex, texel / AreaSize, 0.0).rg;
}
void main()
{
    vec2 e = Edges(vec2(0.0));
    vec4 weights = vec4(0.0);
    if (e.g > 0.5)
    {
        float d1 = Search(vec2(-1.0, 0.0), 1);
        float d2 = Search(vec2(1.0, 0.0), 1);
        // crossing edges: on this row (the pixel's side) and on the row above (the neighbour's)
        float nearCode = step(0.5, Edges(vec2(-d1, 0.0)).r) + 2.0 * step(0.5, Edges(vec2(-d1, 1.0)).r);
        float farCode = step(0.5, Edges(vec2(d2 + 1.0, 0.0)).r) + 2.0 * step(0.5, Edges(vec2(d2 + 1.0, 1.0)).r);
        weights.rg = Area(nearCode, farCode, d1, d2);
    }

    if (e.r > 0.5)
    {
        float d1 = Search(vec2(0.0, -1.0), 0);
        float d2 = Search(vec2(0.0, 1.0), 0);
        // crossing edges: in this column (the pixel's side) and in the column to the left (the neighbour's)
        float nearCode = step(0.5, Edges(vec2(0.0, -d1 - 1.0)).g) + 2.0 * step(0.5, Edges(vec2(-1.0, -d1 - 1.0)).g);
        float farCode = step(0.5, Edges(vec2(0.0, d2)).g) + 2.0 * step(0.5, Edges(vec2(-1.0, d2)).g);
        weights.ba = Area(nearCode, farCode, d1, d2);
    }

    finalColor = weights;
}
