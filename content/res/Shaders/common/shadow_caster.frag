#version 330
// a caster covers its texels fully; the projector reads only alpha
out vec4 finalColor;
void main()
{
    finalColor = vec4(0.0, 0.0, 0.0, 1.0);
}
