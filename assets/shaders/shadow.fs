#version 330
// The soft contact shadow: darkest under the middle, fading to nothing at the quad's edge.
in vec2 texCoord;

uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec2 p = texCoord * 2.0 - 1.0;
    float r = length(p);
    float a = _Color.a * pow(clamp(1.0 - r, 0.0, 1.0), 1.6);
    finalColor = vec4(_Color.rgb * a, a);
}
