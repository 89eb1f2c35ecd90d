// Court field: a dark circuit board, Azure lines at the bottom, Crimson at the top, neutral between.
// _CourtBaseMask: r circuit traces, g nodes, b glow halo, a coverage. _DynamicsMaskPack: r flow paths, g shimmer,
// b glitch blocks, a distortion. Per-renderer pulses: _LaunchPulse, _CourtBreakPulse, _GlitchBoost.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform sampler2D _CourtBaseMask;
uniform sampler2D _DynamicsMaskPack;
uniform sampler2D _NoiseTex;
uniform float _UseAuthoredBaseColor;
uniform vec4 _BaseColor;
uniform vec4 _NeutralColor;
uniform vec4 _AzureColor;
uniform vec4 _CrimsonColor;
uniform vec4 _HighlightColor;
uniform vec4 _FlowColor;
uniform float _CircuitStrength;
uniform float _NodeStrength;
uniform float _FlowStrength;
uniform float _ScanlineSpeed;
uniform float _ShimmerStrength;
uniform float _DistortionAmount;
uniform float _GlobalBrightness;
uniform float _LaunchPulse;
uniform float _CourtBreakPulse;
uniform float _GlitchBoost;

void main()
{
    vec2 p = uv;
#ifndef _VASK_LITE
    vec4 dyn = texture(_DynamicsMaskPack, p);
    float glitchBand = step(0.82, fract(sin(floor(p.y * 40.0) + floor(_Time.y * 12.0)) * 43758.5)) * _GlitchBoost;
    p.x += (dyn.a - 0.5) * _DistortionAmount * (1.0 + _LaunchPulse * 2.0) + glitchBand * 0.02 * dyn.b;
    dyn = texture(_DynamicsMaskPack, p);
#else
    vec4 dyn = vec4(0.0);
#endif
    vec4 mask = texture(_CourtBaseMask, p);
    float up = 1.0 - p.y;
    vec3 side = up < 0.5 ? mix(_AzureColor.rgb, _NeutralColor.rgb, smoothstep(0.3, 0.5, up))
                         : mix(_NeutralColor.rgb, _CrimsonColor.rgb, smoothstep(0.5, 0.7, up));
    vec3 base = _UseAuthoredBaseColor > 0.5 ? mask.rgb * _BaseColor.rgb : _BaseColor.rgb;
    // Fades the board towards the middle, where the bricks sit.
    float edgeWeight = 0.55 + 0.45 * smoothstep(0.08, 0.42, abs(up - 0.5));
    vec3 c = base;
    float breakBoost = 1.0 + _CourtBreakPulse * 2.5;
    float lift = 1.0 + _LaunchPulse * 1.5;
    c += side * mask.r * _CircuitStrength * 0.05 * edgeWeight * lift * breakBoost;
    c += side * mask.b * 0.025 * _CircuitStrength * edgeWeight;
#ifndef _VASK_LITE
    float pulse = 0.55 + 0.45 * sin(_Time.y * 2.3 + p.x * 9.0 + p.y * 13.0);
    c += _HighlightColor.rgb * mask.g * _NodeStrength * 0.18 * pulse * breakBoost * edgeWeight;
    // Bright dashes run outwards from the middle along the traces.
    float flow = fract(abs(up - 0.5) * 5.0 - _Time.y * _ScanlineSpeed + dyn.r * 0.3);
    c += _FlowColor.rgb * mask.r * smoothstep(0.9, 1.0, flow) * _FlowStrength * 0.6;
    float n = texture(_NoiseTex, p * 3.0 + vec2(_Time.x * 2.0, _Time.x)).r;
    c += side * dyn.g * n * _ShimmerStrength * 0.15;
    c += _FlowColor.rgb * glitchBand * dyn.b * 0.8;
#else
    c += _HighlightColor.rgb * mask.g * _NodeStrength * 0.12 * edgeWeight;
#endif
    c += _FlowColor.rgb * _LaunchPulse * 0.05 + vec3(1.0, 0.85, 0.95) * _CourtBreakPulse * 0.08;
    finalColor = vec4(c * _GlobalBrightness, 1.0) * tint;
}
#endif
