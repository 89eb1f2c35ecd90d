/*
 * Keeps the shader property names as plain strings, so that the code writing them shares one
 * spelling. Each text has to match the property declared in the target shader exactly, underscore
 * and capitals included. The fields are set once when the type is initialised.
 */
namespace VaskKrevlin.Game.Presentation;

/// <summary>The shader property names the mascot drivers write, looked up once.</summary>
public static class ArbiterShaderProperties
{
    public static readonly string ColorLeftId = "_ColorLeft";
    public static readonly string ColorRightId = "_ColorRight";
    /// <summary>
    /// Not the same property as CrackColorId, whose text is _CrackColor; the two differ only in
    /// word order.
    /// </summary>
    public static readonly string ColorCrackId = "_ColorCrack";
    public static readonly string ColorAccentId = "_ColorAccent";
    public static readonly string DominanceId = "_Dominance";
    public static readonly string CrackWidthId = "_CrackWidth";
    public static readonly string CrackEmissionId = "_CrackEmission";
    public static readonly string CoreEmissionId = "_CoreEmission";
    public static readonly string GlobalEmissionId = "_GlobalEmission";
    public static readonly string OneShotCoreFlashId = "_OneShotCoreFlash";
    public static readonly string OneShotCrackFlareId = "_OneShotCrackFlare";
    public static readonly string EyeColorId = "_EyeColor";
    public static readonly string AlphaId = "_Alpha";
    public static readonly string FlickerStrengthId = "_FlickerStrength";
    /// <summary>
    /// Separate from EmissionStrengthId, so one cannot stand in for the other when a material is
    /// written.
    /// </summary>
    public static readonly string EmissionId = "_Emission";
    public static readonly string PulseStrengthId = "_PulseStrength";
    public static readonly string OneShotFlashId = "_OneShotFlash";
    public static readonly string BaseColorId = "_BaseColor";
    public static readonly string CrackColorId = "_CrackColor";
    public static readonly string EdgeColorId = "_EdgeColor";
    public static readonly string EmissionStrengthId = "_EmissionStrength";
    public static readonly string CrownColorId = "_CrownColor";
    public static readonly string RevealId = "_Reveal";
}
