// Mascot arcs: the material's colour, soft across the line, faded by the line's alpha; additive.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform vec4 _ArcColor;
uniform float _ArcIntensity;

void main()
{
    float across = abs(uv.y - 0.5) * 2.0;
#ifndef _VASK_LITE
    float soft = exp(-across * across * 2.5);
#else
    float soft = 1.0;
#endif
    vec3 hot = mix(_ArcColor.rgb, vec3(1.0), exp(-across * across * 30.0) * 0.5);
    float a = tint.a * soft;
    finalColor = vec4(hot * _ArcIntensity * tint.rgb * a, a);
}
#endif
