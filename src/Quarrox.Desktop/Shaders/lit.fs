#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

// The material's texture (raylib's 1x1 white one when it has none) and colour.
uniform sampler2D texture0;
uniform vec4 colDiffuse;
// Direction the light travels, in world space; colour already scaled by intensity.
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 emission;
uniform int unlit;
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
    vec3 rgb = base.rgb;
    if (unlit == 0)
    {
        // A face seen from behind (the underside of a plane) is lit as its front.
        vec3 n = normalize(fragNormal);
        if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
        float diffuse = max(dot(n, -lightDir), 0.0);
        rgb = base.rgb * (ambient + lightColor * diffuse);
    }
    rgb += emission;
    if (fogOn == 1)
    {
        float d = distance(fragPosition, viewPos);
        float f = fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : step(fogRange.y, d);
        rgb = mix(rgb, fogColor, f);
    }
    finalColor = vec4(rgb, transparent == 1 ? base.a : 1.0);
}
