#version 330
#ifdef FOG
in vec3 fragPosition;
#endif
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragLight;

// The material's texture (raylib's 1x1 white one when it has none) and colour.
uniform sampler2D texture0;
uniform vec4 colDiffuse;
// Lighting comes from the vertex shader (fragLight); unlit materials get 1 there.
uniform vec3 emission;
uniform int transparent;
// Built twice: with FOG defined for a world with fog, without it for the usual frame, which then interpolates
// nothing but the texture coordinates, colour and light for every pixel.
#ifdef FOG
uniform vec3 viewPos;
// x start, y end (distances from the camera).
uniform vec2 fogRange;
uniform vec3 fogColor;
#endif

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 rgb = base.rgb * fragLight;
    rgb += emission;
#ifdef FOG
    {
        float d = distance(fragPosition, viewPos);
        float f = fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : step(fogRange.y, d);
        rgb = mix(rgb, fogColor, f);
    }
#endif
    finalColor = vec4(rgb, transparent == 1 ? base.a : 1.0);
}
