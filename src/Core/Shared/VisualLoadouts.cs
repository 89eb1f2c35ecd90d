/*
 * Holds the cosmetic choices of one side as small structs, one per kind of item, and picks the
 * struct that applies to a player slot. Each constructor passes its ids through a normaliser that
 * trims them and swaps a blank one for the shared default, and Sanitized simply runs that
 * constructor again over the current fields. SlotVisualLoadouts.ForSlot works on any of these
 * structs through ISlotVisualLoadout, sanitising the chosen side on the way out. The fields are
 * public and mutable, so a value may hold raw ids until Sanitized is called.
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

    /// <summary>
    /// Null, empty and whitespace ids become the default, and others are only trimmed, so " missile
    /// " gives "missile" while letter case and unknown ids pass through unchanged.
    /// </summary>
    public static string NormalizeWardenId(string? value) =>
        string.IsNullOrWhiteSpace(value) ? VaskSharedIds.Wardens.Default : value.Trim();

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    /// <summary>
    /// Reads false for a default struct, because default skips the constructor and leaves the id
    /// null.
    /// </summary>
    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(wardenId);

    /// <summary>
    /// Rebuilding through the constructor repairs values that bypassed it, such as a default struct
    /// or one whose fields were set directly.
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

/// <summary>
/// Same pattern as the Warden loadout but with a skin id alone, so IsConfigured tests the skin.
/// </summary>
public struct KrevlinVisualLoadout : ISlotVisualLoadout<KrevlinVisualLoadout>
{
    public string krevlinSkinId;

    public KrevlinVisualLoadout(string? krevlinSkinId) => this.krevlinSkinId = NormalizeSkinId(krevlinSkinId);

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(krevlinSkinId);

    public readonly KrevlinVisualLoadout Sanitized() => new(krevlinSkinId);

    public static KrevlinVisualLoadout CreateDefault() => new(VaskSharedIds.Skins.Default);
}

public struct BrickVisualLoadout : ISlotVisualLoadout<BrickVisualLoadout>
{
    public string brickSkinId;

    public BrickVisualLoadout(string? brickSkinId) => this.brickSkinId = NormalizeSkinId(brickSkinId);

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(brickSkinId);

    public readonly BrickVisualLoadout Sanitized() => new(brickSkinId);

    public static BrickVisualLoadout CreateDefault() => new(VaskSharedIds.Skins.Default);
}

public struct FalloutVisualLoadout : ISlotVisualLoadout<FalloutVisualLoadout>
{
    public string falloutSkinId;

    public FalloutVisualLoadout(string? falloutSkinId) => this.falloutSkinId = NormalizeSkinId(falloutSkinId);

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(falloutSkinId);

    public readonly FalloutVisualLoadout Sanitized() => new(falloutSkinId);

    public static FalloutVisualLoadout CreateDefault() => new(VaskSharedIds.Skins.Default);
}

public struct FieldVisualLoadout : ISlotVisualLoadout<FieldVisualLoadout>
{
    public string fieldSkinId;

    public FieldVisualLoadout(string? fieldSkinId) => this.fieldSkinId = NormalizeSkinId(fieldSkinId);

    public static string NormalizeSkinId(string? value) => LoadoutIds.NormalizeSkin(value);

    public readonly bool IsConfigured => !string.IsNullOrWhiteSpace(fieldSkinId);

    public readonly FieldVisualLoadout Sanitized() => new(fieldSkinId);

    public static FieldVisualLoadout CreateDefault() => new(VaskSharedIds.Skins.Default);
}

/// <summary>
/// The one skin rule behind all the loadouts, so a change here reaches each of them.
/// </summary>
internal static class LoadoutIds
{
    public static string NormalizeSkin(string? value) =>
        string.IsNullOrWhiteSpace(value) ? VaskSharedIds.Skins.Default : value.Trim();
}

/// <summary>A side's visual loadout that can be normalised and has a default for slots that are not a side.</summary>
public interface ISlotVisualLoadout<TSelf> where TSelf : struct, ISlotVisualLoadout<TSelf>
{
    /// <summary>
    /// Returns a normalised copy and leaves the value it is called on as it was.
    /// </summary>
    TSelf Sanitized();

    /// <summary>
    /// Static abstract so that ForSlot can build a default from the type parameter, with no
    /// instance at hand.
    /// </summary>
    static abstract TSelf CreateDefault();
}

public static class SlotVisualLoadouts
{
    /// <summary>The normalised loadout of Bottom or Top; the default for any other slot.</summary>
    public static T ForSlot<T>(NetworkPlayerSlot slot, in T bottom, in T top) where T : struct, ISlotVisualLoadout<T> => slot switch
    {
        // The sides arrive by reference and are sanitised here, so callers may pass raw loadouts.
        NetworkPlayerSlot.Top => top.Sanitized(),
        NetworkPlayerSlot.Bottom => bottom.Sanitized(),
        _ => T.CreateDefault(),
    };
}
