/*
 * Turns a player's active mission set into JSON text for the preference store and rebuilds it from
 * there. Save stores the text from Write under the key from KeyFor; TryLoad fetches that text and
 * passes it to Read, which builds each mission through ReadMission. Loading is all or nothing: one
 * unusable entry rejects the whole document, and TryLoad then deletes it, so the same bad text is
 * not parsed again. Write and Read must agree on key names and time format, so a change of layout
 * has to be made in both.
 */
using System.Globalization;
using System.Text.Json;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The last active mission set of each account, one JSON document per account in the preference store, so
/// missions show and count at once after start-up and while the backend cannot be reached.
/// </summary>
public static class MissionAssignmentCache
{
    public const string CacheKeyPrefix = "missions.cache.";
    /// <summary>
    /// Read accepts only this exact number, so raising it makes documents saved under the earlier
    /// number unusable, and TryLoad deletes them when it next meets them.
    /// </summary>
    public const int CurrentFormatVersion = 1;

    /// <summary>
    /// Trimming gives " p1 " and "p1" the same entry. A null id would throw here, so the methods
    /// below rule out blank ids first.
    /// </summary>
    public static string KeyFor(string playerId) => CacheKeyPrefix + playerId.Trim();

    public static bool TryLoad(string? playerId, out ActiveMissionsResult? missions)
    {
        missions = null;
        if (string.IsNullOrWhiteSpace(playerId))
        {
            return false;
        }

        var key = KeyFor(playerId);
        if (!Prefs.HasKey(key))
        {
            return false;
        }

        try
        {
            // Broken JSON and values of the wrong type leave Read as exceptions, while another
            // version or a missing time comes back as null. Both paths delete the entry and report
            // no set.
            var built = Read(Prefs.GetString(key));
            if (built == null)
            {
                Clear(playerId);
                return false;
            }

            missions = built;
            return true;
        }
        catch (Exception e) when (e is BackendFormatException or JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning("Failed to load cached missions: " + e.Message);
            Clear(playerId);
            return false;
        }
    }

    public static void Save(string? playerId, ActiveMissionsResult? missions)
    {
        if (string.IsNullOrWhiteSpace(playerId) || missions == null)
        {
            return;
        }

        // Replaces the player's whole document; nothing is merged with what was stored before.
        Prefs.SetString(KeyFor(playerId), Write(missions));
        Prefs.Save();
    }

    public static void Clear(string? playerId)
    {
        if (string.IsNullOrWhiteSpace(playerId))
        {
            return;
        }

        Prefs.DeleteKey(KeyFor(playerId));
        Prefs.Save();
    }

    /// <summary>Round-trip text with the offset, e.g. 2026-01-05T00:00:00.0000000+00:00.</summary>
    internal static string FormatTime(DateTimeOffset value) => value.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// The offset is taken from the text, and FormatTime writes one each time, so
    /// 2026-01-05T00:00:00.0000000+00:00 comes back as the same instant whatever the device's time
    /// zone.
    /// </summary>
    internal static bool TryParseTime(string? text, out DateTimeOffset value) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value);

    internal static string Write(ActiveMissionsResult set) =>
        BackendJson.WriteObject(w =>
        {
            w.WriteNumber("formatVersion", CurrentFormatVersion);
            w.WriteNumber("catalogVersion", set.CatalogVersion);
            w.WriteText("dailyPeriodId", set.DailyPeriodId);
            w.WriteText("weeklyPeriodId", set.WeeklyPeriodId);
            w.WriteText("loadedAtUtc", FormatTime(set.LoadedAtUtc));
            w.WriteStartArray("missions");
            foreach (var m in set.Missions)
            {
                // A null entry is left out, since ReadMission would reject a JSON null and with it
                // the whole set.
                if (m == null)
                {
                    continue;
                }

                w.WriteStartObject();
                w.WriteText("assignmentId", m.AssignmentId);
                w.WriteStartObject("definition");
                var d = m.Definition;
                w.WriteText("id", d.Id);
                w.WriteNumber("catalogVersion", d.CatalogVersion);
                w.WriteText("periodKind", d.PeriodKind);
                w.WriteText("family", d.Family);
                w.WriteText("tier", d.Tier);
                w.WriteText("metric", d.Metric);
                w.WriteNumber("target", d.Target);
                w.WriteText("rewardCurrencyId", d.RewardCurrencyId);
                w.WriteNumber("rewardAmount", d.RewardAmount);
                w.WriteNumber("sortOrder", d.SortOrder);
                w.WriteEndObject();
                w.WriteText("startsAtUtc", FormatTime(m.StartsAtUtc));
                w.WriteText("endsAtUtc", FormatTime(m.EndsAtUtc));
                w.WriteNumber("progress", m.Progress);
                w.WriteNumber("target", m.Target);
                // An absent time becomes an empty string, which TryParseOptional turns back into
                // null.
                w.WriteText("completedAtUtc", m.CompletedAtUtc is { } completed ? FormatTime(completed) : string.Empty);
                w.WriteText("claimedAtUtc", m.ClaimedAtUtc is { } claimed ? FormatTime(claimed) : string.Empty);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });

    /// <summary>The set in the text, or null when the document is missing, of another version or holds an unusable entry.</summary>
    internal static ActiveMissionsResult? Read(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        // A missing formatVersion reads as 0 and so fails the comparison with 1. Testing it first
        // keeps the reads below from interpreting keys of another layout.
        if (root.ValueKind != JsonValueKind.Object || BackendJson.GetInt32(root, "formatVersion") != CurrentFormatVersion)
        {
            return null;
        }

        if (!TryParseTime(BackendJson.GetString(root, "loadedAtUtc"), out var loadedAt))
        {
            return null;
        }

        var missions = new List<AccountMission>();
        // A missing or null list gives a set with no missions, not a failure.
        if (BackendJson.GetArray(root, "missions") is { } list)
        {
            foreach (var entry in list.EnumerateArray())
            {
                if (ReadMission(entry) is not { } mission)
                {
                    return null;
                }

                missions.Add(mission);
            }
        }

        return new ActiveMissionsResult(
            BackendJson.GetInt32(root, "catalogVersion"),
            BackendJson.GetString(root, "dailyPeriodId"),
            BackendJson.GetString(root, "weeklyPeriodId"),
            missions.ToArray(),
            loadedAt);
    }

    private static AccountMission? ReadMission(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object || BackendJson.GetObject(entry, "definition") is not { } d)
        {
            return null;
        }

        var assignmentId = BackendJson.GetString(entry, "assignmentId");
        // Start and end are required, so blank text there rejects the entry; completion and claim
        // times may be blank but not malformed.
        if (string.IsNullOrWhiteSpace(assignmentId)
            || !TryParseTime(BackendJson.GetString(entry, "startsAtUtc"), out var startsAt)
            || !TryParseTime(BackendJson.GetString(entry, "endsAtUtc"), out var endsAt)
            || !TryParseOptional(BackendJson.GetString(entry, "completedAtUtc"), out var completedAt)
            || !TryParseOptional(BackendJson.GetString(entry, "claimedAtUtc"), out var claimedAt))
        {
            return null;
        }

        var definition = new AccountMissionDefinition(
            BackendJson.GetString(d, "id"),
            BackendJson.GetInt32(d, "catalogVersion"),
            BackendJson.GetString(d, "periodKind"),
            BackendJson.GetString(d, "family"),
            BackendJson.GetString(d, "tier"),
            BackendJson.GetString(d, "metric"),
            BackendJson.GetInt32(d, "target"),
            BackendJson.GetString(d, "rewardCurrencyId"),
            BackendJson.GetInt32(d, "rewardAmount"),
            BackendJson.GetInt32(d, "sortOrder"));
        // Progress is held at 0 or more and target at 1 or more: a stored progress of -3 becomes
        // 0, and a missing target becomes 1. With a target of 0, IsComplete would be true before
        // any progress. The definition's own target is kept as stored.
        return new AccountMission(
            assignmentId,
            definition,
            startsAt,
            endsAt,
            Math.Max(0, BackendJson.GetInt32(entry, "progress")),
            Math.Max(1, BackendJson.GetInt32(entry, "target")),
            completedAt,
            claimedAt);
    }

    /// <summary>
    /// The return value tells valid from malformed, not present from absent: blank text gives true
    /// with a null value, "abc" gives false.
    /// </summary>
    private static bool TryParseOptional(string text, out DateTimeOffset? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }

        if (!TryParseTime(text, out var parsed))
        {
            return false;
        }

        value = parsed;
        return true;
    }
}
