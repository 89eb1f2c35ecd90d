/*
 * Dresses a panel's Image with a tinted, textured copy of a source material.
 * UIPanelMaterialHandler.Apply drives it: it loads the source material, finds or makes a copy in a
 * static dictionary keyed by source, map set and preset, and resets that copy to the source.
 * UIPanelMapSet then writes its textures and UIPanelMaterialPreset its colours and floats. Because
 * the copy is shared, an Apply on one panel also changes the other panels showing it. Editing a
 * map set, preset or address touches no material until a later Apply. Values can also be read back
 * from a material into a preset.
 */
using System.Runtime.CompilerServices;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>The property names of the glass-panel shader (the field name is the property name without its underscore).</summary>
public static class UIPanelShaderIds
{
    /// <summary>
    /// C# runs static initialisers in textual order, so these names must stay above the Textures,
    /// Colors and Floats arrays; an array moved above them would be filled with nulls.
    /// </summary>
    public static readonly string CoreMaskPackTex = "_CoreMaskPackTex";
    public static readonly string EffectsMaskPackTex = "_EffectsMaskPackTex";
    public static readonly string CircuitLinesTex = "_CircuitLinesTex";
    public static readonly string GridDotsTex = "_GridDotsTex";
    public static readonly string ScanlinesTex = "_ScanlinesTex";
    public static readonly string GlassNoiseTex = "_GlassNoiseTex";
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
    /// The position of a name in Floats must match UIPanelMaterialPreset.FloatValues and SetFloats.
    /// Index 20, for example, is Warning in all three, and a shift in one of them would send values
    /// to the wrong shader property.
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
    public static readonly string Selected = "_Selected";
    public static readonly string Pressed = "_Pressed";
    public static readonly string Disabled = "_Disabled";
    public static readonly string Warning = "_Warning";
    public static readonly string PulseProgress = "_PulseProgress";
    public static readonly string PulseStrength = "_PulseStrength";
    public static readonly string PulseWidth = "_PulseWidth";
    /// <summary>
    /// Kept out of Floats because the preset holds it as a bool and converts it to and from a float
    /// by itself.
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

/// <summary>Six texture addresses for the panel shader; a blank address keeps the source material's texture.</summary>
public sealed class UIPanelMapSet : DataAsset
{
    public string coreMaskPackTexAddress = string.Empty;
    public string effectsMaskPackTexAddress = string.Empty;
    public string circuitLinesTexAddress = string.Empty;
    public string gridDotsTexAddress = string.Empty;
    public string scanlinesTexAddress = string.Empty;
    public string glassNoiseTexAddress = string.Empty;

    /// <summary>
    /// Leaves the material's present texture in any slot whose address is blank or does not
    /// resolve, so the caller must put the source textures in first, as
    /// UIPanelMaterialHandler.Apply does.
    /// </summary>
    public void ApplyTo(Material? material)
    {
        if (material == null)
        {
            return;
        }

        // The order must follow UIPanelShaderIds.Textures, since the loop pairs the two by index:
        // the address at index 3, gridDotsTexAddress, goes to _GridDotsTex.
        var addresses = new[] { coreMaskPackTexAddress, effectsMaskPackTexAddress, circuitLinesTexAddress, gridDotsTexAddress, scanlinesTexAddress, glassNoiseTexAddress };
        for (var i = 0; i < addresses.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(addresses[i]))
            {
                continue;
            }

            var texture = VisualAssetService.GetTexture(addresses[i], VisualAssetScope.UiTheme);
            // A failed lookup is treated like a blank address, so a null never overwrites a
            // texture.
            if (texture != null)
            {
                material.SetTexture(UIPanelShaderIds.Textures[i], texture);
            }
        }
    }
}

/// <summary>The colours and strengths of one panel look; a new asset holds the Generic panel.</summary>
public sealed class UIPanelMaterialPreset : DataAsset
{
    /// <summary>The same 34 values, used to load a built-in preset into an asset.</summary>
    public struct PresetValues
    {
        /// <summary>
        /// Fields that an initialiser leaves out stay at zero or false; Make relies on this for the
        /// selected, pressed, disabled and pulse progress values.
        /// </summary>
        public Color frameColor, bracketColor, glassColor, detailColor, occlusionColor, innerGlowColor, outerGlowColor, bracketLightColor, warningGlowColor;
        public float frameStrength, bracketStrength, glassOpacity, innerGlowStrength, outerGlowStrength, bracketLightStrength, circuitStrength,
            gridStrength, scanlineStrength, noiseStrength, occlusionStrength, alphaMultiplier, circuitScrollSpeedX, circuitScrollSpeedY,
            scanlineScrollSpeed, noiseScrollSpeedX, noiseScrollSpeedY, selected, pressed, disabled, warning, pulseProgress, pulseStrength, pulseWidth;
        public bool useSpriteAlpha;
    }

    public Color frameColor, bracketColor, glassColor, detailColor, occlusionColor, innerGlowColor, outerGlowColor, bracketLightColor, warningGlowColor;
    /// <summary>
    /// A new float has to be added here, in PresetValues, ApplyValues, FloatValues and SetFloats,
    /// and at the same index in UIPanelShaderIds.Floats; Make also needs it if the built-in looks
    /// are to set it.
    /// </summary>
    public float frameStrength, bracketStrength, glassOpacity, innerGlowStrength, outerGlowStrength, bracketLightStrength, circuitStrength,
        gridStrength, scanlineStrength, noiseStrength, occlusionStrength, alphaMultiplier, circuitScrollSpeedX, circuitScrollSpeedY,
        scanlineScrollSpeed, noiseScrollSpeedX, noiseScrollSpeedY, selected, pressed, disabled, warning, pulseProgress, pulseStrength, pulseWidth;
    public bool useSpriteAlpha;

    public UIPanelMaterialPreset() => ApplyValues(CreateGenericPanelValues());

    /// <summary>
    /// Overwrites all nine colours, 24 floats and the sprite alpha flag, so nothing the source
    /// material held in those properties survives. Textures are not touched.
    /// </summary>
    public void ApplyTo(Material? material)
    {
        if (material == null)
        {
            return;
        }

        // ColorValues and UIPanelShaderIds.Colors are matched by index only, so both must keep the
        // same order and length.
        var colors = ColorValues();
        for (var i = 0; i < colors.Length; i++)
        {
            material.SetColor(UIPanelShaderIds.Colors[i], colors[i]);
        }

        var floats = FloatValues();
        for (var i = 0; i < floats.Length; i++)
        {
            material.SetFloat(UIPanelShaderIds.Floats[i], floats[i]);
        }

        // The shader property is a float, so the flag is stored as 1 or 0; ApplyFrom reads it back
        // with a threshold of 0.5.
        material.SetFloat(UIPanelShaderIds.UseSpriteAlpha, useSpriteAlpha ? 1f : 0f);
    }

    /// <summary>
    /// The reverse of ApplyTo: replaces this preset's values with those of the material. A null
    /// material leaves the preset as it was.
    /// </summary>
    public void ApplyFrom(Material? material)
    {
        if (material == null)
        {
            return;
        }

        // Gathers everything in a local struct first, so the preset's own fields change only in
        // the final ApplyValues call.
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
        var f = new float[UIPanelShaderIds.Floats.Length];
        for (var i = 0; i < f.Length; i++)
        {
            f[i] = material.GetFloat(UIPanelShaderIds.Floats[i]);
        }

        // Passed by ref because PresetValues is a struct; by value, the floats would land in a
        // copy and v would keep zeros.
        SetFloats(ref v, f);
        ApplyValues(v);
    }

    /// <summary>
    /// The single place where a full set of values enters the asset, used by the constructor, the
    /// Load methods and ApplyFrom. A field missing here would silently keep its former value after
    /// a load.
    /// </summary>
    internal void ApplyValues(PresetValues v)
    {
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
    /// The Load methods replace all of the asset's values, including any edited by hand. They touch
    /// no material, so a panel using this preset shows the change after its handler's next Apply.
    /// </summary>
    public void LoadGenericPanel() => ApplyValues(CreateGenericPanelValues());
    public void LoadPausePanel() => ApplyValues(CreatePausePanelValues());
    public void LoadSettingsPanel() => ApplyValues(CreateSettingsPanelValues());
    public void LoadWarningPanel() => ApplyValues(CreateWarningPanelValues());
    public void LoadHudStrip() => ApplyValues(CreateHudStripValues());
    public void LoadPopupPanel() => ApplyValues(CreatePopupPanelValues());

    /// <summary>
    /// Takes colour channels from 0 to 255 but alpha from 0 to 1. C(140, 207, 255) gives about
    /// (0.55, 0.81, 1, 1), while an alpha known in bytes must be divided by the caller, as in 115f
    /// / 255f, about 0.45.
    /// </summary>
    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    private static readonly Color Cyan = C(140, 207, 255);
    private static readonly Color Glow = C(117, 232, 255);
    private static readonly Color Violet = C(155, 92, 255);
    private static readonly Color LightViolet = C(192, 140, 255);
    private static readonly Color Amber = C(255, 184, 74);
    private static readonly Color Black = C(0, 0, 0);

    /// <summary>
    /// The array needs at least 18 entries, or indexing throws. Its layout is shorter than that of
    /// SetFloats: warning is f[17] here but f[20] there, so the arrays are not interchangeable.
    /// </summary>
    private static PresetValues Make(Color frame, Color bracket, Color glass, Color detail, Color inner, Color outer, Color bracketLight,
        float[] f) // frame, bracket, glass op, inner, outer, bracket light, circuit, grid, scan, noise, occl, alpha, cx, cy, scroll, nx, ny, warning
    {
        // Occlusion is black, the warning glow amber and the pulse width 0.08 in each built-in
        // look. The interaction states, pulse progress, pulse strength and sprite alpha flag are
        // not set, so they start at zero or false.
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
    /// Also the starting state of a new preset, through the constructor.
    /// </summary>
    public static PresetValues CreateGenericPanelValues() => Make(C(17, 24, 35), C(14, 17, 20), C(20, 38, 58, 115f / 255f), Cyan, Glow, Glow, Violet,
        new[] { 1f, 1f, 0.35f, 1.2f, 0.4f, 1.2f, 0.25f, 0.18f, 0.12f, 0.1f, 0.65f, 1f, 0f, 0f, 0.025f, 0.006f, 0.003f, 0f });

    /// <summary>
    /// Compared with the generic look, the glass is more opaque (0.55 against 0.35), the inner glow
    /// is violet and stronger, and the scanlines are about twice as strong (0.25 against 0.12).
    /// </summary>
    public static PresetValues CreatePausePanelValues() => Make(C(17, 24, 35), C(11, 14, 19), C(16, 28, 46, 0.8f), Cyan, Violet, Glow, LightViolet,
        new[] { 1.1f, 1.15f, 0.55f, 1.8f, 0.8f, 1.5f, 0.2f, 0.12f, 0.25f, 0.14f, 0.8f, 1f, 0f, 0f, 0.035f, 0.004f, 0.002f, 0f });

    /// <summary>
    /// Uses the generic colours except for a glass alpha of 0.6, with weaker circuit and scanline
    /// detail and slower scrolling.
    /// </summary>
    public static PresetValues CreateSettingsPanelValues() => Make(C(17, 24, 35), C(14, 17, 20), C(20, 38, 58, 0.6f), Cyan, Glow, Glow, Violet,
        new[] { 1f, 1f, 0.45f, 1.1f, 0.35f, 1f, 0.15f, 0.16f, 0.08f, 0.1f, 0.65f, 1f, 0f, 0f, 0.018f, 0.004f, 0.002f, 0f });

    /// <summary>
    /// The only built-in look whose last value, warning, is 1; detail, both glows and the bracket
    /// light are all amber.
    /// </summary>
    public static PresetValues CreateWarningPanelValues() => Make(C(21, 17, 11), C(20, 16, 10), C(36, 24, 15, 0.8f), Amber, Amber, Amber, Amber,
        new[] { 1.2f, 1.2f, 0.55f, 2.2f, 0.9f, 1.8f, 0.1f, 0.08f, 0.15f, 0.12f, 0.9f, 1f, 0f, 0f, 0.03f, 0.005f, 0.002f, 1f });

    /// <summary>
    /// The only built-in look with an alpha multiplier below 1 (0.9) and with circuit lines that
    /// scroll (0.006 on x). Its glass opacity, 0.22, is the lowest of the six.
    /// </summary>
    public static PresetValues CreateHudStripValues() => Make(C(15, 23, 32), C(11, 14, 19), C(16, 32, 51, 0.4f), Cyan, Glow, Glow, Violet,
        new[] { 0.9f, 0.85f, 0.22f, 1.6f, 0.25f, 1.1f, 0.35f, 0.12f, 0.05f, 0.06f, 0.45f, 0.9f, 0.006f, 0f, 0.012f, 0.003f, 0.001f, 0f });

    /// <summary>
    /// Swaps the glow colours of the pause look: cyan-blue inside and violet outside. The glass
    /// alpha is 179 / 255, about 0.70.
    /// </summary>
    public static PresetValues CreatePopupPanelValues() => Make(C(17, 24, 35), C(10, 13, 18), C(16, 28, 46, 179f / 255f), Cyan, Glow, Violet, LightViolet,
        new[] { 1.15f, 1.25f, 0.5f, 1.6f, 0.65f, 1.6f, 0.12f, 0.1f, 0.1f, 0.12f, 0.85f, 1f, 0f, 0f, 0.02f, 0.004f, 0.002f, 0f });

    private Color[] ColorValues() =>
        new[] { frameColor, bracketColor, glassColor, detailColor, occlusionColor, innerGlowColor, outerGlowColor, bracketLightColor, warningGlowColor };

    /// <summary>
    /// Builds a new array on each call, so changing the result does not change the preset.
    /// SetFloats is its inverse and must use the same indexes.
    /// </summary>
    private float[] FloatValues() => new[]
    {
        frameStrength, bracketStrength, glassOpacity, innerGlowStrength, outerGlowStrength, bracketLightStrength, circuitStrength,
        gridStrength, scanlineStrength, noiseStrength, occlusionStrength, alphaMultiplier, circuitScrollSpeedX, circuitScrollSpeedY,
        scanlineScrollSpeed, noiseScrollSpeedX, noiseScrollSpeedY, selected, pressed, disabled, warning, pulseProgress, pulseStrength, pulseWidth,
    };

    private static void SetFloats(ref PresetValues v, float[] f)
    {
        v.frameStrength = f[0]; v.bracketStrength = f[1]; v.glassOpacity = f[2]; v.innerGlowStrength = f[3]; v.outerGlowStrength = f[4];
        v.bracketLightStrength = f[5]; v.circuitStrength = f[6]; v.gridStrength = f[7]; v.scanlineStrength = f[8]; v.noiseStrength = f[9];
        v.occlusionStrength = f[10]; v.alphaMultiplier = f[11]; v.circuitScrollSpeedX = f[12]; v.circuitScrollSpeedY = f[13];
        v.scanlineScrollSpeed = f[14]; v.noiseScrollSpeedX = f[15]; v.noiseScrollSpeedY = f[16]; v.selected = f[17]; v.pressed = f[18];
        v.disabled = f[19]; v.warning = f[20]; v.pulseProgress = f[21]; v.pulseStrength = f[22]; v.pulseWidth = f[23];
    }
}

/// <summary>The identities of a panel copy's source material, map set and preset; absent ones are a distinct "none".</summary>
public readonly struct RuntimePanelMaterialKey : IEquatable<RuntimePanelMaterialKey>
{
    /// <summary>
    /// Held as plain object references so that comparison goes by identity: two presets with equal
    /// values still get separate copies, and editing a preset's values does not change its key.
    /// </summary>
    public readonly object? sourceMaterialId;
    public readonly object? mapSetId;
    public readonly object? presetId;

    public RuntimePanelMaterialKey(Material? source, UIPanelMapSet? mapSet, UIPanelMaterialPreset? preset)
    {
        sourceMaterialId = source;
        mapSetId = mapSet;
        presetId = preset;
    }

    public bool Equals(RuntimePanelMaterialKey other) =>
        ReferenceEquals(sourceMaterialId, other.sourceMaterialId) && ReferenceEquals(mapSetId, other.mapSetId) && ReferenceEquals(presetId, other.presetId);

    public override bool Equals(object? obj) => obj is RuntimePanelMaterialKey k && Equals(k);

    /// <summary>
    /// Must agree with Equals, so it uses identity hashes too. Multiplying by 31 between the parts
    /// makes their position count; with all three absent the result is 17 * 31 * 31 * 31 = 506447.
    /// Overflow simply wraps.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            return ((17 * 31 + H(sourceMaterialId)) * 31 + H(mapSetId)) * 31 + H(presetId);
        }
    }

    /// <summary>
    /// RuntimeHelpers.GetHashCode ignores any GetHashCode override, which keeps the hash stable
    /// while the object's contents change. Null maps to 0.
    /// </summary>
    private static int H(object? o) => o == null ? 0 : RuntimeHelpers.GetHashCode(o);
}

/// <summary>
/// Gives a panel's image the glass look: one shared runtime copy of the source material per (source, map set,
/// preset), reset to the source and re-dressed with the map set and preset on every apply.
/// </summary>
public sealed class UIPanelMaterialHandler : Component
{
    public Image? targetImage;

    /// <summary>Address of the source panel material, loaded in the interface theme scope.</summary>
    public string sourceMaterialAddress = "ui/default/panel/material";

    /// <summary>
    /// Both may be null. The source material's own values then stay in place for that part, and
    /// null becomes part of the key.
    /// </summary>
    public UIPanelMapSet? mapSet;
    public UIPanelMaterialPreset? preset;
    public bool applyOnEnable = true;

    /// <summary>
    /// Static, so all handlers draw on the same copies. An entry whose material has been destroyed
    /// is replaced by the next Apply that needs it.
    /// </summary>
    public static readonly Dictionary<RuntimePanelMaterialKey, Material> RuntimeMaterials = new();

    /// <summary>
    /// The shared copy last assigned by this handler; OnDestroy compares the image's material with
    /// it.
    /// </summary>
    private Material? appliedMaterial;
    /// <summary>
    /// Cached result of the address lookup. While it is set, Apply does not look at
    /// sourceMaterialAddress again.
    /// </summary>
    private Material? resolvedSourceMaterial;

    public Material? AppliedMaterial => appliedMaterial;

    protected override void OnEnable()
    {
        if (applyOnEnable)
        {
            Apply();
        }
    }

    protected override void OnDestroy()
    {
        // Restores the image only if it still shows this handler's copy, so a material assigned by
        // other code since then is left alone. The copy itself is not destroyed, as other panels
        // may be using it.
        if (targetImage != null && appliedMaterial != null && ReferenceEquals(targetImage.Material, appliedMaterial))
        {
            targetImage.Material = resolvedSourceMaterial;
        }
    }

    /// <summary>
    /// May be called repeatedly; each call rebuilds the look from the source. With no image or no
    /// source material it returns early and the image keeps the material it has.
    /// </summary>
    public void Apply()
    {
        targetImage ??= GetComponent<Image>();
        if (targetImage == null)
        {
            return;
        }

        // A lookup that returns null leaves the cache empty, so the next Apply tries again.
        if (resolvedSourceMaterial == null && !string.IsNullOrWhiteSpace(sourceMaterialAddress))
        {
            resolvedSourceMaterial = VisualAssetService.GetMaterial(sourceMaterialAddress, VisualAssetScope.UiTheme);
        }

        var source = resolvedSourceMaterial;
        if (source == null)
        {
            return;
        }

        var key = new RuntimePanelMaterialKey(source, mapSet, preset);
        // A destroyed material can still sit in the dictionary, so finding the key is not enough;
        // the indexer below then overwrites the dead entry where Add would throw.
        if (!RuntimeMaterials.TryGetValue(key, out var shared) || shared.IsDestroyed)
        {
            // The preset's name wins over the map set's. A source named Panel with a preset named
            // Pause gives "Panel (Pause Shared Panel)". The name is only a label; lookup goes by
            // key.
            var variant = preset != null ? preset.Name + " Shared Panel" : mapSet != null ? mapSet.Name + " Shared Panel" : "Shared Panel";
            shared = new Material(source, source.Name + " (" + variant + ")");
            RuntimeMaterials[key] = shared;
        }

        appliedMaterial = shared;
        // The reset must come before the map set and preset, or it would wipe out what they wrote.
        // It also returns slots with a blank address to the source texture, in case an earlier
        // Apply had filled them.
        shared.Shader = source.Shader;
        shared.CopyPropertiesFrom(source);
        mapSet?.ApplyTo(shared);
        preset?.ApplyTo(shared);
        targetImage.Material = shared;
        // On a repeated Apply the image may already hold this same object while its properties
        // have changed, so it is marked dirty explicitly.
        targetImage.SetMaterialDirty();
    }

    /// <summary>
    /// Dropping the cached material is what makes the new address count, as Apply loads only when
    /// the cache is empty. The image changes at the next Apply; a blank address makes that Apply
    /// return early.
    /// </summary>
    public void SetSourceMaterialAddress(string address)
    {
        sourceMaterialAddress = address;
        resolvedSourceMaterial = null;
    }

    /// <summary>
    /// Forces the next Apply to look up the same address again, for example after the theme's
    /// material has changed.
    /// </summary>
    public void ClearSourceMaterial() => resolvedSourceMaterial = null;

    /// <summary>
    /// Does nothing until an Apply has resolved the source, and again after the cache is cleared.
    /// It overwrites the preset, which may be shared with other handlers.
    /// </summary>
    public void ApplySourceMaterialToPreset()
    {
        if (preset != null && resolvedSourceMaterial != null)
        {
            preset.ApplyFrom(resolvedSourceMaterial);
        }
    }

    /// <summary>
    /// Reads whatever material the image shows now, not appliedMaterial, so values from a material
    /// assigned by other code are taken as well.
    /// </summary>
    public void ApplyAppliedMaterialToPreset()
    {
        if (preset != null && targetImage?.Material != null)
        {
            preset.ApplyFrom(targetImage.Material);
        }
    }
}
