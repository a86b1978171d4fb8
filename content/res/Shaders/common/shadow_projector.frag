#version 330
in vec4 shadowUv;
uniform sampler2D _ShadowTex;
// channels 0 to 255, as the scene authors them
uniform vec4 _ShadowColor;
out vec4 finalColor;
void main()
{
    vec2 uv = shadowUv.xy / shadowUv.w;
    float a = 0.0;
    if (uv.x > 0.0 && uv.x < 1.0 && uv.y > 0.0 && uv.y < 1.0)
    {
        a = texture(_ShadowTex, uv).a;
    }

    finalColor = vec4(mix(vec3(1.0), _ShadowColor.rgb / 255.0, a * _ShadowColor.a / 255.0), 1.0);
}
