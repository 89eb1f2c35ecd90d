/*
 * Maps a brick faction to its fixed palette and offers arithmetic for HDR colours. The
 * single-colour getters all go through GetPalette, so its fallback applies to them too.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The fixed colours of Azure (Blue), Crimson (Red) and Violet (Neutral).</summary>
public static class FactionColorUtility
{
    /// <summary>
    /// Blue and red secondary colours lie this far from primary to highlight: blue's R is 0.25098 +
    /// (1.96078 - 0.25098) * 0.45 = 1.02039. They are stored as literals, so changing this constant
    /// does not move them.
    /// </summary>
    public const float SecondaryHdrBlend = 0.45f;

    public static readonly FactionColorPalette BluePalette = new(
        new Color(0.1f, 0.45f, 1f), new Color(1.02039f, 1.46275f, 2.225f), new Color(0.250980f, 0.686275f, 2f), new Color(1.96078f, 2.41176f, 2.5f));

    public static readonly FactionColorPalette RedPalette = new(
        new Color(1f, 0.25f, 0.15f), new Color(2.225f, 1.24127f, 1.01020f), new Color(2f, 0.580392f, 0.360784f), new Color(2.5f, 2.04902f, 1.80392f));

    public static readonly FactionColorPalette NeutralPalette = new(
        new Color(0.72f, 0.2f, 0.95f), new Color(1.602f, 0.705f, 1.79175f), new Color(0.1575f, 0f, 0.225f), new Color(3.68f, 3f, 4f));

    /// <summary>
    /// Any value other than Red or Blue gets the neutral palette.
    /// </summary>
    public static FactionColorPalette GetPalette(BrickFaction faction) => faction switch
    {
        BrickFaction.Red => RedPalette,
        BrickFaction.Blue => BluePalette,
        _ => NeutralPalette,
    };

    public static Color GetBaseColor(BrickFaction faction) => GetPalette(faction).BaseColor;

    public static Color GetSecondaryHdrColor(BrickFaction faction) => GetPalette(faction).SecondaryHdrColor;

    public static Color GetPrimaryHdrColor(BrickFaction faction) => GetPalette(faction).PrimaryHdrColor;

    public static Color GetHighlightHdrColor(BrickFaction faction) => GetPalette(faction).HighlightHdrColor;

    /// <summary>
    /// Alpha is left alone, so intensity changes brightness and not opacity.
    /// </summary>
    public static Color ScaleHdr(Color color, float intensity) => new(color.R * intensity, color.G * intensity, color.B * intensity, color.A);

    /// <summary>
    /// Clamps t but not the channels, so values above 1 survive: 2 to 4 at 0.45 gives 2.9.
    /// </summary>
    public static Color BlendHdr(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
    }
}
