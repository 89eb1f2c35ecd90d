/*
 * Holds a side's krevlin skin id and keeps it non-blank when built through the constructor. The
 * field is public and mutable, so readers go through Sanitized, as SlotVisualLoadouts.ForSlot
 * does, to restore that rule.
 */
namespace VaskKrevlin.Core;

public struct KrevlinVisualLoadout : ISlotVisualLoadout<KrevlinVisualLoadout>
{
    public string krevlinSkinId;

    public KrevlinVisualLoadout(string? krevlinSkinId) => this.krevlinSkinId = NormalizeSkinId(krevlinSkinId);

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(krevlinSkinId);

    public readonly KrevlinVisualLoadout Sanitized() => new(krevlinSkinId);

    public static KrevlinVisualLoadout CreateDefault() => new(VaskSharedIds.Skins.Default);
}
