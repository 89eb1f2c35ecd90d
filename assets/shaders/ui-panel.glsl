// Glass panel: a dark frame with corner brackets, tinted translucent glass, inner and outer glows, circuit lines,
// grid dots, scanlines and noise, with state tints and a pulse band. Runs on unscaled time.
// _CoreMaskPackTex: r frame, g brackets, b glass area, a inner glow. _EffectsMaskPackTex: r outer glow, g bracket
// lights, b occlusion, a detail strip.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform sampler2D _CoreMaskPackTex;
uniform sampler2D _EffectsMaskPackTex;
uniform sampler2D _CircuitLinesTex;
uniform sampler2D _GridDotsTex;
uniform sampler2D _ScanlinesTex;
uniform sampler2D _GlassNoiseTex;
uniform vec4 _FrameColor;
uniform vec4 _BracketColor;
uniform vec4 _GlassColor;
uniform vec4 _DetailColor;
uniform vec4 _OcclusionColor;
uniform vec4 _InnerGlowColor;
uniform vec4 _OuterGlowColor;
uniform vec4 _BracketLightColor;
uniform vec4 _WarningGlowColor;
uniform float _FrameStrength;
uniform float _BracketStrength;
uniform float _GlassOpacity;
uniform float _InnerGlowStrength;
uniform float _OuterGlowStrength;
uniform float _BracketLightStrength;
uniform float _CircuitStrength;
uniform float _GridStrength;
uniform float _ScanlineStrength;
uniform float _NoiseStrength;
uniform float _OcclusionStrength;
uniform float _AlphaMultiplier;
uniform float _CircuitScrollSpeedX;
uniform float _CircuitScrollSpeedY;
uniform float _ScanlineScrollSpeed;
uniform float _NoiseScrollSpeedX;
uniform float _NoiseScrollSpeedY;
uniform float _Selected;
uniform float _Pressed;
uniform float _Disabled;
uniform float _Warning;
uniform float _PulseProgress;
uniform float _PulseStrength;
uniform float _PulseWidth;
uniform float _UseSpriteAlpha;

void main()
{
    vec4 core = texture(_CoreMaskPackTex, uv);
    vec4 fx = texture(_EffectsMaskPackTex, uv);
    vec4 sprite = texture(_MainTex, uv);
    vec3 glassTint = _GlassColor.rgb;
    vec3 c = glassTint * core.b;
    float alpha = core.b * _GlassColor.a * (0.4 + _GlassOpacity);
    c = mix(c, _OcclusionColor.rgb, fx.b * _OcclusionStrength * 0.5);
#ifndef _VASK_LITE
    float circuit = texture(_CircuitLinesTex, uv * vec2(3.0, 3.0) + vec2(_CircuitScrollSpeedX, _CircuitScrollSpeedY) * _Time.y).r;
    float grid = texture(_GridDotsTex, uv * vec2(6.0, 6.0)).r;
    float scan = texture(_ScanlinesTex, vec2(uv.x, uv.y * 4.0 + _Time.y * _ScanlineScrollSpeed)).r;
    float noise = texture(_GlassNoiseTex, uv * 2.0 + vec2(_NoiseScrollSpeedX, _NoiseScrollSpeedY) * _Time.y).r;
    c += _DetailColor.rgb * core.b * (circuit * _CircuitStrength + grid * _GridStrength + scan * _ScanlineStrength * 0.6);
    c += vec3(noise - 0.5) * _NoiseStrength * core.b;
    c += _DetailColor.rgb * fx.a * 0.35;
#endif
    c += _InnerGlowColor.rgb * core.a * _InnerGlowStrength * 0.35;
    vec3 outerGlow = mix(_OuterGlowColor.rgb, _WarningGlowColor.rgb, clamp(_Warning, 0.0, 1.0));
    c += outerGlow * fx.r * _OuterGlowStrength * 0.7;
    alpha = max(alpha, fx.r * _OuterGlowStrength * 0.55);
    c = mix(c, _FrameColor.rgb * (1.0 + _FrameStrength * 0.6) + _InnerGlowColor.rgb * 0.08, core.r);
    alpha = max(alpha, core.r * clamp(_FrameStrength, 0.0, 1.0));
    c = mix(c, _BracketColor.rgb * _BracketStrength, core.g);
    alpha = max(alpha, core.g);
    vec3 bracketLight = mix(_BracketLightColor.rgb, _WarningGlowColor.rgb, clamp(_Warning, 0.0, 1.0));
    c += bracketLight * fx.g * _BracketLightStrength * 1.2;
    alpha = max(alpha, fx.g);
    float band = _PulseStrength > 0.0 ? exp(-pow((uv.x + (1.0 - uv.y) * 0.3 - _PulseProgress * 1.3) / max(_PulseWidth, 0.005), 2.0)) * _PulseStrength : 0.0;
    c += _InnerGlowColor.rgb * band * core.b;
    c += _InnerGlowColor.rgb * (_Selected * 0.25) * (core.a + fx.r);
    c *= 1.0 - _Pressed * 0.25;
    c = mix(c, vec3(dot(c, vec3(0.3, 0.59, 0.11))) * 0.6, clamp(_Disabled, 0.0, 1.0));
    c += _WarningGlowColor.rgb * _Warning * core.a * 0.25;
    if (_UseSpriteAlpha > 0.5)
    {
        alpha *= sprite.a;
    }

    finalColor = vec4(c, clamp(alpha * _AlphaMultiplier, 0.0, 1.0)) * vec4(tint.rgb, tint.a);
}
#endif
