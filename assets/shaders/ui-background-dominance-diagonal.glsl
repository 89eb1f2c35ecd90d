// Interface background split on a diagonal at _Dominance (0 all Crimson, 1 all Azure). The game-over takeover sweeps
// the winner's colour over the screen with _TakeoverProgress, from the bottom when _TakeoverDirection is 0 (the local
// player won) and from the top when it is 1, with a flash by _Burst; with _BackgroundOpacity 0 only the swept part
// covers what is behind. Runs on unscaled time.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
#include "include/ui-background-inputs.glsl"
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
