#version 330
// The streamer over a grid: the picture, the grid's lines, the running line along its L-shaped path and the
// highlighted cell (the cube) growing in as _LerpValue rises. Positions are in cells, a cell _GridUV wide.
uniform sampler2D _MainTex;
uniform sampler2D _CubeTexture;
uniform vec4 _GridUV;
uniform vec4 _LineUV;
uniform vec4 _GridColor;
uniform vec4 _LineColor;
uniform vec4 _CubeColor;
uniform float _Alpha;
uniform vec4 _LineStart;
uniform vec4 _LineEnd;
uniform float _IsLine;
uniform float _IsCube;
uniform float _IsHV;
uniform vec4 _CurrentPosition;
uniform float _LerpValue;
in vec2 fragUv;
out vec4 finalColor;

// distance (in texture units) from the segment a..b, both ends in cells
float Segment(vec2 p, vec2 a, vec2 b)
{
    vec2 pa = p - a;
    vec2 ba = b - a;
    float h = clamp(dot(pa, ba) / max(dot(ba, ba), 1e-6), 0.0, 1.0);
    return length((pa - ba * h) * _GridUV.xy);
}

void main()
{
    vec4 base = texture(_MainTex, fragUv);
    vec2 cell = fragUv / _GridUV.xy;
    vec2 toLine = abs(fract(cell + 0.5) - 0.5) * _GridUV.xy;
    float grid = 1.0 - smoothstep(0.0, _LineUV.x * 0.25, min(toLine.x, toLine.y));
    vec3 color = mix(base.rgb, _GridColor.rgb, grid * _GridColor.a);

    if (_IsLine > 0.5)
    {
        // the line turns at the corner of its path: horizontal leg first when _IsHV
        vec2 corner = _IsHV > 0.5 ? vec2(_LineEnd.x, _LineStart.y) : vec2(_LineStart.x, _LineEnd.y);
        float d = min(Segment(cell, _LineStart.xy, corner), Segment(cell, corner, _LineEnd.xy));
        float line = 1.0 - smoothstep(_LineUV.x * 0.3, _LineUV.x * 0.5, d);
        color = mix(color, _LineColor.rgb, line * _LineColor.a);
    }

    vec2 inCube = cell - (_CurrentPosition.xy - 0.5);
    if (all(greaterThanEqual(inCube, vec2(0.0))) && all(lessThan(inCube, vec2(1.0))))
    {
        float grow = _IsCube > 0.5 ? _LerpValue : 1.0;
        vec2 fromCentre = abs(inCube - 0.5) * 2.0;
        float inside = max(fromCentre.x, fromCentre.y) <= grow ? 1.0 : 0.0;
        vec4 cube = texture(_CubeTexture, inCube) * _CubeColor;
        color = mix(color, cube.rgb, inside * cube.a);
    }

    finalColor = vec4(color, base.a * _Alpha);
}
