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
const float SearchSize = 64.0;
ivec2 here;
ivec2 last;
// whole texels, where nothing needs filtering
vec2 Edges(vec2 pixel)
{
    return texelFetch(_MainTex, clamp(here + ivec2(pixel), ivec2(0), last), 0).rg;
}
// The four walks along the pixel's edges, one after another in one loop (a pixel off every edge runs it
// once, and there is one loop where the compiler would otherwise unroll four): left and right along the
// edge above (green), down and up along the edge to the left (red). Each counts the pixels beyond this
// one whose edge continues the segment: while a filtered fetch says both of its pixels carry the edge
// the walk steps on two, and where it stops "_SearchTex" tells how many of the two still do. A walk ends
// at the picture's border too.
void Walks(vec2 e, out vec4 found, out vec4 crossings)
{
    found = vec4(0.0);
    crossings = vec4(0.0);
    // pixels to the border: left, right, down, up
    vec4 limits = min(vec4(2.0 * float(MaxSteps)), vec4(vec2(here.x, _MainTex_TexelSize.z - 1.0 - float(here.x)), vec2(here.y, _MainTex_TexelSize.w - 1.0 - float(here.y))));
    int k = e.g > 0.5 ? 0 : (e.r > 0.5 ? 2 : 4);
    float d = 0.0;
    while (k < 4)
    {
        // the walk's slot picks its direction, limit and results without branches
        vec4 slot = vec4(equal(ivec4(k), ivec4(0, 1, 2, 3)));
        float along = slot.x + slot.y;
        vec2 dir = vec2(slot.y - slot.x, slot.w - slot.z);
        float limit = dot(limits, slot);
        float v = 1.0;
        if (d < limit)
        {
            // three quarters of the next pixel and a quarter of the one after it
            vec2 pair = textureLod(_MainTex, fragUv + dir * (d + 1.25) * _MainTex_TexelSize.xy, 0.0).rg;
            v = mix(pair.r, pair.g, along);
        }

        bool on = v >= 0.875;
        if (on)
        {
            d += 2.0;
        }

        if (!on || d >= limit)
        {
            if (!on)
            {
                d += floor(texelFetch(_SearchTex, ivec2(int(v * (SearchSize - 1.0) + 0.5), 0), 0).r * 2.0 + 0.5);
            }

            d = min(min(d, limit), Block - 1.0);
            found += slot * d;
            // the edges crossing at the segment's end: on the pixel's side (1) and on the neighbour's (2)
            vec2 end = dir * d + vec2(slot.y, -slot.z);
            vec2 beyond = end + vec2(-1.0 + along, along);
            vec2 atEnd = Edges(end);
            vec2 atBeyond = Edges(beyond);
            vec2 crossing = vec2(mix(atEnd.g, atEnd.r, along), mix(atBeyond.g, atBeyond.r, along));
            crossings += slot * dot(step(0.5, crossing), vec2(1.0, 2.0));
            k = k == 1 ? (e.r > 0.5 ? 2 : 4) : k + 1;
            d = 0.0;
        }
    }
}
vec2 Area(float nearCode, float farCode, float d1, float d2)
{
    return texelFetch(_AreaTex, ivec2(nearCode * Block + d1, farCode * Block + d2), 0).rg;
}
void main()
{
    last = ivec2(_MainTex_TexelSize.zw) - 1;
    here = clamp(ivec2(fragUv * _MainTex_TexelSize.zw), ivec2(0), last);
    vec2 e = Edges(vec2(0.0));
    vec4 walks;
    vec4 crossings;
    Walks(e, walks, crossings);
    vec4 weights = vec4(0.0);
    if (e.g > 0.5)
    {
        weights.rg = Area(crossings.x, crossings.y, walks.x, walks.y);
    }

    if (e.r > 0.5)
    {
        weights.ba = Area(crossings.z, crossings.w, walks.z, walks.w);
    }

    finalColor = weights;
}
