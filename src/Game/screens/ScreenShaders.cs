using VaskKrevlin.Engine;

namespace VaskKrevlin.Game.Screens;

/// <summary>The screens' own interface shaders, made once per process.</summary>
public static class ScreenShaders
{
    public const string TakeoverShaderName = "Vask Krevlin/UI Result Takeover";

    private static Shader? takeover;

    /// <summary>
    /// The result takeover: the winner's colour (mixed by _Dominance, 1 Azure, 0 Crimson) sweeps over the screen
    /// from the bottom (_TakeoverDirection 0) or the top (1) as _TakeoverProgress runs 0 to 1, with a bright
    /// leading edge, scanlines and a white flash from _Burst.
    /// </summary>
    public static Shader Takeover => takeover ??= new Shader(TakeoverShaderName, BuiltinShaders.SpriteVertexStage + "\n" + """
        #ifdef FRAGMENT
        in vec2 fragUv;
        in vec4 fragTint;
        uniform sampler2D _MainTex;
        uniform float _Dominance;
        uniform float _TakeoverProgress;
        uniform float _TakeoverDirection;
        uniform float _Burst;
        void main()
        {
            vec3 azure = vec3(0.10, 0.45, 1.00);
            vec3 crimson = vec3(1.00, 0.25, 0.15);
            vec3 violet = vec3(0.72, 0.20, 0.95);
            float d = clamp(_Dominance, 0.0, 1.0);
            vec3 winner = d > 0.5 ? mix(violet, azure, (d - 0.5) * 2.0) : mix(crimson, violet, d * 2.0);
            // Texture v grows downwards: distance from the edge the sweep starts at.
            float fromStart = _TakeoverDirection < 0.5 ? 1.0 - fragUv.y : fragUv.y;
            float wave = 0.025 * sin(fragUv.x * 18.0 + _TakeoverProgress * 12.0);
            float front = _TakeoverProgress * 1.15 + wave;
            float covered = smoothstep(front, front - 0.12, fromStart);
            float edge = exp(-abs(fromStart - front) * 40.0) * step(0.001, _TakeoverProgress) * (1.0 - _TakeoverProgress * 0.6);
            float scan = 0.85 + 0.15 * sin(fragUv.y * 420.0);
            vec3 colour = winner * (0.35 + 0.25 * (1.0 - fromStart)) * scan;
            colour += winner * edge * 1.6 + vec3(1.0) * _Burst * 0.55;
            float alpha = clamp(covered * 0.78 + edge * 0.9 + _Burst * 0.45, 0.0, 1.0);
            finalColor = vec4(colour, alpha) * fragTint * texture(_MainTex, fragUv);
        }
        #endif
        """);
}
