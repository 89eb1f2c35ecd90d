/*
 * Holds a side's fallout skin id. Construction trims it and turns a blank into the default skin,
 * so IsConfigured is false only when the field was left unset or overwritten with a blank.
 */
namespace VaskKrevlin.Core;

public struct FalloutVisualLoadout : ISlotVisualLoadout<FalloutVisualLoadout>
{
    public string falloutSkinId;

    public FalloutVisualLoadout(string? falloutSkinId) => this.falloutSkinId = NormalizeSkinId(falloutSkinId);

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(falloutSkinId);

    public readonly FalloutVisualLoadout Sanitized() => new(falloutSkinId);

    public static FalloutVisualLoadout CreateDefault() => new(VaskSharedIds.Skins.Default);
}
