#version 330
// Unlit geometry (lines, the contact shadow): world position in, clip position out.
in vec3 vertexPosition;
in vec2 vertexTexCoord;

uniform mat4 clipFromWorld;
uniform mat4 worldFromObject;

out vec2 texCoord;

void main()
{
    texCoord = vertexTexCoord;
    gl_Position = clipFromWorld * worldFromObject * vec4(vertexPosition, 1.0);
}
