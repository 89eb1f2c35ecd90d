/*
 * Holds a side's field skin id, trimmed or defaulted on construction. Sanitized rebuilds the
 * value, so a null left by default initialisation becomes the default skin id.
 */
namespace VaskKrevlin.Core;

public struct FieldVisualLoadout : ISlotVisualLoadout<FieldVisualLoadout>
{
    public string fieldSkinId;

    public FieldVisualLoadout(string? fieldSkinId) => this.fieldSkinId = NormalizeSkinId(fieldSkinId);

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(fieldSkinId);

    public readonly FieldVisualLoadout Sanitized() => new(fieldSkinId);

    public static FieldVisualLoadout CreateDefault() => new(VaskSharedIds.Skins.Default);
}
