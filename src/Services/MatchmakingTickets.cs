using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace VaskKrevlin.Services;

/// <summary>
/// What a matchmaking ticket may carry. The opponent sees the ticket's profile and loadout, so they come from
/// the account: the rank is the ladder's, a Warden or skin the account does not own refuses the ticket, and an
/// icon or border it does not own is shown as the free one instead.
/// </summary>
internal static class MatchmakingTickets
{
    public const int MaxDisplayNameLength = 32;
    private const int MaxIdLength = 128;
    private const string DefaultDisplayName = "Player";

    /// <summary>Null with the vetted profile and loadout, or the refusal to answer.</summary>
    public static IResult? Vet(Store s, ServiceContext context, PlayerRow player, JsonElement body, out JsonProfile profile, out JsonLoadout loadout)
    {
        var profileJson = body.TryGetProperty("profile", out var p) && p.ValueKind == JsonValueKind.Object ? p : default;
        var loadoutJson = body.TryGetProperty("loadout", out var l) && l.ValueKind == JsonValueKind.Object ? l : default;

        var name = CleanDisplayName(Field(profileJson, "displayName"));
        if (name.Length == 0)
        {
            name = CleanDisplayName(player.DisplayName);
        }

        var owned = s.Entitlements(player.PlayerId).Select(e => (e.ItemType, e.ItemId)).ToHashSet();
        var icon = Cosmetic(owned, "profile_icon", Field(profileJson, "profileIconId"), AccountEndpoints.DefaultIconId);
        var border = Cosmetic(owned, "profile_border", Field(profileJson, "profileBorderId"), AccountEndpoints.DefaultBorderId);
        var rank = RankedResults.CurrentState(s, player.PlayerId, context.Now).RankId;
        profile = new JsonProfile(name.Length == 0 ? DefaultDisplayName : name, icon, border, rank);

        var warden = Field(loadoutJson, "wardenId");
        string[] worn =
        [
            warden.Length == 0 ? "equalizer" : warden,
            Skin(loadoutJson, "wardenSkinId"),
            Skin(loadoutJson, "krevlinSkinId"),
            Skin(loadoutJson, "brickSkinId"),
            Skin(loadoutJson, "wallSkinId"),
            Skin(loadoutJson, "falloutSkinId"),
            Skin(loadoutJson, "fieldSkinId"),
        ];
        loadout = new JsonLoadout(worn[0], worn[1], worn[2], worn[3], worn[5], worn[6]) { WallSkinId = worn[4] };

        if (ContentEndpoints.CheckLoadout(s, player.PlayerId, worn) != null)
        {
            return Respond.Json(StatusCodes.Status409Conflict, new JsonObject
            {
                ["error"] = "item_not_owned",
                ["message"] = "Your loadout uses an item this account does not own.",
            });
        }

        return null;
    }

    /// <summary>
    /// The icon or border the opponent is shown. The profile screen offers every one, bought or not, so one the
    /// account does not own is not a reason to keep the player out of a match: it shows as the free one (so the
    /// free one always passes, granted or not).
    /// </summary>
    private static string Cosmetic(HashSet<(string ItemType, string ItemId)> owned, string itemType, string id, string free) =>
        id.Length == 0 || owned.Contains((itemType, id)) ? id : free;

    /// <summary>
    /// The name without control characters or the marks that reorder text around it (which let a name show as
    /// something else), trimmed and cut to the longest a name may be without splitting a character.
    /// </summary>
    public static string CleanDisplayName(string? raw)
    {
        if (string.IsNullOrEmpty(raw))
        {
            return string.Empty;
        }

        var kept = new StringBuilder(raw.Length);
        foreach (var c in raw)
        {
            if (!char.IsControl(c) && !IsBidiControl(c))
            {
                kept.Append(c);
            }
        }

        var name = kept.ToString().Trim();
        if (name.Length > MaxDisplayNameLength)
        {
            var cut = char.IsHighSurrogate(name[MaxDisplayNameLength - 1]) ? MaxDisplayNameLength - 1 : MaxDisplayNameLength;
            name = name[..cut].TrimEnd();
        }

        return name;
    }

    private static bool IsBidiControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    private static string Skin(JsonElement obj, string key) => Field(obj, key) is { Length: > 0 } id ? id : "default";

    private static string Field(JsonElement obj, string key)
    {
        if (obj.ValueKind != JsonValueKind.Object || Respond.Text(obj, key) is not { } text)
        {
            return string.Empty;
        }

        text = text.Trim();
        return text.Length > MaxIdLength ? text[..MaxIdLength] : text;
    }
}
