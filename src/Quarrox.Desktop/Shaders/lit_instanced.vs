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
// Direction the light travels, in world space; colour already scaled by intensity.
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform int unlit;
uniform vec3 viewPos;
// The material's colour.
uniform vec4 colDiffuse;

#ifdef FOG
out vec3 fragPosition;
#endif
out vec2 fragTexCoord;
// The material's, the vertex's and the instance's colour times the light the face receives (alpha unlit). Faces are
// flat, so lighting each corner is exact and spares the rasteriser the per-pixel work, which is most of a frame on a
// software renderer; one colour to interpolate instead of a colour and a light spares it more.
out vec4 fragColor;

void main()
{
    vec2 tiling = vec2(instanceTransform[0][3], instanceTransform[1][3]);
    // 1 + 0xRRGGBB of the instance's own colour (0: none), then 1 + the mask of column sides covered by neighbours,
    // or (at most 0) minus how far the texture runs up before this face starts: a side trimmed to the part above a
    // lower neighbour keeps its texels where they were.
    float packedColour = instanceTransform[2][3];
    float packedLast = instanceTransform[3][3];
    int hidden = packedLast > 0.5 ? int(packedLast + 0.5) - 1 : 0;
    float shiftV = packedLast > 0.5 ? 0.0 : -packedLast;
    mat4 model = instanceTransform;
    model[0][3] = 0.0;
    model[1][3] = 0.0;
    model[2][3] = 0.0;
    model[3][3] = 1.0;
    if (hidden > 0)
    {
        int side = vertexNormal.x > 0.5 ? 1 : vertexNormal.x < -0.5 ? 2 : vertexNormal.z > 0.5 ? 4 : vertexNormal.z < -0.5 ? 8 : 0;
        if ((hidden & side) != 0)
        {
            // Every corner of a covered face at one point outside the view: the face has no area and draws nothing.
            gl_Position = vec4(0.0, 0.0, 2.0, 1.0);
#ifdef FOG
            fragPosition = vec3(0.0);
#endif
            fragTexCoord = vec2(0.0);
            fragColor = vec4(0.0);
            return;
        }
    }
    vec4 instanceColour = vec4(1.0);
    if (packedColour > 0.5)
    {
        int rgb = int(packedColour + 0.5) - 1;
        instanceColour = vec4(float((rgb >> 16) & 255), float((rgb >> 8) & 255), float(rgb & 255), 255.0) / 255.0;
    }
    vec4 world = model * vec4(vertexPosition, 1.0);
    // The inverse transpose keeps normals right under the non-uniform scale of stretched columns; up to the
    // determinant (whose sign is all that survives normalising) it is the matrix of the columns' cross products,
    // far cheaper per vertex than an inverse, and still right for the caps of a column squashed flat.
    vec3 a0 = model[0].xyz, a1 = model[1].xyz, a2 = model[2].xyz;
    vec3 c0 = cross(a1, a2);
    mat3 cofactors = mat3(c0, cross(a2, a0), cross(a0, a1));
    vec3 normal = normalize(cofactors * vertexNormal) * (dot(a0, c0) < 0.0 ? -1.0 : 1.0);
#ifdef FOG
    fragPosition = world.xyz;
#endif
    fragTexCoord = vertexTexCoord * tiling + uvOffset + vec2(0.0, shiftV);
    vec3 light = vec3(1.0);
    if (unlit == 0)
    {
        // A face seen from behind (the underside of a plane) is lit as its front; the viewer is on one side of a
        // flat face, so every corner agrees.
        vec3 n = normal;
        if (dot(n, viewPos - world.xyz) < 0.0) n = -n;
        light = ambient + lightColor * max(dot(n, -lightDir), 0.0);
    }
    vec4 colour = colDiffuse * vertexColor * instanceColour;
    fragColor = vec4(colour.rgb * light, colour.a);
    gl_Position = mvp * world;
}
