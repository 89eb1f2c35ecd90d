// Side wall. User value: mirror X 0 (x < 0), impact y 1-8, impact strength 9-16, impact elapsed x 0.5 17-24.
// Walls carry no faction.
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

void main()
{
    vec4 art = texture(_MainTex, uv);
    uint v = userValue == 0xFFFFFFFFu ? 0u : userValue;
    bool mirror = (v & 1u) == 1u;
    float impactY = vk_Bits(v, 1u, 255u) / 255.0;
    float strength = vk_Bits(v, 9u, 255u) / 255.0;
    float elapsed = vk_Bits(v, 17u, 255u) / 255.0 * 2.0;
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
