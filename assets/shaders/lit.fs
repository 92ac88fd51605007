#version 330

// Blinn-Phong with one directional light. Colours arrive in sRGB; lighting is done in linear light.

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragSurfaceCoord;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 viewPos;
uniform vec3 lightDirection;   // the way the light travels
uniform vec3 lightColor;
uniform float lightIntensity;
uniform vec3 ambientColor;
uniform float shininess;
uniform float specularStrength;
uniform int unlit;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 shine;            // a glow band across the surface: location along u, half width, strength

out vec4 finalColor;

vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
vec3 toSrgb(vec3 c) { return pow(c, vec3(1.0 / 2.2)); }

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
    vec3 albedo = toLinear(texel.rgb);
    vec3 color = albedo;

    if (unlit == 0)
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 l = normalize(-lightDirection);
        vec3 v = normalize(viewPos - fragPosition);
        vec3 h = normalize(l + v);

        // A little wrap keeps the terminator soft, so spheres read as round rather than cut in half.
        float nl = dot(n, l);
        float diffuse = max((nl + 0.2) / 1.2, 0.0);
        float specular = nl > 0.0 ? pow(max(dot(n, h), 0.0), shininess) * specularStrength : 0.0;
        float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.25;

        vec3 light = toLinear(lightColor) * lightIntensity;
        vec3 ambient = toLinear(ambientColor);
        color = albedo * (ambient + light * diffuse) + light * specular + ambient * rim;
    }

    if (shine.z > 0.0)
    {
        float x = (fragSurfaceCoord.x - shine.x) / max(shine.y, 1e-3);
        color += vec3(shine.z * exp(-x * x));
    }

    if (fogDensity > 0.0)
    {
        float d = length(viewPos - fragPosition) * fogDensity;
        color = mix(color, toLinear(fogColor), 1.0 - exp(-d * d));
    }

    finalColor = vec4(toSrgb(color), texel.a);
}
