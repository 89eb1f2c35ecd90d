// Electric arc lines: additive, coloured by the line's vertex colours (HDR), soft across their width.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT

void main()
{
    float across = abs(uv.y - 0.5) * 2.0;
#ifndef _VASK_LITE
    float soft = exp(-across * across * 2.5);
#else
    float soft = 1.0;
#endif
    finalColor = vec4(tint.rgb * tint.a * soft, tint.a * soft);
}
#endif
