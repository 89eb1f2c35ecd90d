/*
 * Holds a side's brick skin id, normalised by the constructor. A default-initialised value or a
 * direct field write bypasses that, which is why Sanitized runs the id through the constructor
 * again.
 */
namespace VaskKrevlin.Core;

public struct BrickVisualLoadout : ISlotVisualLoadout<BrickVisualLoadout>
{
    public string brickSkinId;

    public BrickVisualLoadout(string? brickSkinId) => this.brickSkinId = NormalizeSkinId(brickSkinId);

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(brickSkinId);

    public readonly BrickVisualLoadout Sanitized() => new(brickSkinId);

    public static BrickVisualLoadout CreateDefault() => new(VaskSharedIds.Skins.Default);
}
