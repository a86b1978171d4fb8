#version 330
// Pass 0 of the fog blur: the fog state into the smaller blur buffer.
uniform sampler2D _MainTex;
in vec2 fragUv;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragUv);
}
