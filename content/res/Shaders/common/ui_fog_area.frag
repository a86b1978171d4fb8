#version 330
// Clears the fog state where the region image holds the region's colour, by _Alpha.
uniform sampler2D _MainTex;
uniform sampler2D _MapRangeTex;
uniform vec4 _FogColor;
uniform vec4 _AreaColor;
uniform float _Alpha;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    vec3 region = texture(_MapRangeTex, fragUv).rgb;
    float inside = all(lessThan(abs(region - _AreaColor.rgb), vec3(0.02))) ? 1.0 : 0.0;
    vec3 state = texture(_MainTex, fragUv).rgb;
    finalColor = vec4(state * (1.0 - inside * clamp(_Alpha, 0.0, 1.0)) * _FogColor.rgb, 1.0);
}
