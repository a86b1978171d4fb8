#version 330
// Pass 3 of the fog blur: the blurred state (white is fog) as the fog's alpha, in the fog colour, broken up
// at its edge by a noise volume drifting through its third axis and by clouds scrolling over it.
uniform sampler2D _MainTex;
uniform sampler2D _CloudTex;
uniform sampler3D _NoiseTex;
uniform float _CloudSpeed;
uniform float _CloudTiling;
uniform float _NoiseTiling;
uniform float _NoiseTimeScale;
uniform float _NoisePower;
uniform float _NoiseFadeStrength;
uniform float _FogAlpha;
uniform float _ControlVis;
uniform vec4 _FogColor;
uniform vec4 _Time;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    float fog = texture(_MainTex, fragUv).r;
    float noise = texture(_NoiseTex, vec3(fragUv * _NoiseTiling, _Time.y * _NoiseTimeScale * 0.05)).r;
    float cloud = texture(_CloudTex, fragUv * _CloudTiling + vec2(_Time.y * _CloudSpeed, 0.0)).r;
    // the noise eats into the fog where it thins, by the fade strength
    float edge = clamp(fog - (1.0 - fog) * _NoiseFadeStrength * noise * _NoisePower * 2.0, 0.0, 1.0);
    float shade = mix(1.0, 0.75 + 0.5 * noise * cloud, clamp(_NoisePower, 0.0, 1.0));
    finalColor = vec4(_FogColor.rgb * shade, edge * _FogAlpha * _ControlVis);
}
