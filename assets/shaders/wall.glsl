// Side wall. User value: mirror X 0 (x < 0), impact y 1-8, impact strength 9-16, impact elapsed x 0.5 17-24.
// Walls carry no faction.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT

void main()
{
    vec4 art = texture(_MainTex, uv);
    uint v = vk_Written(userValue);
    bool mirror = (v & 1u) == 1u;
    float impactY = vk_Unit(v, 1u, 255u);
    float strength = vk_Unit(v, 9u, 255u);
    float elapsed = vk_Unit(v, 17u, 255u) * 2.0;
    float x = mirror ? 1.0 - uv.x : uv.x;
    float up = 1.0 - uv.y;
    // The inner edge (towards the court) glows; x = 0 is the court side once mirrored.
    float edge = exp(-x * 9.0);
    vec3 c = vec3(0.05, 0.06, 0.11) * art.r + vec3(0.45, 0.55, 1.1) * edge * 0.9;
#ifndef _VASK_LITE
    float band = 0.5 + 0.5 * sin(up * 60.0 - _Time.y * 1.5);
    c += vec3(0.3, 0.25, 0.7) * art.g * (0.4 + 0.6 * band);
#endif
    float fade = clamp(1.0 - elapsed / 2.0, 0.0, 1.0);
    float glow = exp(-pow((up - impactY) * 14.0, 2.0)) * strength * fade;
    c += vec3(0.7, 0.6, 1.2) * glow * (0.4 + edge);
    finalColor = vec4(c, art.a) * tint;
}
#endif
