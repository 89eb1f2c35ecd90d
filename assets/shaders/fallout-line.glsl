// Fallout line: the energy barrier behind a Warden. User value: faction 0-1, mirror Y 2, impact x 3-10,
// break pulse 11-18, ripple progress 19-26.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform sampler2D _BaseMap;
uniform sampler2D _DetailsMap;
uniform sampler2D _NoiseMap;
uniform vec4 _BaseColor;
uniform vec4 _EnergyColor;
uniform vec4 _BreakupColor;
uniform float _EnergyAlpha;
uniform float _EnergyEmission;
uniform float _BreakupAlpha;
uniform float _BreakupEmission;
uniform float _NoiseScale;
uniform float _NoiseSpeed;
uniform float _NoiseStrength;

void main()
{
    uint v = vk_Written(userValue);
    vec3 fc = vk_Faction(v & 3u);
    bool mirror = ((v >> 2u) & 1u) == 1u;
    float impactX = vk_Unit(v, 3u, 255u);
    float breakPulse = vk_Unit(v, 11u, 255u);
    float ripple = vk_Unit(v, 19u, 255u);
    vec2 p = vec2(uv.x, mirror ? uv.y : 1.0 - uv.y);
    vec4 base = texture(_BaseMap, p);
    float d = abs(p.y - 0.5) * 2.0;
    float core = exp(-d * d * 14.0);
#ifndef _VASK_LITE
    float n = texture(_NoiseMap, vec2(p.x * _NoiseScale - _Time.y * _NoiseSpeed, p.y + _Time.y * _NoiseSpeed * 2.0)).r;
    float details = texture(_DetailsMap, vec2(p.x * 4.0 + _Time.y * 0.05, p.y)).r;
    float energy = core * (1.0 - _NoiseStrength + _NoiseStrength * 2.0 * n) + details * 0.25 * (1.0 - d);
    float ring = ripple > 0.0 ? exp(-pow((abs(p.x - impactX) - ripple * 0.6) * 25.0, 2.0)) * (1.0 - ripple) : 0.0;
    float breakup = breakPulse * smoothstep(0.45, 0.8, n) * (1.0 - d);
#else
    float energy = core;
    float ring = 0.0;
    float breakup = breakPulse * (1.0 - d) * 0.5;
#endif
    vec3 c = _BaseColor.rgb * fc * base.r * 0.35;
    c += _EnergyColor.rgb * fc * energy * _EnergyEmission * 1.3 * (1.0 + breakPulse);
    c += _BreakupColor.rgb * (fc + 0.4) * (breakup * _BreakupEmission + ring * 2.0);
    float a = clamp(base.a * 0.25 + energy * _EnergyAlpha + breakup * _BreakupAlpha + ring, 0.0, 1.0);
    finalColor = vec4(c, a) * tint;
}
#endif
