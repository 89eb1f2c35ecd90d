/*
 * Couples a Warden id with a skin id and derives the Warden's ability from the id. The constructor
 * normalises both ids, and Sanitized repeats that for values built without it or edited through
 * the public fields.
 */
namespace VaskKrevlin.Core;

/// <summary>One side's Warden and its skin; a blank Warden id means the default Warden.</summary>
public struct WardenVisualLoadout : ISlotVisualLoadout<WardenVisualLoadout>
{
    public string wardenId;
    public string wardenSkinId;

    public WardenVisualLoadout(string? wardenId, string? wardenSkinId)
    {
        this.wardenId = NormalizeWardenId(wardenId);
        this.wardenSkinId = NormalizeSkinId(wardenSkinId);
    }

    public static string NormalizeWardenId(string? value) =>
        string.IsNullOrWhiteSpace(value) ? VaskSharedIds.Wardens.Default : value.Trim();

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    /// <summary>
    /// A default struct has a null id and reads false, whereas AbilityKind on the same value falls
    /// to its last arm and gives Equaliser.
    /// </summary>
    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(wardenId);

    /// <summary>
    /// Run this before matching on the id: AbilityKind compares exact strings, so an untrimmed id
    /// would miss its arm.
    /// </summary>
    public readonly WardenVisualLoadout Sanitized() => new(wardenId, wardenSkinId);

    public static WardenVisualLoadout CreateDefault() => new(VaskSharedIds.Wardens.Default, VaskSharedIds.Skins.Default);

    /// <summary>The Warden id picks the ability; unknown ids carry the passive one.</summary>
    public readonly WardenAbilityKind AbilityKind => wardenId switch
    {
        VaskSharedIds.Wardens.Missile => WardenAbilityKind.Missile,
        VaskSharedIds.Wardens.Barrage => WardenAbilityKind.Barrage,
        VaskSharedIds.Wardens.Capture => WardenAbilityKind.Capture,
        VaskSharedIds.Wardens.Disruptor => WardenAbilityKind.Disrupt,
        _ => WardenAbilityKind.Equaliser,
    };
}
