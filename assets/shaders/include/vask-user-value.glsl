// Faction colours and the bit fields of the renderer's user value.
const vec3 VK_AZURE = vec3(0.1, 0.45, 1.0);
const vec3 VK_CRIMSON = vec3(1.0, 0.25, 0.15);
const vec3 VK_VIOLET = vec3(0.72, 0.2, 0.95);
// Faction code of the user value: 1 Azure, 2 Crimson, anything else Violet.
vec3 vk_Faction(uint code) { return code == 1u ? VK_AZURE : (code == 2u ? VK_CRIMSON : VK_VIOLET); }
float vk_Bits(uint v, uint shift, uint mask) { return float((v >> shift) & mask); }
// A field read as 0..1 of its largest value.
float vk_Unit(uint v, uint shift, uint mask) { return vk_Bits(v, shift, mask) / float(mask); }
// All bits set means the renderer has written nothing yet; that reads as all fields 0.
uint vk_Written(uint v) { return v == 0xFFFFFFFFu ? 0u : v; }
float vk_Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
