#version 330
// Lambert-lit meshes drawn in instanced batches: one world matrix per instance, view*projection in mvp.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in mat4 instanceTransform;

uniform mat4 mvp;

out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    // Inverse transpose keeps normals right under the non-uniform scale of stretched cubes.
    fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
    fragColor = vertexColor;
    gl_Position = mvp * world;
}
