// Warden beam: a hot core with a soft glow, scrolling noise and flicker, a hit flash at hit x and a pulse running
// away from it. User value: faction 0-1, hit x 2-9, hit strength / 4 10-17, pulse progress 18-25, pulse strength / 2 26-31.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform sampler2D _NoiseMap;
uniform float _CoreIntensity;
uniform float _CoreWidth;
uniform float _EdgeSoftness;
uniform float _GlowIntensity;
uniform float _GlowInner;
uniform float _GlowOuter;
uniform float _HitWidth;
uniform float _NoiseScaleX;
uniform float _NoiseScaleY;
uniform float _NoiseScrollSpeed;
uniform float _NoiseStrength;
uniform float _NoiseContrast;
uniform float _FlickerSpeed;
uniform float _FlickerStrength;

void main()
{
    uint v = vk_Written(userValue);
    vec3 fc = vk_Faction(v & 3u);
    float hitX = vk_Unit(v, 2u, 255u);
    float hitStrength = vk_Unit(v, 10u, 255u) * 4.0;
    float pulseProgress = vk_Unit(v, 18u, 255u);
    float pulseStrength = vk_Unit(v, 26u, 63u) * 2.0;
    float d = abs(uv.y - 0.5);
    float core = 1.0 - smoothstep(_CoreWidth, _CoreWidth + _EdgeSoftness, d);
    float glow = 1.0 - smoothstep(_GlowInner, max(_GlowOuter, _GlowInner + 0.001) + 0.25, d);
    // Ends fade into the caps.
    float ends = smoothstep(0.0, 0.04, uv.x) * smoothstep(0.0, 0.04, 1.0 - uv.x);
#ifndef _VASK_LITE
    vec2 nuv = vec2(uv.x * _NoiseScaleX - _Time.y * _NoiseScrollSpeed * 0.1, uv.y * _NoiseScaleY * 0.3);
    float n = texture(_NoiseMap, nuv).r;
    n = clamp((n - 0.5) * _NoiseContrast + 0.5, 0.0, 1.0);
    float flicker = 1.0 - _FlickerStrength * (0.5 + 0.5 * sin(_Time.y * _FlickerSpeed * 6.2831 + uv.x * 3.0));
    float body = (1.0 - _NoiseStrength + _NoiseStrength * 2.0 * n) * flicker;
#else
    float body = 1.0;
#endif
    float hit = exp(-pow((uv.x - hitX) / max(_HitWidth, 0.005), 2.0)) * hitStrength;
    float dist = abs(uv.x - hitX);
    float reach = max(hitX, 1.0 - hitX);
    float pulse = pulseStrength > 0.0 ? exp(-pow((dist - pulseProgress * reach) / max(_HitWidth * 0.6, 0.005), 2.0)) * pulseStrength : 0.0;
    vec3 c = (vec3(0.35) + fc) * core * _CoreIntensity * 0.14 * body;
    c += fc * glow * _GlowIntensity * 0.18 * body;
    c += (fc + vec3(0.6)) * (hit + pulse) * (core * 1.5 + glow * 0.8);
    float a = clamp(core + glow * 0.6, 0.0, 1.0) * ends;
    finalColor = vec4(c * ends, a) * tint;
}
#endif
