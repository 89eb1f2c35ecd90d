// Court brick. User value: faction 0-1, crown 2, damage 4-11, conversion 12-19, hit 20-23, impact angle 24-27,
// seed 28-31; all bits set means nothing written yet. _UiPreview draws the resting look in _PreviewFaction.
// Tier art channels: r body shade, g bevel, b frame and rivets, a coverage.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform float _PreviewFaction;
uniform float _UiPreview;

void main()
{
    vec4 art = texture(_MainTex, uv);
    uint v = userValue;
    bool preview = _UiPreview > 0.5 || v == 0xFFFFFFFFu;
    uint faction = preview ? uint(_PreviewFaction + 0.5) : (v & 3u);
    // Preview faction 0 is the code of Neutral, the violet look.
    float crown = preview ? 0.0 : vk_Bits(v, 2u, 1u);
    float damage = preview ? 0.0 : vk_Unit(v, 4u, 255u);
    float conversion = preview ? 0.0 : vk_Unit(v, 12u, 255u);
    float hit = preview ? 0.0 : vk_Unit(v, 20u, 15u);
    float angle = vk_Unit(v, 24u, 15u) * 6.2831853;
    float seed = preview ? 0.0 : vk_Bits(v, 28u, 15u);
    vec3 fc = vk_Faction(faction);
    vec2 p = vec2(uv.x, 1.0 - uv.y);
    float body = art.r * (0.92 + 0.16 * vk_Hash(vec2(seed, 3.0)));
    vec3 c = fc * (0.25 + 0.6 * body);
    c += fc * art.g * 1.1 + vec3(art.g * 0.12);
    c = mix(c, fc * 1.5 + 0.15, art.b * 0.55);
    vec2 dir = vec2(cos(angle), sin(angle));
    vec2 centre = vec2(0.5) + dir * vec2(0.42, 0.36);
    // Bricks are three times wider than tall: measure in a square space.
    vec2 sq = vec2(3.0, 1.0);
#ifndef _VASK_LITE
    // Damage darkens the brick and grows cracks out of the impact point, more of them as damage rises.
    c *= 1.0 - damage * 0.5;
    float cracks = 0.0;
    for (int k = 0; k < 5; k++)
    {
        float on = step(float(k) + 0.5, damage * 5.5);
        float a = angle + 3.14159 + (vk_Hash(vec2(seed, float(k))) - 0.5) * 2.6;
        vec2 ray = vec2(cos(a), sin(a));
        vec2 rel = (p - centre) * sq;
        float along = dot(rel, ray);
        float wobble = sin(along * 23.0 + float(k) * 4.0 + seed) * 0.02;
        float across = abs(dot(rel, vec2(-ray.y, ray.x)) + wobble);
        float len = 0.6 + damage * 1.6;
        cracks = max(cracks, on * step(0.0, along) * step(along, len) * (1.0 - smoothstep(0.012, 0.03, across)) * (1.0 - along / len * 0.6));
    }

    c = mix(c, vec3(0.015, 0.01, 0.02), cracks * 0.85);
    c += fc * cracks * 0.25 * hit;
    float mark = exp(-dot((p - centre) * sq, (p - centre) * sq) * 18.0);
    c += fc * 1.8 * mark * (0.2 + damage * 0.6 + hit);
    // Crown rows: a gold rim and a centre diamond.
    float rim = 1.0 - smoothstep(0.0, 0.05, min(min(p.x, 1.0 - p.x) * 3.0, min(p.y, 1.0 - p.y)));
    float diamond = 1.0 - smoothstep(0.06, 0.1, abs(p.x - 0.5) * 0.6 + abs(p.y - 0.5) * 0.3);
    c = mix(c, vec3(2.0, 1.45, 0.45), crown * (rim * 0.7 + diamond * 0.9));
    // Conversion: a hot band sweeps across; ahead of it the brick is still dim.
    float sweeping = step(0.001, conversion) * step(conversion, 0.999);
    float band = sweeping * exp(-pow((p.x - conversion) * 10.0, 2.0));
    c *= mix(1.0, mix(0.35, 1.0, step(p.x, conversion)), sweeping);
    c += (fc * 2.5 + 0.6) * band;
#else
    c *= 1.0 - damage * 0.5;
    c = mix(c, vec3(1.6, 1.2, 0.4), crown * art.b * 0.7);
    c += fc * step(0.001, conversion) * step(conversion, 0.999) * 1.5;
#endif
    c += fc * hit * 1.2 + vec3(hit * 0.55);
    finalColor = vec4(c, art.a) * tint;
}
#endif
