// Sample court tile: the renderer's user value picks the faction (bits 0-1) and the charge (bits 2-9).
// _VASK_LITE skips the noise texture.
#ifdef VERTEX
out vec2 uv;
out vec4 tint;
flat out uint userValue;
void main()
{
    uv = vertexTexCoord;
    tint = vertexTint;
    userValue = vk_UserValue(vertexColor);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

#ifdef FRAGMENT
in vec2 uv;
in vec4 tint;
flat in uint userValue;
uniform sampler2D _MainTex;
uniform sampler2D _NoiseMap;
uniform vec4 _NeutralColor;
uniform vec4 _AzureColor;
uniform vec4 _CrimsonColor;
uniform float _Glow;

void main()
{
    uint faction = userValue & 3u;
    float charge = float((userValue >> 2u) & 255u) / 255.0;
    vec4 base = faction == 1u ? _AzureColor : (faction == 2u ? _CrimsonColor : _NeutralColor);
    vec4 tex = texture(_MainTex, uv);
    float pulse = 0.5 + 0.5 * sin(_Time.y * 3.0 + charge * 6.2831);
#ifdef _VASK_LITE
    float n = 0.5;
#else
    float n = texture(_NoiseMap, uv * vec2(2.0, 0.7) + vec2(_Time.x, 0.0)).r;
#endif
    vec3 c = base.rgb * (0.3 + 0.7 * charge) * (0.7 + 0.6 * n) + vec3(_Glow * charge * pulse * 0.25);
    finalColor = vec4(c, 1.0) * tex * tint;
}
#endif
