// Court brick. User value: faction 0-1, crown 2, damage 4-11, conversion 12-19, hit 20-23, impact angle 24-27,
// seed 28-31; all bits set means nothing written yet. _UiPreview draws the resting look in _PreviewFaction.
// Tier art channels: r body shade, g bevel, b frame and rivets, a coverage.
#ifdef VERTEX
out vec2 uv;
out vec4 tint;
out vec2 worldPos;
flat out uint userValue;
void main()
{
    uv = vertexTexCoord;
    tint = vertexTint;
    worldPos = vertexPosition.xy;
    userValue = vk_UserValue(vertexColor);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
in vec4 tint;
in vec2 worldPos;
flat in uint userValue;
uniform sampler2D _MainTex;
const vec3 VK_AZURE = vec3(0.1, 0.45, 1.0);
const vec3 VK_CRIMSON = vec3(1.0, 0.25, 0.15);
const vec3 VK_VIOLET = vec3(0.72, 0.2, 0.95);
// Faction code of the user value: 1 Azure, 2 Crimson, anything else Violet.
vec3 vk_Faction(uint code) { return code == 1u ? VK_AZURE : (code == 2u ? VK_CRIMSON : VK_VIOLET); }
float vk_Bits(uint v, uint shift, uint mask) { return float((v >> shift) & mask); }
float vk_Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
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
    float damage = preview ? 0.0 : vk_Bits(v, 4u, 255u) / 255.0;
    float conversion = preview ? 0.0 : vk_Bits(v, 12u, 255u) / 255.0;
    float hit = preview ? 0.0 : vk_Bits(v, 20u, 15u) / 15.0;
    float angle = vk_Bits(v, 24u, 15u) / 15.0 * 6.2831853;
    float seed = preview ? 0.0 : vk_Bits(v, 28u, 15u);
    vec3 fc = vk_Faction(faction);
    vec2 p = vec2(uv.x, 1.0 - uv.y);
    float body = art.r * (0.92 + 0.16 * vk_Hash(vec2(seed, 3.0)));
    vec3 c = fc * (0.35 + 0.75 * body);
    c += fc * art.g * 0.9 + vec3(art.g * 0.15);
    c = mix(c, fc * 1.8 + 0.25, art.b * 0.6);
#ifndef _VASK_LITE
    // Damage: darkening plus cracks that spread with the damage.
    vec2 cell = floor(p * vec2(18.0, 6.0) + seed * 7.0);
    float crack = step(1.0 - damage * 0.55, vk_Hash(cell)) * step(0.35, damage);
    float vein = smoothstep(0.06, 0.0, abs(fract(p.x * 3.0 + p.y * 1.7 + seed * 0.37 + vk_Hash(cell) * 0.3) - 0.5) - 0.44 + damage * 0.06);
    c *= 1.0 - damage * 0.55;
    c = mix(c, vec3(0.02, 0.015, 0.03), crack * 0.7 + vein * damage * 0.6);
    // Impact mark toward the impact angle.
    vec2 dir = vec2(cos(angle), sin(angle));
    vec2 centre = vec2(0.5) + dir * vec2(0.45, 0.42);
    float mark = exp(-dot((p - centre) * vec2(3.0, 1.0), (p - centre) * vec2(3.0, 1.0)) * 60.0);
    c += fc * 2.5 * mark * (0.35 + hit);
    // Crown rows: a bright gold rim and a centre diamond.
    float rim = 1.0 - smoothstep(0.0, 0.08, min(min(p.x, 1.0 - p.x) * 3.0, min(p.y, 1.0 - p.y)));
    float diamond = 1.0 - smoothstep(0.05, 0.09, abs(p.x - 0.5) * 0.33 + abs(p.y - 0.5) * 0.25 * 1.0);
    c += crown * vec3(2.2, 1.6, 0.5) * (rim * 0.8 + diamond);
    // Conversion: a hot band sweeps across, leaving the new faction behind it.
    float band = conversion > 0.0 && conversion < 1.0 ? exp(-pow((p.x - conversion) * 9.0, 2.0)) : 0.0;
    c = mix(c * 0.45, c, step(p.x, conversion) + step(conversion, 0.0) + step(1.0, conversion));
    c += (fc * 3.0 + 1.0) * band;
#else
    c *= 1.0 - damage * 0.5;
    c += crown * vec3(1.6, 1.2, 0.4) * art.b;
    c += fc * conversion * (1.0 - conversion) * 3.0;
#endif
    c += vec3(hit * 2.2);
    finalColor = vec4(c, art.a) * tint;
}
#endif
