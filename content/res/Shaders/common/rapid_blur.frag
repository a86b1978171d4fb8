#version 330
// The capture's blur: a copy, a five-tap blur along one axis whose spread is "_DownSampleValue" texels,
// the mask (the blur where "_BlurMaskTex" is white, the sharp picture of "_SourceTex" where it is black,
// written to "tempBuffer"), and the final copy, which takes the masked picture when "_BlurMaskOn" says so.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _DownSampleValue;
uniform sampler2D _BlurMaskTex;
uniform sampler2D _SourceTex;
uniform sampler2D tempBuffer;
uniform float _BlurMaskOn;
in vec2 fragUv;
out vec4 finalColor;
vec4 Blur(vec2 axis)
{
    vec2 step = axis * _MainTex_TexelSize.xy * max(_DownSampleValue, 0.0);
    return texture(_MainTex, fragUv) * 0.4026
        + (texture(_MainTex, fragUv + step) + texture(_MainTex, fragUv - step)) * 0.2442
        + (texture(_MainTex, fragUv + step * 2.0) + texture(_MainTex, fragUv - step * 2.0)) * 0.0545;
}
void main()
{
#if defined(BLUR_HORIZONTAL)
    finalColor = Blur(vec2(1.0, 0.0));
#elif defined(BLUR_VERTICAL)
    finalColor = Blur(vec2(0.0, 1.0));
#elif defined(BLUR_MASK)
    finalColor = mix(texture(_SourceTex, fragUv), texture(_MainTex, fragUv), texture(_BlurMaskTex, fragUv).r);
#elif defined(BLUR_FINAL)
    finalColor = vec4((_BlurMaskOn > 0.5 ? texture(tempBuffer, fragUv) : texture(_SourceTex, fragUv)).rgb, 1.0);
#else
    finalColor = texture(_MainTex, fragUv);
#endif
}
