#version 330
// Passes 1 and 2 of the fog blur: five taps along the other axis, spread by _DownSampleValue texels.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _DownSampleValue;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    vec2 step = vec2(0.0, _MainTex_TexelSize.y * max(_DownSampleValue, 1.0));
    finalColor = texture(_MainTex, fragUv) * 0.4026
        + (texture(_MainTex, fragUv + step) + texture(_MainTex, fragUv - step)) * 0.2442
        + (texture(_MainTex, fragUv + 2.0 * step) + texture(_MainTex, fragUv - 2.0 * step)) * 0.0545;
}
