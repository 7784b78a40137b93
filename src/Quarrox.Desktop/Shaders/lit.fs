#version 330
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;
// Direction the light travels, in world space; colour already scaled by intensity.
uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambient;
uniform vec3 emission;
uniform int unlit;

out vec4 finalColor;

void main()
{
    vec4 base = colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -lightDir), 0.0);
    vec3 rgb = unlit == 1 ? base.rgb : base.rgb * (ambient + lightColor * diffuse);
    finalColor = vec4(rgb + emission, base.a);
}
