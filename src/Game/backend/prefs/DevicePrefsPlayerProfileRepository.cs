/*
 * Keeps the player's id, display name, icon, border and rank in the device preferences.
 * GetOrCreatePlayerId stands apart from the rest: it returns the stored id if that fits the
 * nine-digit pattern, else makes and saves a new one, while Load and Save leave the id alone.
 * Fallbacks for missing profile values come from the caller.
 */
using System.Text.RegularExpressions;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

public sealed partial class DevicePrefsPlayerProfileRepository : IPlayerProfileRepository
{
    public const string PlayerIdKey = "profile.playerId";
    public const string DisplayNameKey = "profile.displayName";
    public const string IconIdKey = "profile.iconId";
    public const string BorderIdKey = "profile.borderId";
    public const string RankIdKey = "profile.rankId";

    public string GetOrCreatePlayerId()
    {
        if (Prefs.HasKey(PlayerIdKey))
        {
            var stored = Prefs.GetString(PlayerIdKey);
            if (PlayerIdPattern().IsMatch(stored))
            {
                return stored;
            }

            Log.Warning("Player ID '" + stored + "' is not a valid 9-digit number. Generating a new one.");
        }

        // Both bounds matter for the pattern check on the next call: 100000000 is the smallest
        // nine-digit number without a leading zero, and 1000000000 already has ten digits.
        var created = UniformRandom.Range(100000000, 1000000000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Prefs.SetString(PlayerIdKey, created);
        Prefs.Save();
        return created;
    }

    public PlayerProfileSnapshot Load(string fallbackDisplayName, string fallbackIconId, string fallbackBorderId, string fallbackRankId)
    {
        var displayName = Prefs.GetString(DisplayNameKey, fallbackDisplayName);
        // A name can be stored yet blank, since Save writes null as an empty string, so the
        // fallback is applied again here.
        if (string.IsNullOrWhiteSpace(displayName))
        {
            displayName = fallbackDisplayName;
        }

        return new PlayerProfileSnapshot(
            displayName,
            Prefs.GetString(IconIdKey, fallbackIconId),
            Prefs.GetString(BorderIdKey, fallbackBorderId),
            Prefs.GetString(RankIdKey, fallbackRankId));
    }

    public void Save(PlayerProfileSnapshot snapshot)
    {
        Prefs.SetString(DisplayNameKey, snapshot.displayName ?? string.Empty);
        Prefs.SetString(IconIdKey, snapshot.profileIconId ?? string.Empty);
        Prefs.SetString(BorderIdKey, snapshot.profileBorderId ?? string.Empty);
        Prefs.SetString(RankIdKey, snapshot.rankId ?? string.Empty);
        Prefs.Save();
    }

    /// <summary>
    /// \z rejects a trailing newline that $ would let through, and [0-9] keeps out other Unicode
    /// digits that \d would match.
    /// </summary>
    [GeneratedRegex(@"^[0-9]{9}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PlayerIdPattern();
}
