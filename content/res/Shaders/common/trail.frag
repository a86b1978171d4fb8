#version 330
// u runs across the ribbon, v is the point's age over its life: soft edges, fading out with age
in vec2 fragUv;
in vec4 fragColor;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    float across = 1.0 - abs(fragUv.x * 2.0 - 1.0);
    float age = clamp(fragUv.y, 0.0, 1.0);
    float fade = 1.0 - age * age;
    vec4 c = fragColor * _Color;
    finalColor = vec4(c.rgb, c.a * fade * smoothstep(0.0, 0.35, across));
}
