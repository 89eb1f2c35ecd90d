/*
 * Stores one panel look and moves it between three forms: the asset's fields, a PresetValues
 * struct and a material. ApplyTo writes the fields to a material. ApplyFrom, the constructor and
 * the Load methods fill a struct first and copy it into the fields through ApplyValues. Colours
 * and floats are matched to shader ids by array position, so a new value has to be added to both
 * sets of fields, ApplyValues, the arrays, SetFloats and the id lists in step.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The colours and strengths of one panel look; a new asset holds the Generic panel.</summary>
public sealed class UIPanelMaterialPreset : DataAsset
{
    /// <summary>The same 34 values, used to load a built-in preset into an asset.</summary>
    public struct PresetValues
    {
        /// <summary>
        /// A member that is not set stays at zero or false, and Make relies on this.
        /// </summary>
        public Color frameColor, bracketColor, glassColor, detailColor, occlusionColor, innerGlowColor, outerGlowColor, bracketLightColor, warningGlowColor;
        public float frameStrength, bracketStrength, glassOpacity, innerGlowStrength, outerGlowStrength, bracketLightStrength, circuitStrength,
            gridStrength, scanlineStrength, noiseStrength, occlusionStrength, alphaMultiplier, circuitScrollSpeedX, circuitScrollSpeedY,
            scanlineScrollSpeed, noiseScrollSpeedX, noiseScrollSpeedY, selected, pressed, disabled, warning, pulseProgress, pulseStrength, pulseWidth;
        public bool useSpriteAlpha;
    }

    public Color frameColor, bracketColor, glassColor, detailColor, occlusionColor, innerGlowColor, outerGlowColor, bracketLightColor, warningGlowColor;
    public float frameStrength, bracketStrength, glassOpacity, innerGlowStrength, outerGlowStrength, bracketLightStrength, circuitStrength,
        gridStrength, scanlineStrength, noiseStrength, occlusionStrength, alphaMultiplier, circuitScrollSpeedX, circuitScrollSpeedY,
        scanlineScrollSpeed, noiseScrollSpeedX, noiseScrollSpeedY, selected, pressed, disabled, warning, pulseProgress, pulseStrength, pulseWidth;
    public bool useSpriteAlpha;

    /// <summary>
    /// Without this a new preset would start with its numbers at 0, glassOpacity and
    /// alphaMultiplier included.
    /// </summary>
    public UIPanelMaterialPreset() => ApplyValues(CreateGenericPanelValues());

    public void ApplyTo(Material? material)
    {
        if (material == null)
        {
            return;
        }

        // Index i must mean the same colour in both arrays: position 0 is frameColor, and the id
        // list needs at least nine entries.
        var colors = ColorValues();
        for (var i = 0; i < colors.Length; i++)
        {
            material.SetColor(UIPanelShaderIds.Colors[i], colors[i]);
        }

        // The same pairing holds for 24 floats; a shorter id list would throw part-way, with some
        // values already written.
        var floats = FloatValues();
        for (var i = 0; i < floats.Length; i++)
        {
            material.SetFloat(UIPanelShaderIds.Floats[i], floats[i]);
        }

        // The flag travels as 1 or 0, and ApplyFrom reads anything above 0.5 as true, so it
        // survives a round trip.
        material.SetFloat(UIPanelShaderIds.UseSpriteAlpha, useSpriteAlpha ? 1f : 0f);
    }

    public void ApplyFrom(Material? material)
    {
        // With no material the preset keeps its present values.
        if (material == null)
        {
            return;
        }

        // Colours are read by named id but written by position, so a round trip works only while
        // UIPanelShaderIds.Colors follows the order of ColorValues.
        var v = new PresetValues
        {
            frameColor = material.GetColor(UIPanelShaderIds.FrameColor),
            bracketColor = material.GetColor(UIPanelShaderIds.BracketColor),
            glassColor = material.GetColor(UIPanelShaderIds.GlassColor),
            detailColor = material.GetColor(UIPanelShaderIds.DetailColor),
            occlusionColor = material.GetColor(UIPanelShaderIds.OcclusionColor),
            innerGlowColor = material.GetColor(UIPanelShaderIds.InnerGlowColor),
            outerGlowColor = material.GetColor(UIPanelShaderIds.OuterGlowColor),
            bracketLightColor = material.GetColor(UIPanelShaderIds.BracketLightColor),
            warningGlowColor = material.GetColor(UIPanelShaderIds.WarningGlowColor),
            useSpriteAlpha = material.GetFloat(UIPanelShaderIds.UseSpriteAlpha) > 0.5f,
        };
        // Sized by the id list, while SetFloats reads up to index 23, so that list needs at least
        // 24 entries.
        var f = new float[UIPanelShaderIds.Floats.Length];
        for (var i = 0; i < f.Length; i++)
        {
            f[i] = material.GetFloat(UIPanelShaderIds.Floats[i]);
        }

        // Passed by ref because PresetValues is a struct; otherwise the floats would land in a
        // copy and be lost.
        SetFloats(ref v, f);
        ApplyValues(v);
    }

    internal void ApplyValues(PresetValues v)
    {
        // Replaces the whole look, state values such as selected and pressed included. A member
        // left out here would silently keep its old value after a load.
        frameColor = v.frameColor; bracketColor = v.bracketColor; glassColor = v.glassColor; detailColor = v.detailColor;
        occlusionColor = v.occlusionColor; innerGlowColor = v.innerGlowColor; outerGlowColor = v.outerGlowColor;
        bracketLightColor = v.bracketLightColor; warningGlowColor = v.warningGlowColor;
        frameStrength = v.frameStrength; bracketStrength = v.bracketStrength; glassOpacity = v.glassOpacity;
        innerGlowStrength = v.innerGlowStrength; outerGlowStrength = v.outerGlowStrength; bracketLightStrength = v.bracketLightStrength;
        circuitStrength = v.circuitStrength; gridStrength = v.gridStrength; scanlineStrength = v.scanlineStrength; noiseStrength = v.noiseStrength;
        occlusionStrength = v.occlusionStrength; alphaMultiplier = v.alphaMultiplier; circuitScrollSpeedX = v.circuitScrollSpeedX;
        circuitScrollSpeedY = v.circuitScrollSpeedY; scanlineScrollSpeed = v.scanlineScrollSpeed; noiseScrollSpeedX = v.noiseScrollSpeedX;
        noiseScrollSpeedY = v.noiseScrollSpeedY; selected = v.selected; pressed = v.pressed; disabled = v.disabled; warning = v.warning;
        pulseProgress = v.pulseProgress; pulseStrength = v.pulseStrength; pulseWidth = v.pulseWidth; useSpriteAlpha = v.useSpriteAlpha;
    }

    /// <summary>
    /// The Load methods change only this asset; a material shows the result after the next ApplyTo.
    /// </summary>
    public void LoadGenericPanel() => ApplyValues(CreateGenericPanelValues());
    public void LoadPausePanel() => ApplyValues(CreatePausePanelValues());
    public void LoadSettingsPanel() => ApplyValues(CreateSettingsPanelValues());
    public void LoadWarningPanel() => ApplyValues(CreateWarningPanelValues());
    public void LoadHudStrip() => ApplyValues(CreateHudStripValues());
    public void LoadPopupPanel() => ApplyValues(CreatePopupPanelValues());

    /// <summary>
    /// Red, green and blue are given from 0 to 255 and divided, so C(140, 207, 255) is about
    /// (0.549, 0.812, 1). Alpha is already a fraction, which is why some callers write 115f / 255f.
    /// </summary>
    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    private static readonly Color Cyan = C(140, 207, 255);
    private static readonly Color Glow = C(117, 232, 255);
    private static readonly Color Violet = C(155, 92, 255);
    private static readonly Color LightViolet = C(192, 140, 255);
    private static readonly Color Amber = C(255, 184, 74);
    private static readonly Color Black = C(0, 0, 0);

    /// <summary>
    /// The 18 numbers have their own order, shorter than that of FloatValues: index 17 is warning
    /// here but selected there, so the two kinds of array cannot be exchanged. Fewer than 18
    /// numbers would throw.
    /// </summary>
    private static PresetValues Make(Color frame, Color bracket, Color glass, Color detail, Color inner, Color outer, Color bracketLight,
        float[] f) // frame, bracket, glass op, inner, outer, bracket light, circuit, grid, scan, noise, occl, alpha, cx, cy, scroll, nx, ny, warning
    {
        // Black occlusion, amber warning glow and a pulse width of 0.08 are common to the built-in
        // looks. The selected, pressed, disabled, pulseProgress and pulseStrength values stay 0,
        // and useSpriteAlpha stays false.
        return new PresetValues
        {
            frameColor = frame, bracketColor = bracket, glassColor = glass, detailColor = detail, occlusionColor = Black,
            innerGlowColor = inner, outerGlowColor = outer, bracketLightColor = bracketLight, warningGlowColor = Amber,
            frameStrength = f[0], bracketStrength = f[1], glassOpacity = f[2], innerGlowStrength = f[3], outerGlowStrength = f[4],
            bracketLightStrength = f[5], circuitStrength = f[6], gridStrength = f[7], scanlineStrength = f[8], noiseStrength = f[9],
            occlusionStrength = f[10], alphaMultiplier = f[11], circuitScrollSpeedX = f[12], circuitScrollSpeedY = f[13],
            scanlineScrollSpeed = f[14], noiseScrollSpeedX = f[15], noiseScrollSpeedY = f[16], warning = f[17], pulseWidth = 0.08f,
        };
    }

    /// <summary>
    /// Glass has two separate controls: the colour's alpha, here 115 / 255 or about 0.451, and
    /// glassOpacity at index 2, here 0.35.
    /// </summary>
    public static PresetValues CreateGenericPanelValues() => Make(C(17, 24, 35), C(14, 17, 20), C(20, 38, 58, 115f / 255f), Cyan, Glow, Glow, Violet,
        new[] { 1f, 1f, 0.35f, 1.2f, 0.4f, 1.2f, 0.25f, 0.18f, 0.12f, 0.1f, 0.65f, 1f, 0f, 0f, 0.025f, 0.006f, 0.003f, 0f });

    /// <summary>
    /// Index 8 gives the strongest scanlines of the six looks, 0.25 against 0.12 in the generic
    /// panel.
    /// </summary>
    public static PresetValues CreatePausePanelValues() => Make(C(17, 24, 35), C(11, 14, 19), C(16, 28, 46, 0.8f), Cyan, Violet, Glow, LightViolet,
        new[] { 1.1f, 1.15f, 0.55f, 1.8f, 0.8f, 1.5f, 0.2f, 0.12f, 0.25f, 0.14f, 0.8f, 1f, 0f, 0f, 0.035f, 0.004f, 0.002f, 0f });

    /// <summary>
    /// The colours are the generic panel's except for a glass alpha of 0.6; the rest of the
    /// difference is in the numbers, such as scanlines at 0.08.
    /// </summary>
    public static PresetValues CreateSettingsPanelValues() => Make(C(17, 24, 35), C(14, 17, 20), C(20, 38, 58, 0.6f), Cyan, Glow, Glow, Violet,
        new[] { 1f, 1f, 0.45f, 1.1f, 0.35f, 1f, 0.15f, 0.16f, 0.08f, 0.1f, 0.65f, 1f, 0f, 0f, 0.018f, 0.004f, 0.002f, 0f });

    /// <summary>
    /// The only one of the six whose last number is 1, which sets warning; the detail, both glows
    /// and the bracket light are amber.
    /// </summary>
    public static PresetValues CreateWarningPanelValues() => Make(C(21, 17, 11), C(20, 16, 10), C(36, 24, 15, 0.8f), Amber, Amber, Amber, Amber,
        new[] { 1.2f, 1.2f, 0.55f, 2.2f, 0.9f, 1.8f, 0.1f, 0.08f, 0.15f, 0.12f, 0.9f, 1f, 0f, 0f, 0.03f, 0.005f, 0.002f, 1f });

    /// <summary>
    /// The only look with moving circuit lines, 0.006 in X at index 12, and with alphaMultiplier
    /// below 1, 0.9 at index 11.
    /// </summary>
    public static PresetValues CreateHudStripValues() => Make(C(15, 23, 32), C(11, 14, 19), C(16, 32, 51, 0.4f), Cyan, Glow, Glow, Violet,
        new[] { 0.9f, 0.85f, 0.22f, 1.6f, 0.25f, 1.1f, 0.35f, 0.12f, 0.05f, 0.06f, 0.45f, 0.9f, 0.006f, 0f, 0.012f, 0.003f, 0.001f, 0f });

    /// <summary>
    /// Uses Glow inside and Violet outside, the reverse of the pause panel. Its glass alpha is 179
    /// / 255, about 0.702.
    /// </summary>
    public static PresetValues CreatePopupPanelValues() => Make(C(17, 24, 35), C(10, 13, 18), C(16, 28, 46, 179f / 255f), Cyan, Glow, Violet, LightViolet,
        new[] { 1.15f, 1.25f, 0.5f, 1.6f, 0.65f, 1.6f, 0.12f, 0.1f, 0.1f, 0.12f, 0.85f, 1f, 0f, 0f, 0.02f, 0.004f, 0.002f, 0f });

    /// <summary>
    /// Builds a new array on each call, so changing the result does not touch the fields.
    /// </summary>
    private Color[] ColorValues() =>
        new[] { frameColor, bracketColor, glassColor, detailColor, occlusionColor, innerGlowColor, outerGlowColor, bracketLightColor, warningGlowColor };

    /// <summary>
    /// Runs from frameStrength at 0 to pulseWidth at 23. SetFloats and UIPanelShaderIds.Floats must
    /// keep this order.
    /// </summary>
    private float[] FloatValues() => new[]
    {
        frameStrength, bracketStrength, glassOpacity, innerGlowStrength, outerGlowStrength, bracketLightStrength, circuitStrength,
        gridStrength, scanlineStrength, noiseStrength, occlusionStrength, alphaMultiplier, circuitScrollSpeedX, circuitScrollSpeedY,
        scanlineScrollSpeed, noiseScrollSpeedX, noiseScrollSpeedY, selected, pressed, disabled, warning, pulseProgress, pulseStrength, pulseWidth,
    };

    private static void SetFloats(ref PresetValues v, float[] f)
    {
        // The inverse of FloatValues: alphaMultiplier is index 11 and warning index 20 in both.
        // Colours and useSpriteAlpha are left as ApplyFrom set them.
        v.frameStrength = f[0]; v.bracketStrength = f[1]; v.glassOpacity = f[2]; v.innerGlowStrength = f[3]; v.outerGlowStrength = f[4];
        v.bracketLightStrength = f[5]; v.circuitStrength = f[6]; v.gridStrength = f[7]; v.scanlineStrength = f[8]; v.noiseStrength = f[9];
        v.occlusionStrength = f[10]; v.alphaMultiplier = f[11]; v.circuitScrollSpeedX = f[12]; v.circuitScrollSpeedY = f[13];
        v.scanlineScrollSpeed = f[14]; v.noiseScrollSpeedX = f[15]; v.noiseScrollSpeedY = f[16]; v.selected = f[17]; v.pressed = f[18];
        v.disabled = f[19]; v.warning = f[20]; v.pulseProgress = f[21]; v.pulseStrength = f[22]; v.pulseWidth = f[23];
    }
}
