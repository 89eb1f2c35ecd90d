// The mascot's glyph eyes: the sprite's shape in the eye colour, glowing, pulsing and flickering like a bad tube.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform vec4 _EyeColor;
uniform float _Alpha;
uniform float _FlickerStrength;
uniform float _Emission;
uniform float _PulseStrength;
uniform float _OneShotFlash;

float hash11(float p) { return fract(sin(p * 91.345) * 43758.5453); }

void main()
{
    vec4 tex = texture(_MainTex, uv);
    float pulse = 1.0 + _PulseStrength * sin(_Time.y * 5.5);
    // Flicker: a random dip on some 1/24 s steps, deeper with the strength.
    float step24 = floor(_Time.y * 24.0);
    float dip = step(0.72, hash11(step24)) * hash11(step24 + 7.0);
    float flicker = 1.0 - clamp(_FlickerStrength, 0.0, 1.0) * dip;
    float scan = 0.9 + 0.1 * sin(uv.y * 60.0 + _Time.y * 12.0);
    float lum = max(tex.r, max(tex.g, tex.b));
    vec3 hot = mix(_EyeColor.rgb, vec3(1.0), 0.35 * lum);
    vec3 color = hot * lum * _Emission * 0.38 * pulse * flicker * scan + vec3(1.0) * _OneShotFlash;
    float a = tex.a * _Alpha * tint.a * (0.85 + 0.15 * flicker);
    finalColor = vec4(color * tint.rgb, a);
}
#endif
