/*
 * Defines the immutable records, enumerations, wire names and exceptions used for account data. A
 * loaded account is an AccountBootstrapResult that joins player, wallets, entitlements, rank state
 * and loadout; WithInventory combines it with an inventory to give a new result. The records
 * mostly store what they are given, and AccountReplyRules validates reply data before building
 * them. The values of the status and item type enumerations double as indexes into the name arrays
 * of AccountWireStrings, so the two must change together.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>Kinds of failure of the account, account-access and content clients.</summary>
public enum AccountClientFailure : byte
{
    /// <summary>
    /// Value 0 is also what an unset AccountClientFailure reads as, so
    /// default(AccountClientFailure) means Network.
    /// </summary>
    Network = 0,
    Unauthorized = 1,
    RateLimited = 2,
    Rejected = 3,
    Server = 4,
    InvalidResponse = 5,
}

/// <summary>A failed call of the account or account-access client.</summary>
public sealed class AccountClientException : Exception
{
    public AccountClientException(AccountClientFailure failure, long statusCode, string? errorCode, string message)
        : base(message)
    {
        Failure = failure;
        StatusCode = statusCode;
        // A null code is stored as an empty string, so readers of ErrorCode need no null check.
        ErrorCode = errorCode ?? string.Empty;
    }

    public AccountClientFailure Failure { get; }

    public long StatusCode { get; }

    public string ErrorCode { get; }
}

/// <summary>A failed call of the content client; deliberately not related to <see cref="AccountClientException"/>.</summary>
public sealed class AccountContentClientException : Exception
{
    /// <summary>
    /// A catch block for AccountClientException does not see this type; code that uses both kinds
    /// of client must catch both. The failure enumeration is shared.
    /// </summary>
    public AccountContentClientException(AccountClientFailure failure, long statusCode, string? errorCode, string message)
        : base(message)
    {
        Failure = failure;
        StatusCode = statusCode;
        ErrorCode = errorCode ?? string.Empty;
    }

    public AccountClientFailure Failure { get; }

    public long StatusCode { get; }

    public string ErrorCode { get; }
}

/// <summary>
/// Each value is the index of its name in AccountWireStrings.StatusNames; reordering or inserting a
/// member without the same change there yields wrong wire text.
/// </summary>
public enum AccountStatus : byte
{
    Active = 0,
    Deleting = 1,
    Locked = 2,
    Deleted = 3,
}

/// <summary>
/// Values index AccountWireStrings.ItemTypeNames; for example FieldSkin = 8 is the ninth entry,
/// "field_skin". Skin kinds are not numbered together: the profile items sit between BrickSkin and
/// FalloutSkin, so a range check on the value does not select skins.
/// </summary>
public enum AccountEntitlementItemType : byte
{
    Warden = 0,
    WardenSkin = 1,
    KrevlinSkin = 2,
    BrickSkin = 3,
    ProfileIcon = 4,
    ProfileBorder = 5,
    FalloutSkin = 6,
    WallSkin = 7,
    FieldSkin = 8,
}

/// <summary>Wire strings of the account enumerations; matching is exact and case-sensitive.</summary>
public static class AccountWireStrings
{
    /// <summary>
    /// Position is meaning here: index 2, "locked", belongs to AccountStatus.Locked.
    /// </summary>
    private static readonly string[] StatusNames = ["active", "deleting", "locked", "deleted"];

    private static readonly string[] ItemTypeNames =
        ["warden", "warden_skin", "krevlin_skin", "brick_skin", "profile_icon", "profile_border", "fallout_skin", "wall_skin", "field_skin"];

    /// <summary>
    /// A value outside the enumeration, such as (AccountStatus)4, throws IndexOutOfRangeException
    /// instead of producing text.
    /// </summary>
    public static string ToWire(this AccountStatus status) => StatusNames[(int)status];

    public static string ToWire(this AccountEntitlementItemType type) => ItemTypeNames[(int)type];

    /// <summary>
    /// Returns false and sets status to its default, Active, when the text is null or unknown, so
    /// check the result before using the out value.
    /// </summary>
    public static bool TryParseAccountStatus(string? text, out AccountStatus status) => TryParse(StatusNames, text, out status);

    public static bool TryParseItemType(string? text, out AccountEntitlementItemType type) => TryParse(ItemTypeNames, text, out type);

    /// <summary>
    /// Works for an enumeration whose members are numbered from 0 in the order of names, because
    /// the array index becomes the enum value. With StatusNames, "locked" is found at index 2 and
    /// becomes AccountStatus.Locked, while "Locked" gives -1 and false.
    /// </summary>
    internal static bool TryParse<T>(string[] names, string? text, out T value)
        where T : struct, Enum
    {
        var index = text == null ? -1 : Array.IndexOf(names, text);
        // A generic T cannot be cast from int directly, so Enum.ToObject converts the index to the
        // enum's own type.
        value = index >= 0 ? (T)Enum.ToObject(typeof(T), index) : default;
        return index >= 0;
    }
}

/// <summary>The backend's player record.</summary>
public sealed class AccountPlayer
{
    /// <summary>
    /// Stores its arguments unchecked; several neighbours share a type, such as email and
    /// previousEmail or the three closing times, so keep the order when adding a caller.
    /// </summary>
    public AccountPlayer(
        string playerId,
        string? playerCode,
        string authUserId,
        string? email,
        string? previousEmail,
        DateTimeOffset? emailChangedAtUtc,
        string? displayName,
        DateTimeOffset? displayNameUpdatedAtUtc,
        bool isAnonymous,
        AccountStatus status,
        DateTimeOffset lastSeenAtUtc,
        DateTimeOffset createdAtUtc,
        DateTimeOffset updatedAtUtc)
    {
        PlayerId = playerId;
        PlayerCode = playerCode;
        AuthUserId = authUserId;
        Email = email;
        PreviousEmail = previousEmail;
        EmailChangedAtUtc = emailChangedAtUtc;
        DisplayName = displayName;
        DisplayNameUpdatedAtUtc = displayNameUpdatedAtUtc;
        IsAnonymous = isAnonymous;
        Status = status;
        LastSeenAtUtc = lastSeenAtUtc;
        CreatedAtUtc = createdAtUtc;
        UpdatedAtUtc = updatedAtUtc;
    }

    public string PlayerId { get; }

    public string? PlayerCode { get; }

    public string AuthUserId { get; }

    public string? Email { get; }

    public string? PreviousEmail { get; }

    public DateTimeOffset? EmailChangedAtUtc { get; }

    public string? DisplayName { get; }

    public DateTimeOffset? DisplayNameUpdatedAtUtc { get; }

    public bool IsAnonymous { get; }

    public AccountStatus Status { get; }

    public DateTimeOffset LastSeenAtUtc { get; }

    public DateTimeOffset CreatedAtUtc { get; }

    public DateTimeOffset UpdatedAtUtc { get; }
}

/// <summary>
/// ParseWallets rejects a reply that lists the same currencyId twice or holds a negative balance;
/// the constructor itself checks neither.
/// </summary>
public sealed class AccountWalletBalance
{
    public AccountWalletBalance(string playerId, string currencyId, int balance, DateTimeOffset updatedAtUtc)
    {
        PlayerId = playerId;
        CurrencyId = currencyId;
        Balance = balance;
        UpdatedAtUtc = updatedAtUtc;
    }

    public string PlayerId { get; }

    public string CurrencyId { get; }

    public int Balance { get; }

    public DateTimeOffset UpdatedAtUtc { get; }
}

/// <summary>
/// ParseEntitlements makes EntitlementId unique within a reply, but the same item may still appear
/// under two different ids.
/// </summary>
public sealed class AccountEntitlement
{
    public AccountEntitlement(string entitlementId, string playerId, AccountEntitlementItemType itemType, string itemId, string source, DateTimeOffset grantedAtUtc)
    {
        EntitlementId = entitlementId;
        PlayerId = playerId;
        ItemType = itemType;
        ItemId = itemId;
        Source = source;
        GrantedAtUtc = grantedAtUtc;
    }

    public string EntitlementId { get; }

    public string PlayerId { get; }

    public AccountEntitlementItemType ItemType { get; }

    public string ItemId { get; }

    public string Source { get; }

    public DateTimeOffset GrantedAtUtc { get; }
}

public sealed class AccountRankState
{
    public AccountRankState(
        string playerId,
        string seasonId,
        string rankId,
        int rankProgress,
        int winStreak,
        int lossStreak,
        int crownPromotionWins,
        int crownLossStreak,
        bool bronzeOnboardingComplete,
        DateTimeOffset createdAtUtc,
        DateTimeOffset updatedAtUtc)
    {
        PlayerId = playerId;
        SeasonId = seasonId;
        RankId = rankId;
        RankProgress = rankProgress;
        WinStreak = winStreak;
        LossStreak = lossStreak;
        CrownPromotionWins = crownPromotionWins;
        CrownLossStreak = crownLossStreak;
        BronzeOnboardingComplete = bronzeOnboardingComplete;
        CreatedAtUtc = createdAtUtc;
        UpdatedAtUtc = updatedAtUtc;
    }

    /// <summary>
    /// Starts rankProgress, winStreak, crownPromotionWins and crownLossStreak at 0, and keeps the
    /// caller's lossStreak.
    /// </summary>
    public AccountRankState(string playerId, string seasonId, string rankId, int lossStreak, bool bronzeOnboardingComplete, DateTimeOffset createdAtUtc, DateTimeOffset updatedAtUtc)
        : this(playerId, seasonId, rankId, 0, 0, lossStreak, 0, 0, bronzeOnboardingComplete, createdAtUtc, updatedAtUtc)
    {
    }

    public string PlayerId { get; }

    public string SeasonId { get; }

    public string RankId { get; }

    public int RankProgress { get; }

    public int WinStreak { get; }

    public int LossStreak { get; }

    public int CrownPromotionWins { get; }

    public int CrownLossStreak { get; }

    public bool BronzeOnboardingComplete { get; }

    public DateTimeOffset CreatedAtUtc { get; }

    public DateTimeOffset UpdatedAtUtc { get; }
}

/// <summary>The equipped Warden and skins of a player. Skin ids are never blank.</summary>
public sealed class AccountLoadout
{
    public const string DefaultSkinId = "default";
    public const string DefaultWardenId = "equalizer";

    /// <summary>
    /// The order here is wall, fallout, field. It differs from AccountEntitlementItemType, where
    /// fallout comes before wall, and all six are strings, so a swap compiles silently.
    /// </summary>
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
        WardenId = wardenId;
        WardenSkinId = NormalizeSkinId(wardenSkinId);
        KrevlinSkinId = NormalizeSkinId(krevlinSkinId);
        BrickSkinId = NormalizeSkinId(brickSkinId);
        WallSkinId = NormalizeSkinId(wallSkinId);
        FalloutSkinId = NormalizeSkinId(falloutSkinId);
        FieldSkinId = NormalizeSkinId(fieldSkinId);
        UpdatedAtUtc = updatedAtUtc;
    }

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

    public static string NormalizeSkinId(string? skinId) => string.IsNullOrWhiteSpace(skinId) ? DefaultSkinId : skinId.Trim();

    /// <summary>
    /// The current Warden's skin id is carried over, so a switch that needs another skin also needs
    /// a call to WithWardenSkinId.
    /// </summary>
    public AccountLoadout WithWardenId(string wardenId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, wardenId, WardenSkinId, KrevlinSkinId, BrickSkinId, WallSkinId, FalloutSkinId, FieldSkinId, updatedAtUtc);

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

    /// <summary>
    /// All seven With methods list the slots by position, so a new slot must be added at the same
    /// place in each.
    /// </summary>
    public AccountLoadout WithFieldSkinId(string? skinId, DateTimeOffset updatedAtUtc) =>
        new(PlayerId, WardenId, WardenSkinId, KrevlinSkinId, BrickSkinId, WallSkinId, FalloutSkinId, skinId, updatedAtUtc);
}

/// <summary>The loaded account.</summary>
public sealed class AccountBootstrapResult
{
    /// <summary>
    /// Only the two arrays have a null fallback, to empty lists; player, rankState and loadout are
    /// stored as given.
    /// </summary>
    public AccountBootstrapResult(bool created, AccountPlayer player, AccountWalletBalance[] wallets, AccountEntitlement[] entitlements, AccountRankState rankState, AccountLoadout loadout)
    {
        Created = created;
        Player = player;
        // AsReadOnly wraps the caller's array rather than copying it, so a caller must not change
        // the array afterwards.
        Wallets = Array.AsReadOnly(wallets ?? []);
        Entitlements = Array.AsReadOnly(entitlements ?? []);
        RankState = rankState;
        Loadout = loadout;
    }

    public bool Created { get; }

    public AccountPlayer Player { get; }

    public IReadOnlyList<AccountWalletBalance> Wallets { get; }

    public IReadOnlyList<AccountEntitlement> Entitlements { get; }

    public AccountRankState RankState { get; }

    public AccountLoadout Loadout { get; }

    public AccountBootstrapResult WithInventory(AccountInventoryResult inventory)
    {
        if (inventory == null)
        {
            throw new ArgumentException("Inventory is missing.", nameof(inventory));
        }

        // Created is false here even when this instance has true, so code that reacts to a new
        // account must look at the first result. ToArray copies the lists, so the new result
        // shares no backing array with the inventory.
        return new AccountBootstrapResult(false, Player, inventory.Wallets.ToArray(), inventory.Entitlements.ToArray(), RankState, inventory.Loadout);
    }
}

public sealed class AccountInventoryResult
{
    /// <summary>
    /// An inventory built from null arrays holds empty lists, never null ones, which lets
    /// WithInventory call ToArray directly.
    /// </summary>
    public AccountInventoryResult(AccountWalletBalance[] wallets, AccountEntitlement[] entitlements, AccountLoadout loadout)
    {
        Wallets = Array.AsReadOnly(wallets ?? []);
        Entitlements = Array.AsReadOnly(entitlements ?? []);
        Loadout = loadout;
    }

    public IReadOnlyList<AccountWalletBalance> Wallets { get; }

    public IReadOnlyList<AccountEntitlement> Entitlements { get; }

    public AccountLoadout Loadout { get; }
}

public sealed class AccountProfileUpdateResult
{
    /// <summary>
    /// A null player throws ArgumentException itself, not ArgumentNullException, so a constructed
    /// result always has a player.
    /// </summary>
    public AccountProfileUpdateResult(AccountPlayer player)
    {
        Player = player ?? throw new ArgumentException("Player is missing.", nameof(player));
    }

    public AccountPlayer Player { get; }
}
