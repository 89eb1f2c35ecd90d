// The mascot's crown: revealed from its base upwards, glowing in the crown colour with a travelling sheen.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform vec4 _CrownColor;
uniform float _Reveal;
uniform float _Emission;
uniform float _OneShotFlash;

void main()
{
    vec4 tex = texture(_MainTex, uv);
    float height = 1.0 - uv.y;
    float reveal = 1.0 - smoothstep(_Reveal - 0.04, _Reveal + 0.01, height);
    float lum = dot(tex.rgb, vec3(0.3, 0.55, 0.15));
    float sheen = pow(max(0.0, sin((uv.x + height) * 6.0 - _Time.y * 2.0)), 12.0);
    vec3 color = _CrownColor.rgb * (0.25 + lum * _Emission * 0.45) + vec3(1.0, 0.85, 1.0) * (sheen * 0.5 + _OneShotFlash) * lum;
    finalColor = vec4(color * tint.rgb, tex.a * reveal * tint.a);
}
#endif
