#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in float fragScreenX;
uniform sampler2D _MainTex;
uniform float _GlowTimeX;
uniform float _GlowStartX;
uniform float _GlowEndX;
uniform vec4 _GlowTex_ST;
uniform float _GlowAlpha;
uniform vec4 _GlowColor;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor;
    // the band's coordinate: 0..1 across the label, moved by the sweep and scaled by the tiling
    float across = (fragScreenX - _GlowStartX) / max(_GlowEndX - _GlowStartX, 0.0001);
    float u = (across - _GlowTimeX) * _GlowTex_ST.x + _GlowTex_ST.z;
    float band = 1.0 - smoothstep(0.0, 0.3, abs(u - 0.5));
    c.rgb = mix(c.rgb, _GlowColor.rgb, clamp(band * _GlowAlpha, 0.0, 1.0));
    if (c.a <= 0.0) discard;
    finalColor = c;
}
