// Mascot fragments: the shard body in its side colour, edges lit towards violet, a glowing crack and a flash.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform vec4 _BaseColor;
uniform vec4 _CrackColor;
uniform vec4 _EdgeColor;
uniform float _EmissionStrength;
uniform float _PulseStrength;
uniform float _OneShotFlash;

void main()
{
    // r body shade, g edge band, b crack, a shape.
    vec4 tex = texture(_MainTex, uv);
    float breathe = 1.0 + _PulseStrength * 0.6 * sin(_Time.y * 3.0 + uv.x * 4.0);
    vec3 body = _BaseColor.rgb * (0.25 + 0.55 * tex.r);
    vec3 edge = _EdgeColor.rgb * tex.g * _EmissionStrength * 0.45 * breathe;
    vec3 crack = _CrackColor.rgb * tex.b * _EmissionStrength * 0.6 * breathe;
    vec3 color = body + edge + crack + vec3(1.0) * _OneShotFlash * tex.a;
    finalColor = vec4(color * tint.rgb, tex.a * tint.a);
}
#endif
