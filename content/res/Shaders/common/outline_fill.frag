#version 330
in vec2 fragUv;
uniform sampler2D _MainTex;
uniform vec4 _OutlineColor;
uniform float _AlphaClip;
out vec4 finalColor;
void main()
{
    // cut-out materials keep their holes in the outline too
    if (_AlphaClip > 0.0 && texture(_MainTex, fragUv).a < _AlphaClip)
    {
        discard;
    }

    finalColor = vec4(_OutlineColor.rgb, 1.0);
}
