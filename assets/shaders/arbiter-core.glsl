// The mascot's core: the sprite's shape split red and blue by dominance along a jagged seam, violet cracks
// whose width and glow follow the state, a breathing inner glow and one-shot flashes.
#include "include/vask-stage.glsl"

#ifdef FRAGMENT
uniform vec4 _ColorLeft;
uniform vec4 _ColorRight;
uniform vec4 _ColorCrack;
uniform vec4 _ColorAccent;
uniform float _Dominance;
uniform float _CrackWidth;
uniform float _CrackEmission;
uniform float _CoreEmission;
uniform float _GlobalEmission;
uniform float _OneShotCoreFlash;
uniform float _OneShotCrackFlare;

float hash21(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 w = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash21(i), hash21(i + vec2(1, 0)), w.x), mix(hash21(i + vec2(0, 1)), hash21(i + vec2(1, 1)), w.x), w.y);
}

// Distance to the nearest cell border of a jittered grid: thin lines between cells read as cracks.
float crackField(vec2 p)
{
    vec2 cell = floor(p);
    vec2 f = fract(p);
    float first = 8.0;
    float second = 8.0;
    for (int y = -1; y <= 1; y++)
    {
        for (int x = -1; x <= 1; x++)
        {
            vec2 o = vec2(x, y);
            vec2 site = o + vec2(hash21(cell + o), hash21(cell + o + 17.0));
            float d = length(site - f);
            if (d < first) { second = first; first = d; }
            else if (d < second) { second = d; }
        }
    }
    return second - first;
}

void main()
{
    vec4 tex = texture(_MainTex, uv);
    vec2 p = vec2(uv.x * 2.0 - 1.0, 1.0 - uv.y * 2.0);
    float r = length(p);
    // The seam wanders; dominance 0 gives all red, 1 all blue.
    float seam = (clamp(_Dominance, 0.0, 1.0) - 0.5) * 2.4 + 0.12 * sin(p.y * 7.0 + _Time.y * 0.7) + 0.06 * sin(p.y * 17.0);
    float side = smoothstep(seam - 0.04, seam + 0.04, -p.x);
    vec3 body = mix(_ColorRight.rgb, _ColorLeft.rgb, side);
    float shade = 0.35 + 0.65 * (1.0 - r * r * 0.8);
    vec3 color = body * shade * (0.6 + 0.4 * noise(p * 4.0 + _Time.x * 4.0));
    // Inner glow breathes slowly.
    float glow = (1.0 - smoothstep(0.0, 0.75, r)) * _CoreEmission * (0.8 + 0.2 * sin(_Time.y * 2.1));
    color += mix(body, _ColorAccent.rgb, 0.35) * glow * 1.6;
    // Cracks: cell borders plus the seam itself.
    float width = 0.025 + 0.09 * clamp(_CrackWidth, 0.0, 1.5);
    float cracks = 1.0 - smoothstep(0.0, width, crackField(p * 3.2 + vec2(0.0, _Time.x * 0.6)));
    float seamLine = 1.0 - smoothstep(0.0, width * 0.9, abs(-p.x - seam));
    float crack = max(cracks * smoothstep(0.95, 0.55, r), seamLine);
    float flicker = 0.85 + 0.15 * noise(vec2(_Time.y * 9.0, 3.0));
    color = mix(color, _ColorCrack.rgb * (_CrackEmission + _OneShotCrackFlare * 3.0) * flicker, clamp(crack, 0.0, 1.0));
    color += vec3(1.0, 0.9, 1.0) * _OneShotCoreFlash * (1.0 - r * 0.5);
    color *= _GlobalEmission;
    float a = tex.a * tint.a;
    finalColor = vec4(color * tint.rgb, a);
}
#endif
