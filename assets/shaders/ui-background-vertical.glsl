// Interface background: a vertical gradient from Azure at the bottom to Crimson at the top over a dark base,
// with slow drifting bands. Runs on unscaled time.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
#include "include/ui-background-inputs.glsl"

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
