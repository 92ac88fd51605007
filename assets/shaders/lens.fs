#version 330

// One eye of the side-by-side view, bent for the viewer's magnifying lens: the lens stretches the picture outward
// (pincushion), so the picture is squeezed toward the lens centre beforehand (barrel). Red, green and blue bend by
// slightly different amounts, as the lens splits them the other way. Outside the bent picture the screen stays black.

in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform float aspect;          // the eye's width over its height
uniform vec2 coefficients;     // k1, k2 of the radial model 1 + k1 r^2 + k2 r^4
uniform float fill;            // scale that puts the picture's side edges at the eye's side edges
uniform float dispersion;      // how much more red bends than blue, as a fraction

out vec4 finalColor;

vec2 bend(vec2 p, float amount)
{
    vec2 q = vec2(p.x * aspect, p.y);
    float r2 = dot(q, q);
    float f = 1.0 + amount * (coefficients.x * r2 + coefficients.y * r2 * r2);
    return p * f * fill * 0.5 + 0.5;
}

float inside(vec2 uv)
{
    vec2 edge = smoothstep(vec2(0.0), vec2(0.004), uv) * smoothstep(vec2(0.0), vec2(0.004), 1.0 - uv);
    return edge.x * edge.y;
}

void main()
{
    vec2 p = fragTexCoord * 2.0 - 1.0;
    vec2 uvR = bend(p, 1.0 + dispersion);
    vec2 uvG = bend(p, 1.0);
    vec2 uvB = bend(p, 1.0 - dispersion);
    vec3 c = vec3(
        texture(texture0, uvR).r * inside(uvR),
        texture(texture0, uvG).g * inside(uvG),
        texture(texture0, uvB).b * inside(uvB));
    finalColor = vec4(c, 1.0);
}
