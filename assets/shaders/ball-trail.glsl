// Ball trail: additive, coloured by the trail's vertex gradient; soft across its width.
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
    float across = abs(uv.y - 0.5) * 2.0;
#ifndef _VASK_LITE
    float soft = exp(-across * across * 3.5);
#else
    float soft = 1.0 - across;
#endif
    finalColor = vec4(tint.rgb * tint.a * soft, tint.a * soft);
}
#endif
