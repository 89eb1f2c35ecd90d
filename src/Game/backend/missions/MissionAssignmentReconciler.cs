/*
 * Drops expired missions from a set and works out which assignment ids no longer match their
 * locally saved progress. Reconcile passes the cached and the server set through RemoveExpired,
 * then returns the server's missions whenever there is a server set; the cached set then serves
 * only to find ids that vanished, changed or belong to another period. Nothing is deleted or saved
 * here: the ids go back in the result, without blanks or duplicates.
 */
using System.Text.Json;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>Expiry of mission sets, and which saved progress a fresh set from the backend makes stale.</summary>
public static class MissionAssignmentReconciler
{
    public static MissionReconciliationResult RemoveExpired(ActiveMissionsResult? missions, DateTimeOffset now)
    {
        if (missions == null)
        {
            return new MissionReconciliationResult(null, []);
        }

        var kept = new List<AccountMission>();
        var removed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mission in missions.Missions)
        {
            if (mission == null)
            {
                continue;
            }

            // The end is exclusive, as in IsExpired: a mission ending at 00:00 is already dropped
            // when now is 00:00. One with a blank id is dropped without being reported.
            if (mission.EndsAtUtc > now)
            {
                kept.Add(mission);
            }
            else if (!string.IsNullOrWhiteSpace(mission.AssignmentId))
            {
                removed.Add(mission.AssignmentId);
            }
        }

        var set = new ActiveMissionsResult(missions.CatalogVersion, missions.DailyPeriodId, missions.WeeklyPeriodId, kept.ToArray(), missions.LoadedAtUtc);
        return new MissionReconciliationResult(set, removed.ToArray());
    }

    public static MissionReconciliationResult Reconcile(ActiveMissionsResult? cachedMissions, ActiveMissionsResult? serverMissions, DateTimeOffset now)
    {
        var c = RemoveExpired(cachedMissions, now);
        var s = RemoveExpired(serverMissions, now);
        // Without a server set the cached missions stay, minus the expired ones. A server set with
        // no missions is different: it replaces the cached set and makes each cached id stale.
        if (s.Missions == null)
        {
            return c;
        }

        var removed = new HashSet<string>(c.RemovedAssignmentIds.Concat(s.RemovedAssignmentIds).Where(id => !string.IsNullOrWhiteSpace(id)), StringComparer.Ordinal);
        // With no cached set to compare, only expired and claimed ids are reported.
        if (c.Missions == null)
        {
            foreach (var mission in s.Missions.Missions.Where(m => m.IsClaimed && !string.IsNullOrWhiteSpace(m.AssignmentId)))
            {
                removed.Add(mission.AssignmentId);
            }

            return new MissionReconciliationResult(s.Missions, removed.ToArray());
        }

        var sameDaily = string.Equals(c.Missions.DailyPeriodId, s.Missions.DailyPeriodId, StringComparison.Ordinal);
        var sameWeekly = string.Equals(c.Missions.WeeklyPeriodId, s.Missions.WeeklyPeriodId, StringComparison.Ordinal);
        var cachedById = new Dictionary<string, AccountMission>(StringComparer.Ordinal);
        foreach (var mission in c.Missions.Missions.Where(m => !string.IsNullOrWhiteSpace(m.AssignmentId)))
        {
            cachedById[mission.AssignmentId] = mission;
        }

        var serverIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var mission in s.Missions.Missions)
        {
            if (!string.IsNullOrWhiteSpace(mission.AssignmentId))
            {
                serverIds.Add(mission.AssignmentId);
            }

            // A claimed mission is reported even when the cached copy agrees with it. A null id is
            // looked up as an empty string, which is never a key because blank ids were filtered
            // out above.
            if (mission.IsClaimed || (cachedById.TryGetValue(mission.AssignmentId ?? string.Empty, out var cached) && Conflict(cached, mission)))
            {
                AddId(removed, mission.AssignmentId);
            }
        }

        foreach (var mission in c.Missions.Missions)
        {
            var daily = mission.Definition.IsDaily;
            // A changed period makes the id stale even if the server still lists it: cached daily
            // period "d1" against "d2" reports each cached daily mission. A kind that is neither
            // daily nor weekly is judged by its id alone.
            if ((daily && !sameDaily) || (!daily && mission.Definition.IsWeekly && !sameWeekly) || !serverIds.Contains(mission.AssignmentId ?? string.Empty))
            {
                AddId(removed, mission.AssignmentId);
            }
        }

        return new MissionReconciliationResult(s.Missions, removed.ToArray());
    }

    /// <summary>Two assignments with one id that differ in what they ask, pay or when they run.</summary>
    internal static bool Conflict(AccountMission a, AccountMission b)
    {
        // Progress, completion and claim times are left out because they may change while the
        // assignment stays the same. Times compare as instants, so 02:00+02:00 equals 00:00+00:00.
        var x = a.Definition;
        var y = b.Definition;
        return !string.Equals(x.Id, y.Id, StringComparison.Ordinal)
            || x.CatalogVersion != y.CatalogVersion
            || !string.Equals(x.PeriodKind, y.PeriodKind, StringComparison.Ordinal)
            || !string.Equals(x.Family, y.Family, StringComparison.Ordinal)
            || !string.Equals(x.Tier, y.Tier, StringComparison.Ordinal)
            || !string.Equals(x.Metric, y.Metric, StringComparison.Ordinal)
            || x.Target != y.Target
            || !string.Equals(x.RewardCurrencyId, y.RewardCurrencyId, StringComparison.Ordinal)
            || x.RewardAmount != y.RewardAmount
            || x.SortOrder != y.SortOrder
            || a.Target != b.Target
            || a.StartsAtUtc != b.StartsAtUtc
            || a.EndsAtUtc != b.EndsAtUtc;
    }

    private static void AddId(HashSet<string> ids, string? id)
    {
        if (!string.IsNullOrWhiteSpace(id))
        {
            ids.Add(id);
        }
    }
}
