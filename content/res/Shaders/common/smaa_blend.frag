#version 330
// SMAA, third pass: each pixel takes its neighbours' colours by the weights of the edges around it, along
// the stronger direction only: from above and below by this pixel's red and the lower one's green, from
// the left and right by this pixel's blue and the right one's alpha.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _BlendTex;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    vec4 here = texture(_BlendTex, fragUv);
    float up = here.r;
    float down = texture(_BlendTex, fragUv - vec2(0.0, t.y)).g;
    float left = here.b;
    float right = texture(_BlendTex, fragUv + vec2(t.x, 0.0)).a;
    vec4 c = texture(_MainTex, fragUv);
    float vertical = max(up, down);
    float horizontal = max(left, right);
    if (vertical + horizontal == 0.0)
    {
        finalColor = c;
        return;
    }

    if (vertical >= horizontal)
    {
        finalColor = c * (1.0 - up - down) + texture(_MainTex, fragUv + vec2(0.0, t.y)) * up + texture(_MainTex, fragUv - vec2(0.0, t.y)) * down;
    }
    else
    {
        finalColor = c * (1.0 - left - right) + texture(_MainTex, fragUv - vec2(t.x, 0.0)) * left + texture(_MainTex, fragUv + vec2(t.x, 0.0)) * right;
    }
}
