#version 330
// Lit meshes: world-space position and normal for the fragment stage, clip position for the raster. A skinned
// mesh moves each vertex by up to four joints' matrices (bind pose to object space), weighted, before the rest.
// Compiled with STATIC for meshes without joints: a software rasteriser would pay for the skinning on every vertex
// even where the branch is not taken.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;

#define MAX_JOINTS 128

uniform mat4 clipFromWorld;
uniform mat4 worldFromObject;
uniform mat4 normalFromObject;
uniform int skinned;           // 1: vertexBoneIds and vertexBoneWeights move the vertex
uniform mat4 jointMatrices[MAX_JOINTS];

out vec3 worldPosition;
out vec3 worldNormal;
out vec2 texCoord;
out vec4 vertexTint;

void main()
{
    vec4 local = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
#ifndef STATIC
    if (skinned == 1)
    {
        mat4 skin = jointMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
            + jointMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
            + jointMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
            + jointMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
        local = skin * local;
        normal = mat3(skin) * normal;
    }
#endif
    vec4 world = worldFromObject * local;
    worldPosition = world.xyz;
    worldNormal = mat3(normalFromObject) * normal;
    texCoord = vertexTexCoord;
    vertexTint = vertexColor;
    gl_Position = clipFromWorld * world;
}
