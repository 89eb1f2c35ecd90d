// Interface background: diagonal split, Azure in the lower left, Crimson in the upper right, with a bright seam.
// Runs on unscaled time.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
#include "include/ui-background-inputs.glsl"

void main()
{
    vec2 p = vec2(uv.x, 1.0 - uv.y);
    float s = p.x * 0.6 + p.y - 0.8;
    vec3 c = _BaseColor.rgb + mix(_AzureColor.rgb, _CrimsonColor.rgb, smoothstep(-0.15, 0.15, s)) * 0.18;
    c += _AccentColor.rgb * exp(-s * s * 400.0) * 0.6;
#ifndef _VASK_LITE
    c += _AccentColor.rgb * 0.04 * (0.5 + 0.5 * sin((p.x - p.y) * 40.0 + _Time.y * 0.8));
#endif
    finalColor = vec4(c, 1.0) * tint;
}
#endif
