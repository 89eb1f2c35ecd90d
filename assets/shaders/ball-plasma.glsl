// Ball plasma orb. User value: faction 0-1, charge 2-9, pulse 10-17, pulse outward 18, seed 19-22, written 23.
// _KrevlinMap: r body shading, g swirl, b rim mask, a coverage. _UiPreview shows the resting orb in _PreviewFaction.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform sampler2D _KrevlinMap;
uniform sampler2D _NoiseMap;
uniform vec4 _BodyShadowColor;
uniform vec4 _BodyColor;
uniform vec4 _BodyHighlightColor;
uniform vec4 _AccentColor;
uniform vec4 _HotColor;
uniform float _FactionTintStrength;
uniform float _FactionEmission;
uniform float _IdleEmission;
uniform float _ChargeEmission;
uniform float _HotStrength;
uniform float _ChargeCurve;
uniform float _RimWidth;
uniform float _RimIntensity;
uniform float _ChargeRimBoost;
uniform float _PulseRimBoost;
uniform float _HaloWidth;
uniform float _HaloOpacity;
uniform float _HaloIntensity;
uniform float _ChargeHaloBoost;
uniform float _PulseHaloBoost;
uniform float _NoiseScale;
uniform float _NoiseSpeed;
uniform float _NoiseStrength;
uniform float _NoiseContrast;
uniform float _ChargeNoiseBoost;
uniform float _InteriorOpacity;
uniform float _PreviewFaction;
uniform float _UiPreview;

void main()
{
    uint v = vk_Written(userValue);
    bool written = ((v >> 23u) & 1u) == 1u && _UiPreview < 0.5;
    uint faction = written ? (v & 3u) : uint(_PreviewFaction + 0.5);
    float charge = written ? vk_Unit(v, 2u, 255u) : 0.0;
    float pulse = written ? vk_Unit(v, 10u, 255u) : 0.0;
    float outward = vk_Bits(v, 18u, 1u);
    float seed = vk_Bits(v, 19u, 15u);
    vec3 fc = vk_Faction(faction);
    vec2 q = uv * 2.0 - 1.0;
    float r = length(q);
    float bodyRadius = 1.0 - _HaloWidth * 8.0;
    float rn = r / max(bodyRadius, 0.1);
    vec4 map = texture(_KrevlinMap, uv);
    float shaped = pow(charge, max(_ChargeCurve, 0.01));
    vec3 body = mix(_BodyShadowColor.rgb, _BodyColor.rgb, map.r);
    body = mix(body, _BodyHighlightColor.rgb, map.r * map.r * 0.6);
    body = mix(body, body * fc * 2.2, _FactionTintStrength);
#ifndef _VASK_LITE
    vec2 flowUv = uv * _NoiseScale * 0.25 + vec2(seed * 0.13, _Time.y * _NoiseSpeed * 0.1);
    float n = texture(_NoiseMap, flowUv).r * 0.6 + texture(_NoiseMap, flowUv * 2.1 - vec2(_Time.y * _NoiseSpeed * 0.07)).r * 0.4;
    n = clamp((n - 0.5) * _NoiseContrast + 0.5, 0.0, 1.0);
    float noiseAmount = _NoiseStrength * (1.0 + _ChargeNoiseBoost * shaped);
    body += (_AccentColor.rgb * 0.5 + fc) * (n - 0.35) * noiseAmount * 2.0 + _AccentColor.rgb * map.g * 0.25;
    float rimBoost = 1.0 + _ChargeRimBoost * shaped + _PulseRimBoost * pulse * (outward > 0.5 ? 1.0 : 0.6);
    float rim = smoothstep(1.0 - _RimWidth * 4.0, 1.0, rn) * step(rn, 1.02);
    float haloBoost = 1.0 + _ChargeHaloBoost * shaped + _PulseHaloBoost * pulse * (outward > 0.5 ? 1.3 : 0.7);
    // The halo fades out before the quad's edge, so the sprite never shows its square.
    float halo = rn > 1.0 ? exp(-(rn - 1.0) / max(_HaloWidth * 6.0, 0.01) * (outward > 0.5 ? 0.7 : 1.0)) : 0.0;
    halo *= 1.0 - smoothstep(0.8, 0.98, r);
#else
    float rimBoost = 1.0 + shaped;
    float rim = smoothstep(0.8, 1.0, rn) * step(rn, 1.0);
    float haloBoost = 1.0;
    float halo = 0.0;
#endif
    float emission = _IdleEmission + _FactionEmission + _ChargeEmission * shaped;
    vec3 c = body * emission * 0.6;
    c += mix(fc * 1.5, _HotColor.rgb, shaped * _HotStrength * 0.7) * rim * _RimIntensity * rimBoost;
    c += _HotColor.rgb * _HotStrength * shaped * exp(-rn * rn * 5.0) * 0.8;
    c += fc * (0.35 + shaped) * exp(-rn * rn * 3.0) * 1.1;
    float inside = 1.0 - smoothstep(0.97, 1.0, rn);
    vec3 haloColor = fc * 1.6 * _HaloIntensity * haloBoost;
    float alpha = max(inside * _InteriorOpacity * map.a, halo * _HaloOpacity * haloBoost);
    vec3 color = inside > 0.0 ? c : haloColor;
    finalColor = vec4(mix(haloColor, c, inside), clamp(alpha, 0.0, 1.0)) * tint;
}
#endif
