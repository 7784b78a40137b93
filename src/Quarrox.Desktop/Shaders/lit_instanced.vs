#version 330
// Meshes drawn in instanced batches: one world matrix per instance, view*projection in mvp.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
// The bottom row carries the instance's texture tiling (x, y); for an affine transform it is otherwise (0, 0, 0, 1).
in mat4 instanceTransform;

uniform mat4 mvp;
// The material's UV offset.
uniform vec2 uvOffset;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    vec2 tiling = vec2(instanceTransform[0][3], instanceTransform[1][3]);
    mat4 model = instanceTransform;
    model[0][3] = 0.0;
    model[1][3] = 0.0;
    vec4 world = model * vec4(vertexPosition, 1.0);
    // Inverse transpose keeps normals right under the non-uniform scale of stretched columns.
    fragNormal = normalize(transpose(inverse(mat3(model))) * vertexNormal);
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord * tiling + uvOffset;
    fragColor = vertexColor;
    gl_Position = mvp * world;
}
