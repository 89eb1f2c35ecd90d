
/*
 * Creates three interface shaders on first use and hands out the same instances afterwards. Each
 * source is the built-in sprite vertex stage followed by a fragment stage written in the property
 * itself. Find maps a name to its property, so asking for one shader does not create the others,
 * and an unknown name gives null. The ability indicator view gets its two shaders through Find and
 * sets their uniforms by name, so a uniform renamed here must also be renamed in
 * WardenAbilityIndicatorShaderIds.
 */
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Screens;

/// <summary>The screens' own interface shaders, made once per process.</summary>
public static class ScreenShaders
{
    /// <summary>
    /// The shader's front travels to 1.15 rather than 1 so that the sweep finishes off screen: at
    /// progress 1 the wave can pull it back to 1.125, and the 0.12 soft edge then ends at 1.005,
    /// just past the far side. A _Dominance of 0.75 lies halfway between violet and azure, and 0.5
    /// is pure violet. The three colours repeat ScreenKit's Azure, Crimson and Violet as literals,
    /// so a palette change has to be made in both places.
    /// </summary>
    public const string TakeoverShaderName = "Vask Krevlin/UI Result Takeover";

    /// <summary>
    /// In this shader the fill level becomes a height from -1 to 1: a _FillAmount of 0.25 gives 2 *
    /// 0.25 - 1 = -0.5, so the bottom quarter of the square is liquid, with a small wave on top.
    /// The wave is switched off below 0.01 and above 0.99, which keeps an empty or full gauge
    /// still. The ripple is a ring that grows to radius 0.85 and fades by 1 - _RippleProgress, so
    /// it is gone at progress 1.
    /// </summary>
    public const string AbilityFillShaderName = "Vask Krevlin/UI Ability Indicator Fill";
    /// <summary>
    /// The ring of this shader lies roughly between radius 0.84 and 0.99, outside most of the
    /// liquid. Its sweep follows an angle scaled to 0 to 1 that starts at the bottom: 0.25 is the
    /// left, 0.5 the top and 0.75 the right, so the highlight runs clockwise as
    /// _TransitionPulseProgress rises, fading to nothing at 1.
    /// </summary>
    public const string AbilityFrameShaderName = "Vask Krevlin/UI Ability Indicator Frame";

    /// <summary>
    /// These three stay null until their property is first read and are not cleared here
    /// afterwards. Every caller shares the instance, so per-user values belong in a material made
    /// from the shader.
    /// </summary>
    private static Shader? takeover;
    private static Shader? abilityFill;
    private static Shader? abilityFrame;

    /// <summary>A screen shader by name; none for a name the screens do not own.</summary>
    public static Shader? Find(string name) => name switch
    {
        TakeoverShaderName => Takeover,
        AbilityFillShaderName => AbilityFill,
        AbilityFrameShaderName => AbilityFrame,
        _ => null,
    };

    /// <summary>A round gauge of liquid: level _FillAmount with a moving surface, pulses and an Equaliser ripple.</summary>
    public static Shader AbilityFill => abilityFill ??= new Shader(AbilityFillShaderName, BuiltinShaders.SpriteVertexStage + "\n" + """
        #ifdef FRAGMENT
        in vec2 fragUv;
        in vec4 fragTint;
        uniform sampler2D _MainTex;
        uniform vec4 _LiquidColor;
        uniform vec4 _EmptyColor;
        uniform vec4 _AccentColor;
        uniform float _FillAmount;
        uniform float _ContinuousPulseStrength;
        uniform float _RippleProgress;
        uniform float _RippleStrength;
        uniform float _AlphaMultiplier;
        uniform float _UseSpriteAlpha;
        void main()
        {
            vec2 p = fragUv * 2.0 - 1.0;
            float r = length(p);
            float inside = smoothstep(0.86, 0.82, r);
            // Texture v grows downwards, so up is -p.y.
            float surface = 2.0 * clamp(_FillAmount, 0.0, 1.0) - 1.0 + 0.05 * sin(p.x * 8.0 + _Time.y * 3.0) * step(0.01, _FillAmount) * step(_FillAmount, 0.99);
            float liquid = inside * step(-p.y, surface);
            float pulse = _ContinuousPulseStrength * (0.5 + 0.5 * sin(_Time.y * 5.0));
            vec3 colour = mix(_EmptyColor.rgb, _LiquidColor.rgb * (1.0 + 0.35 * pulse), liquid);
            float band = exp(-abs(-p.y - surface) * 30.0) * inside * step(0.01, _FillAmount);
            colour += _AccentColor.rgb * band * 0.5;
            float ring = abs(r - _RippleProgress * 0.85) < 0.06 ? _RippleStrength * (1.0 - _RippleProgress) : 0.0;
            colour += _AccentColor.rgb * ring * inside;
            float alpha = inside * mix(_EmptyColor.a, 1.0, liquid);
            float spriteAlpha = mix(1.0, texture(_MainTex, fragUv).a, _UseSpriteAlpha);
            finalColor = vec4(colour, alpha * spriteAlpha * _AlphaMultiplier) * fragTint;
        }
        #endif
        """);

    /// <summary>The gauge's ring: _FrameColor with a breathing glow and a sweep when the state changes.</summary>
    public static Shader AbilityFrame => abilityFrame ??= new Shader(AbilityFrameShaderName, BuiltinShaders.SpriteVertexStage + "\n" + """
        #ifdef FRAGMENT
        in vec2 fragUv;
        in vec4 fragTint;
        uniform sampler2D _MainTex;
        uniform vec4 _FrameColor;
        uniform vec4 _AccentColor;
        uniform float _ContinuousPulseStrength;
        uniform float _TransitionPulseProgress;
        uniform float _TransitionPulseStrength;
        uniform float _PulsePhaseOffset;
        uniform float _AlphaMultiplier;
        uniform float _UseSpriteAlpha;
        void main()
        {
            vec2 p = fragUv * 2.0 - 1.0;
            float r = length(p);
            float ring = smoothstep(0.99, 0.95, r) * smoothstep(0.84, 0.88, r);
            float glow = exp(-abs(r - 0.915) * 14.0) * 0.6;
            float pulse = _ContinuousPulseStrength * (0.5 + 0.5 * sin((_Time.y + _PulsePhaseOffset) * 5.0));
            float angle = atan(p.x, -p.y) / 6.2831853 + 0.5;
            float sweep = _TransitionPulseStrength * exp(-abs(angle - _TransitionPulseProgress) * 18.0) * (1.0 - _TransitionPulseProgress);
            vec3 colour = _FrameColor.rgb * (1.0 + pulse) + _AccentColor.rgb * (sweep + pulse * 0.4);
            float alpha = clamp(ring + glow * (pulse + sweep), 0.0, 1.0) * _FrameColor.a;
            float spriteAlpha = mix(1.0, texture(_MainTex, fragUv).a, _UseSpriteAlpha);
            finalColor = vec4(colour, alpha * spriteAlpha * _AlphaMultiplier) * fragTint;
        }
        #endif
        """);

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
