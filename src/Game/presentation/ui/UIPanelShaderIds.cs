/*
 * Holds the glass-panel shader's property names, so that code setting or reading material values
 * shares one spelling. The single names serve direct access, while the three arrays group them by
 * value type for loops. UIPanelMapSet walks Textures, and UIPanelMaterialPreset walks Colors and
 * Floats, pairing each name with a value by index alone. Array order is therefore part of the
 * contract with those classes.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The property names of the glass-panel shader (the field name is the property name without its underscore).</summary>
public static class UIPanelShaderIds
{
    /// <summary>
    /// These fields must stay above the arrays that use them: static initialisers run from top to
    /// bottom, and an array placed first would capture nulls.
    /// </summary>
    public static readonly string CoreMaskPackTex = "_CoreMaskPackTex";
    public static readonly string EffectsMaskPackTex = "_EffectsMaskPackTex";
    public static readonly string CircuitLinesTex = "_CircuitLinesTex";
    public static readonly string GridDotsTex = "_GridDotsTex";
    public static readonly string ScanlinesTex = "_ScanlinesTex";
    public static readonly string GlassNoiseTex = "_GlassNoiseTex";
    /// <summary>
    /// In Colors, index 0 is FrameColor and index 8 is WarningGlowColor;
    /// UIPanelMaterialPreset.ColorValues has to return its colours in that same order.
    /// </summary>
    public static readonly string FrameColor = "_FrameColor";
    public static readonly string BracketColor = "_BracketColor";
    public static readonly string GlassColor = "_GlassColor";
    public static readonly string DetailColor = "_DetailColor";
    public static readonly string OcclusionColor = "_OcclusionColor";
    public static readonly string InnerGlowColor = "_InnerGlowColor";
    public static readonly string OuterGlowColor = "_OuterGlowColor";
    public static readonly string BracketLightColor = "_BracketLightColor";
    public static readonly string WarningGlowColor = "_WarningGlowColor";
    /// <summary>
    /// In Floats, the strengths and opacity come first, then the scroll speeds at 12 to 16, the
    /// states at 17 to 20 and the pulse values at 21 to 23. UIPanelMaterialPreset.SetFloats uses
    /// these numbers directly, so a name inserted in the middle means renumbering there.
    /// </summary>
    public static readonly string FrameStrength = "_FrameStrength";
    public static readonly string BracketStrength = "_BracketStrength";
    public static readonly string GlassOpacity = "_GlassOpacity";
    public static readonly string InnerGlowStrength = "_InnerGlowStrength";
    public static readonly string OuterGlowStrength = "_OuterGlowStrength";
    public static readonly string BracketLightStrength = "_BracketLightStrength";
    public static readonly string CircuitStrength = "_CircuitStrength";
    public static readonly string GridStrength = "_GridStrength";
    public static readonly string ScanlineStrength = "_ScanlineStrength";
    public static readonly string NoiseStrength = "_NoiseStrength";
    public static readonly string OcclusionStrength = "_OcclusionStrength";
    public static readonly string AlphaMultiplier = "_AlphaMultiplier";
    public static readonly string CircuitScrollSpeedX = "_CircuitScrollSpeedX";
    public static readonly string CircuitScrollSpeedY = "_CircuitScrollSpeedY";
    public static readonly string ScanlineScrollSpeed = "_ScanlineScrollSpeed";
    public static readonly string NoiseScrollSpeedX = "_NoiseScrollSpeedX";
    public static readonly string NoiseScrollSpeedY = "_NoiseScrollSpeedY";
    /// <summary>
    /// The four states are floats like the strengths, so they travel through the same loop.
    /// </summary>
    public static readonly string Selected = "_Selected";
    public static readonly string Pressed = "_Pressed";
    public static readonly string Disabled = "_Disabled";
    public static readonly string Warning = "_Warning";
    public static readonly string PulseProgress = "_PulseProgress";
    public static readonly string PulseStrength = "_PulseStrength";
    public static readonly string PulseWidth = "_PulseWidth";
    /// <summary>
    /// Belongs to none of the arrays: the preset writes it separately as 1 or 0 and reads values
    /// above 0.5 as true.
    /// </summary>
    public static readonly string UseSpriteAlpha = "_UseSpriteAlpha";

    /// <summary>The six texture properties in map-set order.</summary>
    public static readonly string[] Textures = { CoreMaskPackTex, EffectsMaskPackTex, CircuitLinesTex, GridDotsTex, ScanlinesTex, GlassNoiseTex };

    /// <summary>The nine colour properties in preset order.</summary>
    public static readonly string[] Colors =
        { FrameColor, BracketColor, GlassColor, DetailColor, OcclusionColor, InnerGlowColor, OuterGlowColor, BracketLightColor, WarningGlowColor };

    /// <summary>The 24 float properties in preset order.</summary>
    public static readonly string[] Floats =
    {
        FrameStrength, BracketStrength, GlassOpacity, InnerGlowStrength, OuterGlowStrength, BracketLightStrength, CircuitStrength,
        GridStrength, ScanlineStrength, NoiseStrength, OcclusionStrength, AlphaMultiplier, CircuitScrollSpeedX, CircuitScrollSpeedY,
        ScanlineScrollSpeed, NoiseScrollSpeedX, NoiseScrollSpeedY, Selected, Pressed, Disabled, Warning, PulseProgress, PulseStrength, PulseWidth,
    };
}
