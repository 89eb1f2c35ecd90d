// Warden cap: the sprite tinted by faction where the mask is above the threshold, flashing with the strength.
// User value: faction 0-1, strength x 0.25 2-9 (0..4).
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
uniform sampler2D _MaskMap;
uniform float _TintStrength;
uniform float _MaskThreshold;
uniform float _EmissionStrength;
uniform float _PreviewFaction;
uniform float _UiPreview;

void main()
{
    vec4 art = texture(_MainTex, uv);
    uint v = (userValue == 0xFFFFFFFFu || _UiPreview > 0.5) ? uint(_PreviewFaction + 0.5) : userValue;
    vec3 fc = vk_Faction(v & 3u);
    float strength = vk_Bits(v, 2u, 255u) / 255.0 * 4.0;
    float m = texture(_MaskMap, uv).r;
    float masked = smoothstep(_MaskThreshold - 0.08, _MaskThreshold + 0.08, m);
    vec3 c = mix(art.rgb, art.rgb * fc * 2.0, masked * _TintStrength);
#ifndef _VASK_LITE
    float breathe = 0.85 + 0.15 * sin(_Time.y * 3.0);
#else
    float breathe = 1.0;
#endif
    c += fc * masked * _EmissionStrength * 0.08 * breathe;
    c += (fc + vec3(0.8)) * strength * _EmissionStrength * 0.12 * (0.4 + masked);
    finalColor = vec4(c, art.a) * tint;
}
#endif
