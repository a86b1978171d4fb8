#version 330
// Clears the fog state inside a circle: xy its centre, zw its radius, in texture coordinates.
uniform sampler2D _FogTexture;
uniform vec4 _FogColor;
uniform vec4 _RealPos_EliRadius;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    vec2 d = (fragUv - _RealPos_EliRadius.xy) / max(_RealPos_EliRadius.zw, vec2(1e-5));
    float keep = smoothstep(0.8, 1.0, length(d));
    finalColor = vec4(texture(_FogTexture, fragUv).rgb * keep * _FogColor.rgb, 1.0);
}
