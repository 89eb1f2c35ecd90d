// Warden cap: the sprite tinted by faction where the mask is above the threshold, flashing with the strength.
// User value: faction 0-1, strength x 0.25 2-9 (0..4).
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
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
    float strength = vk_Unit(v, 2u, 255u) * 4.0;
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
