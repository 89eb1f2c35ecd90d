/*
 * Holds the authored data of one ball skin and writes it into a material. The shared cache rules
 * take the template from ResolveMaterialTemplate, copy it and pass the copy to ApplyMaterial, both
 * through ITemplateSkinMap. The two textures are written when they load, and the colours and
 * floats only when overrideMaterialValues is set. The sprite is resolved separately and plays no
 * part in configuring the material.
 */
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Presentation;

/// <summary>One ball skin: its sprite, the plasma textures, a template and optional plasma values.</summary>
public sealed class KrevlinVisualMap : DataAsset, ITemplateSkinMap
{
    public static readonly string KrevlinMapId = "_KrevlinMap";
    public static readonly string NoiseMapId = "_NoiseMap";

    /// <summary>
    /// Goes with the asset lookups made here and with the library's load of the map itself, so they
    /// ask in the same scope.
    /// </summary>
    public const VisualAssetScope Scope = VisualAssetScope.BattleBall;

    public string skinId = "default";
    public string previewSpriteAddress = string.Empty;
    public string krevlinMapAddress = string.Empty;
    public string noiseMapAddress = string.Empty;
    public string materialTemplateAddress = string.Empty;
    /// <summary>
    /// False unless authored otherwise; the colours and floats below are then ignored and the
    /// template's values stay.
    /// </summary>
    public bool overrideMaterialValues;
    public Color bodyShadowColor = new(0.025f, 0.015f, 0.045f, 1f);
    public Color bodyColor = new(0.22f, 0.07f, 0.34f, 1f);
    public Color bodyHighlightColor = new(0.85f, 0.48f, 1.1f, 1f);
    public Color accentColor = new(0.65f, 0.16f, 1.2f, 1f);
    /// <summary>
    /// Colour components are not limited to 1: red is 1.8 and blue 2 here, and they are passed to
    /// the material unchanged.
    /// </summary>
    public Color hotColor = new(1.8f, 1.45f, 2f, 1f);
    public float factionTintStrength = 0.85f;
    public float factionEmission = 0.35f;
    public float idleEmission = 0.75f;
    public float chargeEmission = 3f;
    public float hotStrength = 1f;
    public float chargeCurve = 1.4f;
    public float rimWidth = 0.055f;
    public float rimIntensity = 1.25f;
    public float chargeRimBoost = 2f;
    public float pulseRimBoost = 1.5f;
    public float haloWidth = 0.032f;
    public float haloOpacity = 0.35f;
    public float haloIntensity = 1.1f;
    public float chargeHaloBoost = 1.7f;
    public float pulseHaloBoost = 1.1f;
    public float noiseScale = 7f;
    public float noiseSpeed = 1.8f;
    public float noiseStrength = 0.28f;
    public float noiseContrast = 1.4f;
    public float chargeNoiseBoost = 0.65f;
    public float interiorOpacity = 1f;

    public string SkinId => skinId;

    public string PreviewSpriteAddress => previewSpriteAddress;

    /// <summary>
    /// Loads from the preview address, so the ball and its preview share one sprite.
    /// </summary>
    public Sprite? ResolveSprite() => VisualAssetService.GetSprite(previewSpriteAddress, Scope);

    /// <summary>
    /// When this gives null, the shared resolver reports failure and creates no copy.
    /// </summary>
    public Material? ResolveMaterialTemplate() => VisualAssetService.GetMaterial(materialTemplateAddress, Scope);

    /// <summary>
    /// Overwrites the material it is given, so it should receive a runtime copy; on the template
    /// the values would carry over into later copies.
    /// </summary>
    public void ApplyMaterial(Material? material)
    {
        if (material == null)
        {
            return;
        }

        var map = VisualAssetService.GetTexture(krevlinMapAddress, Scope);
        var noise = VisualAssetService.GetTexture(noiseMapAddress, Scope);
        // A texture that did not load is skipped, which leaves the template's texture in the copy.
        if (map != null) material.SetTexture(KrevlinMapId, map);
        if (noise != null) material.SetTexture(NoiseMapId, noise);
        // Comes after the textures, so a skin can swap those and still keep the template's colours
        // and floats.
        if (!overrideMaterialValues)
        {
            return;
        }

        // From here on the properties are addressed by literal names, so renaming one in the
        // shader means changing its string here as well.
        material.SetColor("_BodyShadowColor", bodyShadowColor);
        material.SetColor("_BodyColor", bodyColor);
        material.SetColor("_BodyHighlightColor", bodyHighlightColor);
        material.SetColor("_AccentColor", accentColor);
        material.SetColor("_HotColor", hotColor);
        material.SetFloat("_FactionTintStrength", factionTintStrength);
        material.SetFloat("_FactionEmission", factionEmission);
        material.SetFloat("_IdleEmission", idleEmission);
        material.SetFloat("_ChargeEmission", chargeEmission);
        material.SetFloat("_HotStrength", hotStrength);
        material.SetFloat("_ChargeCurve", chargeCurve);
        material.SetFloat("_RimWidth", rimWidth);
        material.SetFloat("_RimIntensity", rimIntensity);
        material.SetFloat("_ChargeRimBoost", chargeRimBoost);
        material.SetFloat("_PulseRimBoost", pulseRimBoost);
        material.SetFloat("_HaloWidth", haloWidth);
        material.SetFloat("_HaloOpacity", haloOpacity);
        material.SetFloat("_HaloIntensity", haloIntensity);
        material.SetFloat("_ChargeHaloBoost", chargeHaloBoost);
        material.SetFloat("_PulseHaloBoost", pulseHaloBoost);
        material.SetFloat("_NoiseScale", noiseScale);
        material.SetFloat("_NoiseSpeed", noiseSpeed);
        material.SetFloat("_NoiseStrength", noiseStrength);
        material.SetFloat("_NoiseContrast", noiseContrast);
        material.SetFloat("_ChargeNoiseBoost", chargeNoiseBoost);
        material.SetFloat("_InteriorOpacity", interiorOpacity);
    }
}
