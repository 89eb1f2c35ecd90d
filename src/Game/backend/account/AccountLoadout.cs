/*
 * Holds a player's equipped Warden and six skins as an immutable value. The short constructor
 * forwards to the full one, which passes each skin id through NormalizeSkinId, so a blank id
 * becomes the default and the rest are trimmed. The With methods change one slot by building a new
 * instance through that same constructor and leave the old one untouched; the caller supplies the
 * new timestamp.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The equipped Warden and skins of a player. Skin ids are never blank.</summary>
public sealed class AccountLoadout
{
    public const string DefaultSkinId = "default";
    public const string DefaultWardenId = "equalizer";

    public AccountLoadout(
        string playerId,
        string wardenId,
        string? wardenSkinId,
        string? krevlinSkinId,
        string? brickSkinId,
        string? wallSkinId,
        string? falloutSkinId,
        string? fieldSkinId,
        DateTimeOffset updatedAtUtc)
    {
        PlayerId = playerId;
        // Only skin ids are normalized; the player and Warden ids are stored as given, so a blank
        // Warden id is not replaced by DefaultWardenId.
        WardenId = wardenId;
        WardenSkinId = NormalizeSkinId(wardenSkinId);
        KrevlinSkinId = NormalizeSkinId(krevlinSkinId);
        BrickSkinId = NormalizeSkinId(brickSkinId);
        WallSkinId = NormalizeSkinId(wallSkinId);
        FalloutSkinId = NormalizeSkinId(falloutSkinId);
        FieldSkinId = NormalizeSkinId(fieldSkinId);
        UpdatedAtUtc = updatedAtUtc;
    }

    /// <summary>
    /// The six nulls each turn into DefaultSkinId in the full constructor.
    /// </summary>
    public AccountLoadout(string playerId, string wardenId, DateTimeOffset updatedAtUtc)
        : this(playerId, wardenId, null, null, null, null, null, null, updatedAtUtc)
    {
    }

    public string PlayerId { get; }

    public string WardenId { get; }

    public string WardenSkinId { get; }

    public string KrevlinSkinId { get; }

    public string BrickSkinId { get; }

    public string WallSkinId { get; }

    public string FalloutSkinId { get; }

    public string FieldSkinId { get; }

    public DateTimeOffset UpdatedAtUtc { get; }

    /// <summary>
    /// Null, empty and whitespace-only ids give "default"; " neon " gives "neon". Applying it twice
    /// changes nothing, which lets the With methods pass already normalized ids through again.
    /// </summary>
    public static string NormalizeSkinId(string? skinId) => string.IsNullOrWhiteSpace(skinId) ? DefaultSkinId : skinId.Trim();

    public AccountLoadout WithWardenId(string wardenId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, wardenId, WardenSkinId, KrevlinSkinId, BrickSkinId, WallSkinId, FalloutSkinId, FieldSkinId, updatedAtUtc);

    /// <summary>
    /// Passing null or blank resets this slot to the default skin, since the constructor normalizes
    /// it.
    /// </summary>
    public AccountLoadout WithWardenSkinId(string? skinId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, WardenId, skinId, KrevlinSkinId, BrickSkinId, WallSkinId, FalloutSkinId, FieldSkinId, updatedAtUtc);

    public AccountLoadout WithKrevlinSkinId(string? skinId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, WardenId, WardenSkinId, skinId, BrickSkinId, WallSkinId, FalloutSkinId, FieldSkinId, updatedAtUtc);

    public AccountLoadout WithBrickSkinId(string? skinId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, WardenId, WardenSkinId, KrevlinSkinId, skinId, WallSkinId, FalloutSkinId, FieldSkinId, updatedAtUtc);

    public AccountLoadout WithWallSkinId(string? skinId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, WardenId, WardenSkinId, KrevlinSkinId, BrickSkinId, skinId, FalloutSkinId, FieldSkinId, updatedAtUtc);

    public AccountLoadout WithFalloutSkinId(string? skinId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, WardenId, WardenSkinId, KrevlinSkinId, BrickSkinId, WallSkinId, skinId, FieldSkinId, updatedAtUtc);

    public AccountLoadout WithFieldSkinId(string? skinId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, WardenId, WardenSkinId, KrevlinSkinId, BrickSkinId, WallSkinId, FalloutSkinId, skinId, updatedAtUtc);
}
