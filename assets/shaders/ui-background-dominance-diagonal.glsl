// Interface background split on a diagonal at _Dominance (0 all Crimson, 1 all Azure). The game-over takeover sweeps
// the winner's colour over the screen with _TakeoverProgress, from the bottom when _TakeoverDirection is 0 (the local
// player won) and from the top when it is 1, with a flash by _Burst; with _BackgroundOpacity 0 only the swept part
// covers what is behind. Runs on unscaled time.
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

uniform float _Burst;
uniform float _BackgroundOpacity;

void main()
{
    vec2 p = vec2(uv.x, 1.0 - uv.y);
    float line = clamp(_Dominance, 0.0, 1.0) * 1.6 - 0.3;
    float s = p.x * 0.6 + p.y * 0.4 - line;
    vec3 side = mix(_AzureColor.rgb, _CrimsonColor.rgb, smoothstep(-0.02, 0.02, s));
    float sweep = _TakeoverDirection < 0.5 ? p.y : 1.0 - p.y;
    float taken = smoothstep(sweep - 0.05, sweep, _TakeoverProgress * 1.1);
    vec3 winner = _Dominance >= 0.5 ? _AzureColor.rgb : _CrimsonColor.rgb;
    vec3 c = _BaseColor.rgb + side * 0.25;
    c += (side + 0.5) * exp(-s * s * 900.0) * 0.8;
#ifndef _VASK_LITE
    c += side * 0.05 * (0.5 + 0.5 * sin(s * 60.0 - _Time.y * 1.5));
#endif
    c = mix(c, winner * 0.6 + _BaseColor.rgb, taken);
    float front = exp(-pow((sweep - _TakeoverProgress * 1.1) * 14.0, 2.0)) * step(0.001, _TakeoverProgress);
    c += (winner + 0.5) * (front * 0.8 + _Burst * 0.6);
    float alpha = clamp(max(_BackgroundOpacity, max(taken, front + _Burst * 0.5)), 0.0, 1.0);
    finalColor = vec4(c, alpha) * tint;
}
#endif
