#version 330
// Lit meshes: world-space position and normal for the fragment stage, clip position for the raster.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 clipFromWorld;
uniform mat4 worldFromObject;
uniform mat4 normalFromObject;

out vec3 worldPosition;
out vec3 worldNormal;
out vec2 texCoord;

void main()
{
    vec4 world = worldFromObject * vec4(vertexPosition, 1.0);
    worldPosition = world.xyz;
    worldNormal = mat3(normalFromObject) * vertexNormal;
    texCoord = vertexTexCoord;
    gl_Position = clipFromWorld * world;
}
