/*
 * Covers the mission rules, the two local stores and the merge of cached with server missions, all
 * against one fixed instant. The assignment cache keeps a player's whole mission set as JSON in
 * the preferences, while the progress store keeps one number per assignment in memory and in the
 * preferences. The reconciler picks the set to show and lists the assignment ids whose saved
 * progress no longer applies. The Missions builders supply the data, so a test names only the
 * values it is about.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

internal static class Missions
{
    public static readonly DateTimeOffset Now = new(2026, 1, 7, 12, 0, 0, TimeSpan.Zero);

    public static AccountMissionDefinition Definition(string metric = MissionMetricIds.MatchCompletion, string kind = "daily", int target = 3, string id = "def") =>
        new(id, 1, kind, "play_matches", "easy", metric, target, "circuit_shard", 20, 1);

    /// <summary>
    /// The target goes into both the definition and the assignment, so the two agree. Completion
    /// and claim times are set independently of progress, which allows contradictory states such as
    /// confirmed below target. By default a mission started twelve hours before Now and ends twelve
    /// hours after it.
    /// </summary>
    public static AccountMission Mission(
        string id,
        int progress = 0,
        int target = 3,
        string metric = MissionMetricIds.MatchCompletion,
        string kind = "daily",
        DateTimeOffset? endsAt = null,
        bool completed = false,
        bool claimed = false,
        string definitionId = "def") =>
        new(id, Definition(metric, kind, target, definitionId), Now.AddHours(-12), endsAt ?? Now.AddHours(12), progress, target,
            completed ? Now.AddMinutes(-1) : null, claimed ? Now.AddMinutes(-1) : null);

    public static ActiveMissionsResult Set(string daily = "d1", string weekly = "w1", params AccountMission[] missions) =>
        new(1, daily, weekly, missions, Now);

    /// <summary>
    /// Pads the number to twelve digits to give a GUID-shaped id: 1 becomes
    /// aaaaaaaa-0000-4000-8000-000000000001.
    /// </summary>
    public static string Id(int n) => $"aaaaaaaa-0000-4000-8000-{n:D12}";
}

public sealed class MissionRulesTests
{
    /// <summary>
    /// A mission is claimable when the backend has confirmed completion, it is unclaimed, its end
    /// lies strictly after now and its progress reaches the target. The last two rows show that at
    /// least 1 progress is needed even when the target is 0.
    /// </summary>
    public static TheoryData<string, AccountMission, bool> ClaimableCases => new()
    {
        { "confirmed and at target", Missions.Mission("a", progress: 3, completed: true), true },
        { "not confirmed by the backend", Missions.Mission("a", progress: 3), false },
        { "confirmed below target", Missions.Mission("a", progress: 2, completed: true), false },
        { "already claimed", Missions.Mission("a", progress: 3, completed: true, claimed: true), false },
        { "ends now", Missions.Mission("a", progress: 3, completed: true, endsAt: Missions.Now), false },
        { "target 0 at progress 0", Missions.Mission("a", progress: 0, target: 0, completed: true), false },
        { "target 0 at progress 1", Missions.Mission("a", progress: 1, target: 0, completed: true), true },
    };

    [Theory]
    [MemberData(nameof(ClaimableCases))]
    public void Claimable(string name, AccountMission mission, bool claimable) =>
        Assert.True(claimable == MissionRules.IsClaimable(mission, Missions.Now), name);

    [Fact]
    public void DerivedValuesAndEffectiveProgress()
    {
        Assert.True(Missions.Mission("a", progress: 0, claimed: true).IsClaimed);
        // Complete at 0 of 0, although the same numbers are not claimable in the table above.
        Assert.True(Missions.Mission("a", progress: 0, target: 0).IsComplete);
        // The effective value is the larger of server and local progress: 2 and 4 give 4, while 2
        // and 1 stay at 2, so a lagging local count never lowers what the server has.
        Assert.Equal(4, MissionRules.EffectiveProgress(Missions.Mission("a", progress: 2), 4));
        Assert.Equal(2, MissionRules.EffectiveProgress(Missions.Mission("a", progress: 2), 1));
        var mission = Missions.Mission("a");
        // The numbers are progress before, progress after and target. Going from 4 to 5 of 5
        // completes the mission; staying at 5 does not complete it again.
        Assert.True(new MissionProgressChange(mission, 4, 5, 5).CompletedNow);
        Assert.False(new MissionProgressChange(mission, 5, 5, 5).CompletedNow);
        // Counts distinct values, so two metrics sharing one id would make it fall short. Adding a
        // metric means changing this number.
        Assert.Equal(22, MissionMetricIds.All.Distinct().Count());
        // The period kind is matched by exact case.
        Assert.False(Missions.Definition(kind: "Daily").IsDaily);
    }
}

public sealed class MissionCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test and disposes it afterwards, so no two
    /// tests share a scope.
    /// </summary>
    private readonly StartupPrefsScope prefs = new();

    public void Dispose() => prefs.Dispose();

    [Fact]
    public void ASavedSetReadsBackTheSame()
    {
        var set = Missions.Set("d1", "w1", Missions.Mission(Missions.Id(1), progress: 2, completed: true), Missions.Mission(Missions.Id(2), kind: "weekly", claimed: true));
        // The player id is trimmed before it becomes part of the key, so this entry is found again
        // under "player".
        MissionAssignmentCache.Save(" player ", set);
        Assert.True(Prefs.HasKey("missions.cache.player"));
        Assert.Contains("\"loadedAtUtc\":\"2026-01-07T12:00:00.0000000+00:00\"", Prefs.GetString("missions.cache.player"));
        Assert.True(MissionAssignmentCache.TryLoad("player", out var loaded));
        Assert.Equal(("d1", "w1", 1, Missions.Now), (loaded!.DailyPeriodId, loaded.WeeklyPeriodId, loaded.CatalogVersion, loaded.LoadedAtUtc));
        // The second mission is claimed but has no completion time, which shows that the two times
        // are stored separately and that a missing one comes back as missing.
        Assert.Equal([(Missions.Id(1), 2, true, false), (Missions.Id(2), 0, false, true)], loaded.Missions.Select(m => (m.AssignmentId, m.Progress, m.CompletedAtUtc.HasValue, m.IsClaimed)));
        // A stored copy must not look different from its source, since a conflict makes the
        // reconciler list the mission and its saved progress would be dropped.
        Assert.False(MissionAssignmentReconciler.Conflict(set.Missions[0], loaded.Missions[0]));
        Assert.False(MissionAssignmentCache.TryLoad(" ", out _));
        MissionAssignmentCache.Clear("player");
        Assert.False(MissionAssignmentCache.TryLoad("player", out _));
    }

    /// <summary>
    /// Columns are the name, the stored text, whether it loads, and the progress and target
    /// expected. A progress of -1 means the set loads but is empty. Out-of-range numbers are
    /// repaired, with -3 read as 0 and a target of 0 as 1, whereas a mission without a definition
    /// or id, or with an unreadable time, makes the whole set fail.
    /// </summary>
    public static TheoryData<string, string, bool, int, int> StoredCases => new()
    {
        { "format version 2", Doc(version: 2), false, 0, 0 },
        { "negative progress and target 0", Doc(mission: Entry(progress: -3, target: 0)), true, 0, 1 },
        { "no definition", Doc(mission: Entry(definition: false)), false, 0, 0 },
        { "empty completion time", Doc(mission: Entry(completed: "")), true, 0, 3 },
        { "unreadable completion time", Doc(mission: Entry(completed: "soon")), false, 0, 0 },
        { "blank assignment", Doc(mission: Entry(id: " ")), false, 0, 0 },
        { "no missions array", "{\"formatVersion\":1,\"catalogVersion\":1,\"dailyPeriodId\":\"d\",\"weeklyPeriodId\":\"w\",\"loadedAtUtc\":\"2026-01-07T12:00:00.0000000+00:00\"}", true, -1, -1 },
        { "not JSON", "{\"formatVersion\":", false, 0, 0 },
        { "unreadable load time", Doc(loadedAt: "x"), false, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredCases))]
    public void StoredEntries(string name, string stored, bool loads, int progress, int target)
    {
        Prefs.SetString("missions.cache.p", stored);
        using var log = Log.Capture();
        var loaded = MissionAssignmentCache.TryLoad("p", out var set);
        Assert.True(loads == loaded, name);
        // An entry that cannot be used is deleted as well, so the next load does not meet it
        // again.
        if (!loads)
        {
            Assert.False(Prefs.HasKey("missions.cache.p"));
            return;
        }

        if (progress < 0)
        {
            Assert.Empty(set!.Missions);
            return;
        }

        var mission = Assert.Single(set!.Missions);
        Assert.Equal((progress, target), (mission.Progress, mission.Target));
    }

    [Fact]
    public void OnlyARaisedParseErrorIsLogged()
    {
        Prefs.SetString("missions.cache.p", "{\"formatVersion\":");
        using (var log = Log.Capture())
        {
            MissionAssignmentCache.TryLoad("p", out _);
            Assert.True(log.Contains(LogLevel.Warning, "Failed to load cached missions: "));
        }

        // This text parses and is turned down for its version, so it is dropped without a warning,
        // unlike the cut-off JSON above.
        Prefs.SetString("missions.cache.p", Doc(version: 2));
        using (var log = Log.Capture())
        {
            MissionAssignmentCache.TryLoad("p", out _);
            Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Failed to load cached missions", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ProgressIsKeptInMemoryAndWrittenThrough()
    {
        // The id is trimmed and the negative value stored as 0; the key is still written.
        MissionProgressStore.SetProgress(" a ", -4);
        Assert.Equal((0, true), (MissionProgressStore.GetProgress("a"), Prefs.HasKey("mission.progress.a")));
        MissionProgressStore.SetProgress("a", 7);
        Assert.Equal(7, Prefs.GetInt("mission.progress.a"));

        // Read from memory: a value changed behind the store's back is not read again.
        Prefs.SetInt("mission.progress.a", 99);
        Assert.Equal(7, MissionProgressStore.GetProgress("a"));

        // Blank, null and unknown ids in the list are passed over without an error.
        MissionProgressStore.ClearProgress(["a", " ", null, "missing"]);
        Assert.Equal((0, false), (MissionProgressStore.GetProgress("a"), Prefs.HasKey("mission.progress.a")));
        Assert.Equal(0, MissionProgressStore.GetProgress(""));
        // This id has not gone through the store yet, so it is read from the preferences, and a
        // negative saved value comes back as 0.
        Prefs.SetInt("mission.progress.b", -2);
        Assert.Equal(0, MissionProgressStore.GetProgress("b"));

        // A wipe of the saved preferences forgets the remembered values too.
        MissionProgressStore.SetProgress("c", 3);
        AccountDestructiveActionLocalCompletion.ClearAllVaskKrevlinPrefs();
        Assert.Equal(0, MissionProgressStore.GetProgress("c"));
    }

    /// <summary>
    /// Builds the JSON by hand so it can hold values that no valid mission has. The definition's
    /// target stays at 3 whatever the argument, so the row that passes 0 and expects 1 shows that
    /// the assignment's own target is the one read.
    /// </summary>
    private static string Entry(string id = "aaaaaaaa-0000-4000-8000-000000000001", int progress = 0, int target = 3, bool definition = true, string completed = "") =>
        "{\"assignmentId\":\"" + id + "\"," + (definition ? "\"definition\":{\"id\":\"def\",\"catalogVersion\":1,\"periodKind\":\"daily\",\"family\":\"f\",\"tier\":\"t\",\"metric\":\"match_completion\",\"target\":3,\"rewardCurrencyId\":\"c\",\"rewardAmount\":5,\"sortOrder\":1}," : "")
        + "\"startsAtUtc\":\"2026-01-07T00:00:00.0000000+00:00\",\"endsAtUtc\":\"2026-01-08T00:00:00.0000000+00:00\",\"progress\":" + progress + ",\"target\":" + target
        + ",\"completedAtUtc\":\"" + completed + "\",\"claimedAtUtc\":\"\"}";

    /// <summary>
    /// The defaults form a valid document with one mission, so a case that changes one argument
    /// fails for that reason alone.
    /// </summary>
    private static string Doc(int version = 1, string? mission = null, string loadedAt = "2026-01-07T12:00:00.0000000+00:00") =>
        "{\"formatVersion\":" + version + ",\"catalogVersion\":1,\"dailyPeriodId\":\"d\",\"weeklyPeriodId\":\"w\",\"loadedAtUtc\":\"" + loadedAt + "\",\"missions\":[" + (mission ?? Entry()) + "]}";
}

public sealed class MissionReconcilerTests
{
    /// <summary>
    /// Sorted, so the tests do not depend on the order in which ids are listed.
    /// </summary>
    private static string[] Removed(MissionReconciliationResult r) => r.RemovedAssignmentIds.Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void ExpiryDropsEndedMissionsAndListsThem()
    {
        // The id "a" occurs twice, once ending exactly now and once an hour ago. Both are dropped,
        // because a mission has ended at its end time, and the id is listed once.
        var set = Missions.Set("d", "w", Missions.Mission("a", endsAt: Missions.Now), Missions.Mission("b"), Missions.Mission("a", endsAt: Missions.Now.AddHours(-1)));
        var result = MissionAssignmentReconciler.RemoveExpired(set, Missions.Now);
        Assert.Equal(["b"], result.Missions!.Missions.Select(m => m.AssignmentId));
        Assert.Equal(["a"], Removed(result));
        Assert.Null(MissionAssignmentReconciler.RemoveExpired(null, Missions.Now).Missions);
    }

    [Fact]
    public void WithoutAServerSetTheCachedSetStaysWithoutItsExpiredMissions()
    {
        var cached = Missions.Set("d", "w", Missions.Mission("old", endsAt: Missions.Now.AddSeconds(-1)), Missions.Mission("b"));
        // A null server set means there is nothing newer to show, but the clock still applies to
        // the cached missions.
        var result = MissionAssignmentReconciler.Reconcile(cached, null, Missions.Now);
        Assert.Equal(["b"], result.Missions!.Missions.Select(m => m.AssignmentId));
        Assert.Equal(["old"], Removed(result));
    }

    /// <summary>
    /// The last column holds the ids whose saved progress is stale. An id can be stale while the
    /// server still sends it: after a claim, in a new period of its own kind, or when its target or
    /// definition changed. The claim rule needs no cached set to compare with.
    /// </summary>
    public static TheoryData<string, ActiveMissionsResult?, ActiveMissionsResult, string[]> Cases => new()
    {
        { "same mission kept", Missions.Set("d", "w", Missions.Mission("a", progress: 1)), Missions.Set("d", "w", Missions.Mission("a", progress: 2, completed: true)), [] },
        { "claimed on the server", Missions.Set("d", "w", Missions.Mission("a")), Missions.Set("d", "w", Missions.Mission("a", claimed: true)), ["a"] },
        { "claimed without a cache", null, Missions.Set("d", "w", Missions.Mission("a", claimed: true), Missions.Mission("b")), ["a"] },
        { "new daily period, same id", Missions.Set("d1", "w", Missions.Mission("a")), Missions.Set("d2", "w", Missions.Mission("a")), ["a"] },
        { "new weekly period leaves dailies", Missions.Set("d", "w1", Missions.Mission("a"), Missions.Mission("b", kind: "weekly")), Missions.Set("d", "w2", Missions.Mission("a"), Missions.Mission("b", kind: "weekly")), ["b"] },
        { "stale id", Missions.Set("d", "w", Missions.Mission("gone")), Missions.Set("d", "w", Missions.Mission("a")), ["gone"] },
        { "conflicting target", Missions.Set("d", "w", Missions.Mission("a", target: 3)), Missions.Set("d", "w", Missions.Mission("a", target: 4)), ["a"] },
        { "conflicting definition", Missions.Set("d", "w", Missions.Mission("a")), Missions.Set("d", "w", Missions.Mission("a", definitionId: "other")), ["a"] },
        { "expired on the server", Missions.Set("d", "w", Missions.Mission("a")), Missions.Set("d", "w", Missions.Mission("a", endsAt: Missions.Now)), ["a"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheServerSetWinsAndStaleProgressIsListed(string name, ActiveMissionsResult? cached, ActiveMissionsResult server, string[] removed)
    {
        var result = MissionAssignmentReconciler.Reconcile(cached, server, Missions.Now);
        Assert.True(removed.SequenceEqual(Removed(result)), name + ": " + string.Join(",", Removed(result)));
        // The result follows the server's missions in order, less those that have ended. A claimed
        // mission is therefore listed as removed and still shown: the list concerns saved
        // progress, not visibility.
        Assert.Equal(server.Missions.Where(m => m.EndsAtUtc > Missions.Now).Select(m => m.AssignmentId), result.Missions!.Missions.Select(m => m.AssignmentId));
    }
}
