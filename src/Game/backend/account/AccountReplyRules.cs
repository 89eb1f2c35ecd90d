/*
 * Turns JSON from the backend into account records and refuses malformed data. Small parsers check
 * one value each, such as an identifier, a timestamp, a player code or a count, and the parsers
 * for wallets, entitlements, loadout, rank state, player and destructive action call them while
 * building a record. Parsers that take expectedPlayerId also refuse a record of another player.
 * The text passed as what names the field in the error message.
 */
using System.Text.Json;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The checks every account-side reply passes before a record is built. A failure throws
/// <see cref="BackendFormatException"/>, which each client turns into its own invalid-reply error.
/// </summary>
internal static class AccountReplyRules
{
    /// <summary>
    /// Counted in UTF-16 units: a length of 128 passes and 129 throws.
    /// </summary>
    public const int MaxIdentifierLength = 128;

    /// <summary>
    /// Returns the form given by Uuid.ToCanonical and not the raw text, so records hold one
    /// spelling of an id; a null from it is the failure signal.
    /// </summary>
    public static string ParseRequiredUuid(string? value, string what) =>
        Uuid.ToCanonical(value) ?? throw new BackendFormatException($"{what} is not a UUID.");

    public static void EnsureSameUuid(string? a, string? b, string what)
    {
        if (!Uuid.SameValue(a, b))
        {
            throw new BackendFormatException($"{what} does not match.");
        }
    }

    /// <summary>
    /// The value is returned untrimmed: surrounding spaces count towards the length and stay in the
    /// result.
    /// </summary>
    public static string ParseRequiredIdentifier(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Length > MaxIdentifierLength)
        {
            throw new BackendFormatException($"{what} is not a valid identifier.");
        }

        return value;
    }

    /// <summary>
    /// Blank means absent and gives null. That test comes first, so 200 spaces give null instead of
    /// a length error.
    /// </summary>
    public static string? ParseOptionalIdentifier(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        return value.Length <= MaxIdentifierLength ? value : throw new BackendFormatException($"{what} is too long.");
    }

    /// <summary>
    /// Like ParseOptionalIdentifier, but blank gives "default", the value a loadout uses for an
    /// unset skin. The result is not trimmed here; the AccountLoadout constructor does that
    /// afterwards.
    /// </summary>
    public static string ParseOptionalLoadoutIdentifier(string? value, string what)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return AccountLoadout.DefaultSkinId;
        }

        return value.Length <= MaxIdentifierLength ? value : throw new BackendFormatException($"{what} is too long.");
    }

    public static DateTimeOffset ParseTimestamp(string? value, string what) =>
        BackendTime.TryParseUtc(value, out var parsed) ? parsed : throw new BackendFormatException($"{what} is not a timestamp.");

    public static DateTimeOffset? ParseOptionalTimestamp(string? value, string what) =>
        string.IsNullOrWhiteSpace(value) ? null : ParseTimestamp(value, what);

    /// <summary>
    /// The rule depends on the kind of player: an anonymous one must have no code, any other must
    /// have exactly nine ASCII digits. So "012345678" passes for a non-anonymous player and throws
    /// for an anonymous one, while blank text does the reverse.
    /// </summary>
    public static string? ParsePlayerCode(string? value, bool isAnonymous)
    {
        if (isAnonymous)
        {
            return string.IsNullOrWhiteSpace(value) ? null : throw new BackendFormatException("An anonymous player has a player code.");
        }

        // The null test must come first because the next two read value. IsAsciiDigit refuses
        // digits of other scripts, which char.IsDigit would let through.
        if (value == null || value.Length != 9 || !value.All(char.IsAsciiDigit))
        {
            throw new BackendFormatException("Player code is not nine digits.");
        }

        return value;
    }

    /// <summary>
    /// The out value is read only on success, so an unknown text never falls back to Active, the
    /// enum's default.
    /// </summary>
    public static AccountStatus ParseAccountStatus(string? value) =>
        AccountWireStrings.TryParseAccountStatus(value, out var status) ? status : throw new BackendFormatException("Account status is unknown.");

    public static AccountEntitlementItemType ParseItemType(string? value) =>
        AccountWireStrings.TryParseItemType(value, out var type) ? type : throw new BackendFormatException("Item type is unknown.");

    public static string? NormalizeOptionalText(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    public static int ParseNonNegative(JsonElement obj, string key)
    {
        var value = BackendJson.GetInt32(obj, key);
        return value >= 0 ? value : throw new BackendFormatException($"'{key}' is negative.");
    }

    /// <summary>
    /// Checks the elements in order and throws at the first bad one, so no partial list is
    /// returned. An empty list gives an empty array.
    /// </summary>
    public static AccountWalletBalance[] ParseWallets(JsonElement list, string expectedPlayerId)
    {
        var result = new List<AccountWalletBalance>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in list.EnumerateArray())
        {
            // An array element may be a number or null, so its kind is checked before its
            // properties are read.
            RequireObject(element, "wallet");
            var playerId = ParseRequiredUuid(BackendJson.GetString(element, "playerId"), "Wallet player");
            EnsureSameUuid(playerId, expectedPlayerId, "Wallet player");
            var currencyId = ParseRequiredIdentifier(BackendJson.GetString(element, "currencyId"), "Currency");
            // HashSet.Add returns false for a value already present. Comparison is ordinal, so
            // "gold" and "Gold" count as two currencies.
            if (!seen.Add(currencyId))
            {
                throw new BackendFormatException("A currency appears twice.");
            }

            var balance = ParseNonNegative(element, "balance");
            var updatedAt = ParseTimestamp(BackendJson.GetString(element, "updatedAt"), "Wallet time");
            result.Add(new AccountWalletBalance(playerId, currencyId, balance, updatedAt));
        }

        return result.ToArray();
    }

    public static AccountEntitlement[] ParseEntitlements(JsonElement list, string expectedPlayerId)
    {
        var result = new List<AccountEntitlement>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in list.EnumerateArray())
        {
            RequireObject(element, "entitlement");
            var entitlementId = ParseRequiredUuid(BackendJson.GetString(element, "entitlementId"), "Entitlement");
            // Uses the id returned by ParseRequiredUuid, because the set compares ordinally and
            // raw text could hide a repeat behind different letter case.
            if (!seen.Add(entitlementId))
            {
                throw new BackendFormatException("An entitlement appears twice.");
            }

            var playerId = ParseRequiredUuid(BackendJson.GetString(element, "playerId"), "Entitlement player");
            EnsureSameUuid(playerId, expectedPlayerId, "Entitlement player");
            var itemType = ParseItemType(BackendJson.GetString(element, "itemType"));
            var itemId = ParseRequiredIdentifier(BackendJson.GetString(element, "itemId"), "Item");
            var source = ParseRequiredIdentifier(BackendJson.GetString(element, "source"), "Source");
            var grantedAt = ParseTimestamp(BackendJson.GetString(element, "grantedAt"), "Grant time");
            result.Add(new AccountEntitlement(entitlementId, playerId, itemType, itemId, source, grantedAt));
        }

        return result.ToArray();
    }

    public static AccountLoadout ParseLoadout(JsonElement obj, string expectedPlayerId)
    {
        var playerId = ParseRequiredUuid(BackendJson.GetString(obj, "playerId"), "Loadout player");
        EnsureSameUuid(playerId, expectedPlayerId, "Loadout player");
        return ParseLoadoutValues(obj, playerId);
    }

    /// <summary>
    /// Does not read playerId from the object; the caller supplies the id to store, as ParseLoadout
    /// does after its owner check. The Warden is required, whereas the six skins fall back to the
    /// default. Argument order must match the AccountLoadout constructor, since a swap of strings
    /// compiles.
    /// </summary>
    public static AccountLoadout ParseLoadoutValues(JsonElement obj, string playerId) =>
        new(
            playerId,
            ParseRequiredIdentifier(BackendJson.GetString(obj, "wardenId"), "Warden"),
            ParseOptionalLoadoutIdentifier(BackendJson.GetString(obj, "wardenSkinId"), "Warden skin"),
            ParseOptionalLoadoutIdentifier(BackendJson.GetString(obj, "krevlinSkinId"), "Krevlin skin"),
            ParseOptionalLoadoutIdentifier(BackendJson.GetString(obj, "brickSkinId"), "Brick skin"),
            ParseOptionalLoadoutIdentifier(BackendJson.GetString(obj, "wallSkinId"), "Wall skin"),
            ParseOptionalLoadoutIdentifier(BackendJson.GetString(obj, "falloutSkinId"), "Fallout skin"),
            ParseOptionalLoadoutIdentifier(BackendJson.GetString(obj, "fieldSkinId"), "Field skin"),
            ParseTimestamp(BackendJson.GetString(obj, "updatedAt"), "Loadout time"));

    public static AccountRankState ParseRankState(JsonElement obj, string expectedPlayerId)
    {
        var playerId = ParseRequiredUuid(BackendJson.GetString(obj, "playerId"), "Rank player");
        EnsureSameUuid(playerId, expectedPlayerId, "Rank player");
        return new AccountRankState(
            playerId,
            ParseRequiredIdentifier(BackendJson.GetString(obj, "seasonId"), "Season"),
            ParseRequiredIdentifier(BackendJson.GetString(obj, "rankId"), "Rank"),
            ParseNonNegative(obj, "rankProgress"),
            ParseNonNegative(obj, "winStreak"),
            ParseNonNegative(obj, "lossStreak"),
            ParseNonNegative(obj, "crownPromotionWins"),
            ParseNonNegative(obj, "crownLossStreak"),
            BackendJson.GetBool(obj, "bronzeOnboardingComplete"),
            ParseTimestamp(BackendJson.GetString(obj, "createdAt"), "Rank creation time"),
            ParseTimestamp(BackendJson.GetString(obj, "updatedAt"), "Rank time"));
    }

    /// <summary>
    /// Names the twelve string properties that ParsePlayer reads; isAnonymous is left out because
    /// it is read as a bool. A string property added there belongs here too.
    /// </summary>
    public static readonly string[] PlayerStringKeys =
    [
        "playerId", "playerCode", "authUserId", "email", "previousEmail", "emailChangedAt", "displayName",
        "displayNameUpdatedAt", "accountStatus", "lastSeenAt", "createdAt", "updatedAt",
    ];

    public static AccountPlayer ParsePlayer(JsonElement obj)
    {
        // Read before the other fields because the player code rule depends on it.
        var isAnonymous = BackendJson.GetBool(obj, "isAnonymous");
        return new AccountPlayer(
            ParseRequiredUuid(BackendJson.GetString(obj, "playerId"), "Player"),
            ParsePlayerCode(BackendJson.GetString(obj, "playerCode"), isAnonymous),
            ParseRequiredUuid(BackendJson.GetString(obj, "authUserId"), "Player user"),
            NormalizeOptionalText(BackendJson.GetString(obj, "email")),
            NormalizeOptionalText(BackendJson.GetString(obj, "previousEmail")),
            ParseOptionalTimestamp(BackendJson.GetString(obj, "emailChangedAt"), "E-mail change time"),
            NormalizeOptionalText(BackendJson.GetString(obj, "displayName")),
            ParseOptionalTimestamp(BackendJson.GetString(obj, "displayNameUpdatedAt"), "Display name time"),
            isAnonymous,
            ParseAccountStatus(BackendJson.GetString(obj, "accountStatus")),
            ParseTimestamp(BackendJson.GetString(obj, "lastSeenAt"), "Last seen time"),
            ParseTimestamp(BackendJson.GetString(obj, "createdAt"), "Creation time"),
            ParseTimestamp(BackendJson.GetString(obj, "updatedAt"), "Update time"));
    }

    /// <summary>Null when the action is absent, or all nine strings are blank and the attempt count is 0.</summary>
    public static AccountDestructiveAction? ParseOptionalDestructiveAction(JsonElement? maybe)
    {
        if (maybe is not { } obj)
        {
            return null;
        }

        string[] keys = ["actionId", "playerId", "actionType", "status", "executeAfter", "lastError", "createdAt", "updatedAt", "completedAt"];
        var attemptCount = BackendJson.GetInt32(obj, "attemptCount");
        // An all-blank object counts as no action. If just one string is filled or the count is
        // not 0, the object is taken as real and goes on to the checks below.
        if (attemptCount == 0 && keys.All(k => string.IsNullOrWhiteSpace(BackendJson.GetString(obj, k))))
        {
            return null;
        }

        // Comes after the blank test, which lets only 0 count as absent, so -1 with nine blank
        // strings throws instead of returning null.
        if (attemptCount < 0)
        {
            throw new BackendFormatException("Attempt count is negative.");
        }

        // Arguments are evaluated left to right, so the first bad field decides the error message.
        // Blank lastError and completedAt are accepted and become null.
        return new AccountDestructiveAction(
            ParseRequiredUuid(BackendJson.GetString(obj, "actionId"), "Action"),
            ParseRequiredUuid(BackendJson.GetString(obj, "playerId"), "Action player"),
            AccountDestructiveActionWireStrings.TryParseActionType(BackendJson.GetString(obj, "actionType"), out var type) ? type : throw new BackendFormatException("Action type is unknown."),
            AccountDestructiveActionWireStrings.TryParseStatus(BackendJson.GetString(obj, "status"), out var status) ? status : throw new BackendFormatException("Action status is unknown."),
            ParseTimestamp(BackendJson.GetString(obj, "executeAfter"), "Action due time"),
            attemptCount,
            NormalizeOptionalText(BackendJson.GetString(obj, "lastError")),
            ParseTimestamp(BackendJson.GetString(obj, "createdAt"), "Action creation time"),
            ParseTimestamp(BackendJson.GetString(obj, "updatedAt"), "Action update time"),
            ParseOptionalTimestamp(BackendJson.GetString(obj, "completedAt"), "Action completion time"));
    }

    /// <summary>
    /// Takes a nullable element so that an optional lookup result can be passed straight in; null,
    /// a JSON null and any other kind than an object throw the same error.
    /// </summary>
    public static JsonElement RequireObject(JsonElement? element, string what) =>
        element is { ValueKind: JsonValueKind.Object } value ? value : throw new BackendFormatException($"{what} is missing.");

    /// <summary>
    /// Relies on GetArray giving null when it finds no array; that null becomes the error.
    /// </summary>
    public static JsonElement RequireArray(JsonElement root, string key) =>
        BackendJson.GetArray(root, key) ?? throw new BackendFormatException($"'{key}' is missing.");
}
