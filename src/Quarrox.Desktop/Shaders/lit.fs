#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragLight;

// The material's texture (raylib's 1x1 white one when it has none) and colour.
uniform sampler2D texture0;
uniform vec4 colDiffuse;
// Lighting comes from the vertex shader (fragLight); unlit materials get 1 there.
uniform vec3 emission;
uniform int transparent;
uniform vec3 viewPos;
// x start, y end (distances from the camera); fog is off when fogOn is 0.
uniform vec2 fogRange;
uniform vec3 fogColor;
uniform int fogOn;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 rgb = base.rgb * fragLight;
    rgb += emission;
    if (fogOn == 1)
    {
        float d = distance(fragPosition, viewPos);
        float f = fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : step(fogRange.y, d);
        rgb = mix(rgb, fogColor, f);
    }
    finalColor = vec4(rgb, transparent == 1 ? base.a : 1.0);
}
