/*
 * Names the uniforms that the indicator view writes into its fill and frame materials, spelled
 * exactly as the GLSL in ScreenShaders declares them. Liquid, empty, fill and ripple names belong
 * to the fill shader; frame, transition and phase names belong to the frame shader; the other four
 * are declared by both.
 */
namespace VaskKrevlin.Game.Screens;

/// <summary>Shader property names of the ability indicator's two materials.</summary>
public static class WardenAbilityIndicatorShaderIds
{
    public const string LiquidColor = "_LiquidColor";
    public const string FrameColor = "_FrameColor";
    public const string EmptyColor = "_EmptyColor";
    public const string AccentColor = "_AccentColor";
    public const string FillAmount = "_FillAmount";
    public const string ContinuousPulseStrength = "_ContinuousPulseStrength";
    public const string TransitionPulseProgress = "_TransitionPulseProgress";
    public const string TransitionPulseStrength = "_TransitionPulseStrength";
    public const string RippleProgress = "_RippleProgress";
    public const string RippleStrength = "_RippleStrength";
    public const string PulsePhaseOffset = "_PulsePhaseOffset";
    public const string AlphaMultiplier = "_AlphaMultiplier";
    public const string UseSpriteAlpha = "_UseSpriteAlpha";
}
