#version 330
// Lines: the material's colour times its "_TintColor", blended.
in vec2 texCoord;

uniform vec4 _Color;
uniform vec4 _TintColor;

out vec4 finalColor;

void main()
{
    vec4 c = _Color * _TintColor;
    // Soften the long edges a little so thin lines do not shimmer.
    float edge = 1.0 - smoothstep(0.7, 1.0, abs(texCoord.y * 2.0 - 1.0));
    float a = c.a * edge;
    finalColor = vec4(c.rgb * a, a);
}
