// Interface background: a vertical gradient from Azure at the bottom to Crimson at the top over a dark base,
// with slow drifting bands. Runs on unscaled time.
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
uniform vec4 _AzureColor;
uniform vec4 _CrimsonColor;
uniform vec4 _BaseColor;
uniform vec4 _AccentColor;
uniform float _Dominance;
uniform float _TakeoverProgress;
uniform float _TakeoverDirection;
uniform float _ContinuousPulseStrength;
uniform float _PulsePhaseOffset;

void main()
{
    float up = 1.0 - uv.y;
    vec3 c = _BaseColor.rgb;
    c += _AzureColor.rgb * pow(1.0 - up, 3.0) * 0.35 + _CrimsonColor.rgb * pow(up, 3.0) * 0.35;
#ifndef _VASK_LITE
    float bands = 0.5 + 0.5 * sin(up * 24.0 - _Time.y * 0.6 + _PulsePhaseOffset);
    c += _AccentColor.rgb * bands * 0.03 * (1.0 + _ContinuousPulseStrength);
#endif
    finalColor = vec4(c, 1.0) * tint;
}
#endif
