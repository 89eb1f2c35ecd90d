/*
 * Copies an account's cosmetic choices into the plain string fields that the enqueue request sends
 * as JSON. From replaces missing values, so the fields it fills are not null.
 */
using System.Globalization;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Online;

// A record of the matchmaking calls: keys are the field names; a null string is written as "".
public sealed class MatchmakingLoadoutPayload
{
    public string wardenId = string.Empty;
    public string wardenSkinId = string.Empty;
    public string krevlinSkinId = string.Empty;
    public string brickSkinId = string.Empty;
    public string wallSkinId = string.Empty;
    public string falloutSkinId = string.Empty;
    public string fieldSkinId = string.Empty;
    public string updatedAt = string.Empty;

    public static MatchmakingLoadoutPayload From(AccountLoadout? loadout)
    {
        // Without an account loadout the default one is sent, so the request still carries a
        // loadout.
        loadout ??= PlayerLoadoutPrefs.CreateDefault(null);
        // The time is written in UTC in the round-trip format, with seven fraction digits and a
        // closing Z, whatever the machine's culture.
        return new MatchmakingLoadoutPayload
        {
            wardenId = loadout.WardenId ?? string.Empty,
            wardenSkinId = loadout.WardenSkinId ?? string.Empty,
            krevlinSkinId = loadout.KrevlinSkinId ?? string.Empty,
            brickSkinId = loadout.BrickSkinId ?? string.Empty,
            wallSkinId = loadout.WallSkinId ?? string.Empty,
            falloutSkinId = loadout.FalloutSkinId ?? string.Empty,
            fieldSkinId = loadout.FieldSkinId ?? string.Empty,
            updatedAt = loadout.UpdatedAtUtc.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
        };
    }
}
