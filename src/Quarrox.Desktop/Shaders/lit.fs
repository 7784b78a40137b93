#version 330
#ifdef FOG
in vec3 fragPosition;
#endif
in vec2 fragTexCoord;
// The material's and the instance's colour with the face's light already on it (see the vertex shader).
in vec4 fragColor;

// The material's texture (raylib's 1x1 white one when it has none).
uniform sampler2D texture0;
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
    vec4 base = texture(texture0, fragTexCoord) * fragColor;
    vec3 rgb = base.rgb + emission;
#ifdef FOG
    {
        float d = distance(fragPosition, viewPos);
        float f = fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : step(fogRange.y, d);
        rgb = mix(rgb, fogColor, f);
    }
#endif
    finalColor = vec4(rgb, transparent == 1 ? base.a : 1.0);
}
