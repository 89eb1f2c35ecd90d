/*
 * Tests how play becomes mission progress. MissionMatchCounter is fed snapshots and Warden
 * positions directly, and one test replays a whole simulated bot match and compares the counter's
 * totals with a separate count over the recording. MissionRuntimeProgressTracker is driven inside
 * a scene: missions are handed over, a match begins, snapshots are published through the session
 * service, and the match is completed or discarded. Progress is then read from
 * MissionProgressStore, while toasts land in recording overlays that are checked after frames have
 * been stepped.
 */
using System.Collections;
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Tests.Backend;
using VaskKrevlin.Game.Tests.Session;

namespace VaskKrevlin.Game.Tests.Match;

/// <summary>A bot-against-bot match of the simulation, every snapshot kept.</summary>
internal static class RecordedBotMatch
{
    /// <summary>
    /// Ticks the simulation until it yields a winner or maxTicks is reached. The default limit is
    /// 60 * 60 * 6 = 21,600 ticks, six minutes at 60 ticks a second. Running out of ticks returns
    /// Neutral, so a caller that needs a finished match has to check the winner.
    /// </summary>
    public static (List<NetworkSnapshot> Snapshots, BrickFaction Winner) Play(uint seed, BoardType board = BoardType.Small, int maxTicks = 60 * 60 * 6)
    {
        // Both bots get the same Elo and behaviour settings; only slot, id and Warden differ.
        static ServerBotConfig Bot(NetworkPlayerSlot slot, string warden) => new()
        {
            playerSlot = slot,
            playerId = slot == NetworkPlayerSlot.Top ? "bot-top" : "bot-bottom",
            fixedElo = 1000,
            wardenId = warden,
            behaviour = ServerBotBehaviourSettings.CreateDefault(),
        };

        var config = new ServerSessionConfig
        {
            sessionId = "recorded",
            playerMode = PlayerMode.PvAI,
            gameType = GameType.SingleBall,
            boardType = board,
            maxPlayers = 2,
            tickRate = 60,
            snapshotRate = 60,
            matchSeed = seed,
            bottomManualAbilityKind = WardenAbilityKind.Missile,
            topManualAbilityKind = WardenAbilityKind.Equaliser,
            botConfigs = [Bot(NetworkPlayerSlot.Bottom, "missile"), Bot(NetworkPlayerSlot.Top, "equalizer")],
        };
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(10);
        var snapshots = new List<NetworkSnapshot>();
        for (var i = 0; i < maxTicks; i++)
        {
            // Ticks are 16 bits wide, so a limit above 65,536 would make them wrap round to 0. The
            // default limit stays below that.
            var tick = unchecked((ushort)i);
            simulation.Tick(tick);
            // Added before the result is asked for, so the snapshot of the deciding tick is part
            // of the recording.
            snapshots.Add(simulation.BuildSnapshot(tick));
            if (simulation.TryConsumeMatchResult(out var winner))
            {
                return (snapshots, winner);
            }
        }

        return (snapshots, BrickFaction.Neutral);
    }
}

public sealed class MissionMatchCounterTests
{
    /// <summary>
    /// Gives each metric its own mission. The target of a million is far beyond what a match can
    /// reach, which matters because a mission already at its target is not tracked and its metric
    /// would stay at zero.
    /// </summary>
    private static ActiveMissionsResult EveryMetric(int target = 1_000_000) =>
        Missions.Set("d", "w", MissionMetricIds.All.Select((m, i) => Missions.Mission(Missions.Id(i), target: target, metric: m)).ToArray());

    private static MissionMatchCounter Counter(NetworkPlayerSlot local = NetworkPlayerSlot.Bottom)
    {
        var counter = new MissionMatchCounter { LocalSlot = local };
        counter.RebuildTrackedMetrics(EveryMetric(), Missions.Now, _ => 0);
        return counter;
    }

    [Theory]
    [InlineData(3u, NetworkPlayerSlot.Bottom)]
    [InlineData(11u, NetworkPlayerSlot.Top)]
    [InlineData(1u, NetworkPlayerSlot.Bottom)]
    public void ARecordedBotMatchCountsEveryMetric(uint seed, NetworkPlayerSlot local)
    {
        var (snapshots, winner) = RecordedBotMatch.Play(seed, BoardType.Standard);
        // Neutral would mean the recording stopped at the tick limit, and the completion and
        // victory counts below would then describe no real result.
        Assert.NotEqual(BrickFaction.Neutral, winner);
        // The top slot plays for Red and the bottom slot for Blue; falls and brick events are
        // matched by faction, paddle hits by slot.
        var localFaction = local == NetworkPlayerSlot.Top ? BrickFaction.Red : BrickFaction.Blue;
        var counter = Counter(local);
        foreach (var snapshot in snapshots)
        {
            // Each snapshot twice, as a client may receive it: its events count once.
            counter.ApplySnapshot(snapshot);
            counter.ApplySnapshot(snapshot);
            // The paddle array holds the bottom player at 0 and the top player at 1. Positions are
            // in thousandths, so a positionX of 1250 becomes 1.25.
            var paddle = snapshot.paddles![local == NetworkPlayerSlot.Top ? 1 : 0];
            counter.ApplyWardenPosition(new Vector3(paddle.positionX / 1000f, paddle.positionY / 1000f, 0f));
        }

        counter.CompleteMatch(winner == localFaction);

        // The expected counts, worked out from the whole recording at once.
        var events = snapshots.SelectMany(s => (s.gameplayEvents ?? []).Select(e => (Snapshot: s, Event: e))).ToList();
        // For a paddle hit, subjectId holds the slot of the player who returned the ball.
        var returns = events.Where(x => x.Event.eventKind == (byte)NetworkGameplayEventKind.PaddleHit && x.Event.subjectId == (byte)local).ToList();
        // Both bounds belong to the centre: 350 and 650 count, 349 and 651 do not. The remaining
        // returns are expected as cap returns.
        var centre = returns.Count(x => x.Event.amount is >= 350 and <= 650);
        int run = 0, longest = 0;
        // Walks the events in order to find the longest run of own returns. A fall at either end
        // sets the run back to 0, while the opponent's hits leave it alone.
        foreach (var (_, e) in events)
        {
            if (e.eventKind == (byte)NetworkGameplayEventKind.Fallout)
            {
                run = 0;
            }
            else if (e.eventKind == (byte)NetworkGameplayEventKind.PaddleHit && e.subjectId == (byte)local)
            {
                longest = Math.Max(longest, ++run);
            }
        }

        // A brick event does not say who caused it, so the credit goes to the faction of its ball.
        // Ball and brick are looked up in the snapshot that carried the event, because both can
        // change later in the match. Single makes the test fail if either is missing there or
        // appears twice.
        var brickEvents = events
            .Where(x => x.Event.eventKind is (byte)NetworkGameplayEventKind.BrickDamaged or (byte)NetworkGameplayEventKind.BrickHealed or (byte)NetworkGameplayEventKind.BrickConverted)
            .Select(x => (Kind: (NetworkGameplayEventKind)x.Event.eventKind, x.Event.amount,
                Faction: NetworkSnapshotDecoder.GetFaction(x.Snapshot.balls!.Single(b => b.ballId == x.Event.ballId)),
                Tier: NetworkSnapshotDecoder.GetTier(x.Snapshot.bricks!.Single(b => b.brickId == x.Event.subjectId))))
            .Where(x => x.Faction == localFaction)
            .ToList();
        // Only heals are left out, so the amount of a conversion counts as damage as well as the
        // conversion being counted below. A null tier means all tiers.
        int Damage(BrickTier? tier) => brickEvents.Where(x => x.Kind != NetworkGameplayEventKind.BrickHealed && (tier == null || x.Tier == tier)).Sum(x => x.amount);
        int Healed(BrickTier? tier) => brickEvents.Where(x => x.Kind == NetworkGameplayEventKind.BrickHealed && (tier == null || x.Tier == tier)).Sum(x => x.amount);
        // Counts events where the two functions above sum amounts: one conversion with an amount
        // of 40 adds 1 here and 40 to the damage.
        int Converted(BrickTier? tier) => brickEvents.Count(x => x.Kind == NetworkGameplayEventKind.BrickConverted && (tier == null || x.Tier == tier));
        var activations = 0;
        // Holds the last state seen for each ability id, so that an ability which stays active
        // over many snapshots counts once. Active, Active, another state, Active gives two
        // activations, and an ability first seen as Active counts too.
        var last = new Dictionary<byte, byte>();
        foreach (var s in snapshots)
        {
            foreach (var a in (s.abilities ?? []).Where(a => a.playerSlot == (byte)local))
            {
                if (a.state == (byte)WardenAbilityState.Active && (!last.TryGetValue(a.abilityId, out var before) || before != (byte)WardenAbilityState.Active))
                {
                    activations++;
                }

                last[a.abilityId] = a.state;
            }
        }

        // Travel is summed in tenths of a unit and rounded down once at the end. Rounding each
        // step would lose nearly all of it, since a single tick moves a paddle only a little.
        var tenths = 0.0;
        for (var i = 1; i < snapshots.Count; i++)
        {
            var a = snapshots[i - 1].paddles![local == NetworkPlayerSlot.Top ? 1 : 0];
            var b = snapshots[i].paddles![local == NetworkPlayerSlot.Top ? 1 : 0];
            tenths += 10.0 * Vector2.Distance(new Vector2(a.positionX / 1000f, a.positionY / 1000f), new Vector2(b.positionX / 1000f, b.positionY / 1000f));
        }

        // The small addition keeps a sum such as 14.9999999, which is 15 but for floating-point
        // error, from being cut to 14.
        var travel = (int)Math.Floor(tenths + 1e-6);

        (string, int)[] expected =
        [
            (MissionMetricIds.MatchCompletion, 1),
            (MissionMetricIds.MatchVictory, winner == localFaction ? 1 : 0),
            (MissionMetricIds.CompletionWithReturns, returns.Count > 4 ? 1 : 0),
            (MissionMetricIds.KrevlinReturns, returns.Count),
            (MissionMetricIds.CentreReturns, centre),
            (MissionMetricIds.CapReturns, returns.Count - centre),
            (MissionMetricIds.MaxConsecutiveReturns, longest),
            (MissionMetricIds.ActualBrickDamage, Damage(null)),
            (MissionMetricIds.Tier1BrickDamage, Damage(BrickTier.Tier1)),
            (MissionMetricIds.Tier2BrickDamage, Damage(BrickTier.Tier2)),
            (MissionMetricIds.Tier3BrickDamage, Damage(BrickTier.Tier3)),
            (MissionMetricIds.BricksConverted, Converted(null)),
            (MissionMetricIds.Tier1BricksConverted, Converted(BrickTier.Tier1)),
            (MissionMetricIds.Tier2BricksConverted, Converted(BrickTier.Tier2)),
            (MissionMetricIds.Tier3BricksConverted, Converted(BrickTier.Tier3)),
            (MissionMetricIds.FriendlyBrickHealthRestored, Healed(null)),
            (MissionMetricIds.Tier1BrickHealthRestored, Healed(BrickTier.Tier1)),
            (MissionMetricIds.Tier2BrickHealthRestored, Healed(BrickTier.Tier2)),
            (MissionMetricIds.Tier3BrickHealthRestored, Healed(BrickTier.Tier3)),
            (MissionMetricIds.CourtFalls, events.Count(x => x.Event.eventKind == (byte)NetworkGameplayEventKind.Fallout && x.Event.subjectId == (byte)localFaction)),
            (MissionMetricIds.AbilityActivations, activations),
            (MissionMetricIds.WardenTravelDistance, travel),
        ];
        // Compared as a sequence, so the rows above must stand in the same order as
        // MissionMetricIds.All, and a metric added there needs its row at the same place.
        Assert.Equal(expected, MissionMetricIds.All.Select(m => (m, counter.Get(m))));

        // The match was a real one: the metrics that matter most are not all zero.
        Assert.True(returns.Count > 4 && Damage(null) > 0 && Converted(null) > 0 && travel > 0 && activations > 0, $"returns {returns.Count}, damage {Damage(null)}, conversions {Converted(null)}, travel {travel}, activations {activations}");
    }

    [Fact]
    public void OnlyTrackedMetricsCountButReturnsForTheCompletionTestAlwaysDo()
    {
        var counter = new MissionMatchCounter();
        counter.RebuildTrackedMetrics(Missions.Set("d", "w", Missions.Mission("a", metric: MissionMetricIds.CompletionWithReturns, target: 5)), Missions.Now, _ => 0);
        // The ids rise from 1 because an event with an older id is ignored. LocalSlot is left at
        // its default, under which hits by slot 1 are the player's own.
        var hits = Enumerable.Range(1, 5).Select(i => new NetworkGameplayEventState { eventId = (uint)i, eventKind = (byte)NetworkGameplayEventKind.PaddleHit, subjectId = 1, amount = 350 }).ToArray();
        counter.ApplySnapshot(new NetworkSnapshot { gameplayEvents = hits });
        counter.CompleteMatch(false);
        // Five returns are enough for the completion metric, which becomes 1 for the match and not
        // 5. KrevlinReturns has no mission and stays 0, yet MatchReturns still reaches 5, since
        // the completion test depends on it.
        Assert.Equal((1, 0, 5), (counter.Get(MissionMetricIds.CompletionWithReturns), counter.Get(MissionMetricIds.KrevlinReturns), counter.MatchReturns));
    }

    /// <summary>
    /// Each row changes one thing about an otherwise open mission. An end time equal to the current
    /// time already counts as ended, and a metric of only spaces counts as none.
    /// </summary>
    public static TheoryData<string, AccountMission, bool> TrackedCases => new()
    {
        { "open", Missions.Mission("a"), true },
        { "claimed", Missions.Mission("a", claimed: true), false },
        { "ended", Missions.Mission("a", endsAt: Missions.Now), false },
        { "at target on the backend", Missions.Mission("a", progress: 3), false },
        { "at target on the device", Missions.Mission("b"), false },
        { "blank metric", Missions.Mission("a", metric: " "), false },
    };

    [Theory]
    [MemberData(nameof(TrackedCases))]
    public void WhatIsTracked(string name, AccountMission mission, bool tracked)
    {
        var counter = new MissionMatchCounter();
        // The lookup stands for progress stored on the device and returns 3 for "b" alone. That
        // keeps the device row apart from the row where the mission itself carries the progress.
        counter.RebuildTrackedMetrics(Missions.Set("d", "w", mission), Missions.Now, id => id == "b" ? 3 : 0);
        Assert.True(tracked == counter.AnyTracked, name);
    }

    [Fact]
    public void EdgesOfTheCountingRules()
    {
        var counter = Counter();
        NetworkGameplayEventState Hit(uint id, byte slot, ushort amount) => new() { eventId = id, eventKind = (byte)NetworkGameplayEventKind.PaddleHit, subjectId = slot, amount = amount };
        NetworkGameplayEventState Fall(uint id, byte end) => new() { eventId = id, eventKind = (byte)NetworkGameplayEventKind.Fallout, subjectId = end };
        // Slot 1 has four hits: 350 and 650 are centre, 651 and 0 are cap. Hit 3 belongs to slot 2
        // and counts nowhere, but does not break the run either. Hits 1, 2 and 4 therefore make a
        // run of 3, the fall ends it, and hit 6 starts again at 1. Of the two falls, at different
        // ends, one counts as the player's.
        counter.ApplySnapshot(new NetworkSnapshot { gameplayEvents = [Hit(1, 1, 350), Hit(2, 1, 650), Hit(3, 2, 500), Hit(4, 1, 651), Fall(5, 1), Hit(6, 1, 0), Fall(7, 0)] });
        // A brick event whose ball or brick is not in the snapshot counts nothing.
        counter.ApplySnapshot(new NetworkSnapshot { gameplayEvents = [new() { eventId = 8, eventKind = (byte)NetworkGameplayEventKind.BrickDamaged, ballId = 9, subjectId = 3, amount = 50 }] });
        // An older id arriving late is not counted.
        counter.ApplySnapshot(new NetworkSnapshot { gameplayEvents = [Hit(2, 1, 500)] });
        Assert.Equal(
            [(MissionMetricIds.KrevlinReturns, 4), (MissionMetricIds.CentreReturns, 2), (MissionMetricIds.CapReturns, 2), (MissionMetricIds.CourtFalls, 1), (MissionMetricIds.ActualBrickDamage, 0)],
            new[] { MissionMetricIds.KrevlinReturns, MissionMetricIds.CentreReturns, MissionMetricIds.CapReturns, MissionMetricIds.CourtFalls, MissionMetricIds.ActualBrickDamage }.Select(m => (m, counter.Get(m))));
        Assert.Equal(3, counter.MaxConsecutiveReturns);

        // The first two moves give 1.8 tenths. The null position breaks the path, so the jump to 5
        // adds nothing, and the last move gives 2.5. Together that is 4.3, read as 4; rounding
        // each stretch by itself would give only 1 + 2 = 3.
        counter.ApplyWardenPosition(Vector3.Zero);
        counter.ApplyWardenPosition(new Vector3(0.09f, 0, 0));
        counter.ApplyWardenPosition(new Vector3(0.18f, 0, 0));
        counter.ApplyWardenPosition(null);
        counter.ApplyWardenPosition(new Vector3(5f, 0, 0));
        counter.ApplyWardenPosition(new Vector3(5.25f, 0, 0));
        // Parts of a tenth carry from frame to frame; a frame without a Warden moves nothing.
        Assert.Equal(4, counter.Get(MissionMetricIds.WardenTravelDistance));
    }
}

public sealed class MissionRuntimeProgressTrackerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so prefs, scene, fakes and
    /// tracker are not shared. Field initialisers run from top to bottom, which opens the prefs
    /// scope before the scene is built, and Dispose closes it after the case.
    /// </summary>
    private readonly StartupPrefsScope prefs = new(playerClient: false);
    private readonly SessionScene session = new();
    private readonly FakeManager manager = new();
    private readonly RecordingOverlay overlay = new();
    private readonly RecordingCurrencyOverlay currency = new();
    private readonly MissionRuntimeProgressTracker tracker;

    public MissionRuntimeProgressTrackerTests()
    {
        // A clock that stands still at Missions.Now lets a test decide exactly when a mission
        // ends.
        session.Scene.Time.Clock = new TestClock(Missions.Now);
        var holder = session.Scene.CreateObject("Tracker", session.Service.Transform);
        // The holder stays inactive while the tracker's references are set, so the tracker only
        // becomes active once it is fully wired.
        holder.SetActive(false);
        tracker = holder.AddComponent<MissionRuntimeProgressTracker>();
        tracker.vaskKrevlinManager = manager;
        tracker.missionProgressOverlayController = overlay;
        tracker.matchCurrencyGainOverlayController = currency;
        // The tracker's player is the bottom one in these tests, so Blue as winner means a win.
        manager.BottomPlayerPaddle = session.Paddles[0];
        holder.SetActive(true);
    }

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// Builds centre returns by slot 1 with rising ids from firstId. Ids already seen in the match
    /// are not counted again, so a test picks firstId to make events new or repeated.
    /// </summary>
    private static NetworkSnapshot Returns(uint firstId, int count) => new()
    {
        gameplayEvents = Enumerable.Range(0, count).Select(i => new NetworkGameplayEventState { eventId = firstId + (uint)i, eventKind = (byte)NetworkGameplayEventKind.PaddleHit, subjectId = 1, amount = 500 }).ToArray(),
    };

    /// <summary>
    /// Lets work that runs over frames, such as the overlay's routine, take place. A check that no
    /// toast was played would prove little without it.
    /// </summary>
    private void Frames(int count = 3)
    {
        for (var i = 0; i < count; i++)
        {
            session.Scene.Step(1f / 60f);
        }
    }

    [Fact]
    public void ACompletedMatchStoresProgressUpToTheTargetAndPlaysTheToast()
    {
        var returns = Missions.Mission(Missions.Id(1), target: 5, metric: MissionMetricIds.KrevlinReturns);
        var alsoReturns = Missions.Mission(Missions.Id(2), progress: 1, target: 10, metric: MissionMetricIds.KrevlinReturns);
        var done = Missions.Mission(Missions.Id(3), progress: 2, target: 2, metric: MissionMetricIds.KrevlinReturns);
        var play = Missions.Mission(Missions.Id(4), target: 3, metric: MissionMetricIds.MatchCompletion);
        MissionProgressStore.SetProgress(Missions.Id(4), 1);
        tracker.HandleActiveMissionsChanged(Missions.Set("d", "w", returns, alsoReturns, done, play));

        tracker.BeginMatch(false);
        Assert.True(tracker.IsCounting);
        session.Service.PublishAppliedSnapshot(Returns(1, 4));
        // Ids 1 to 4 are repeated and only 5 to 7 are new, so the match has 7 returns and not 11.
        session.Service.PublishAppliedSnapshot(Returns(1, 7));
        tracker.CompleteMatch(BrickFaction.Blue);

        // Mission 1 goes from 0 to 7 but is held at its target of 5. Mission 2 starts from the
        // backend's 1 and reaches 8. Mission 3 was already at its target, so nothing is stored for
        // it. Mission 4 adds one completed match to the 1 stored on the device.
        Assert.Equal([5, 8, 0, 2], new[] { 1, 2, 3, 4 }.Select(i => MissionProgressStore.GetProgress(Missions.Id(i))));
        Frames();
        // All changes of the match arrive in one play, not one toast for each mission, and the
        // finished mission 3 is left out.
        var shown = Assert.Single(overlay.Plays);
        Assert.Equal([(Missions.Id(1), 0, 5, true), (Missions.Id(2), 1, 8, false), (Missions.Id(4), 1, 2, false)], shown.Select(c => (c.Mission.AssignmentId, c.PreviousProgress, c.CurrentProgress, c.CompletedNow)));
        // Not a rewarded match: no currency toast.
        Assert.Empty(currency.Plays);
    }

    [Fact]
    public void ReturningHomeOrAnEndedMissionStoresNothing()
    {
        var expiring = Missions.Mission(Missions.Id(1), target: 5, metric: MissionMetricIds.KrevlinReturns, endsAt: Missions.Now.AddSeconds(1));
        tracker.HandleActiveMissionsChanged(Missions.Set("d", "w", expiring));
        tracker.BeginMatch(false);
        session.Service.PublishAppliedSnapshot(Returns(1, 3));
        tracker.DiscardMatchProgress();
        Assert.Equal(0, MissionProgressStore.GetProgress(Missions.Id(1)));

        tracker.BeginMatch(false);
        // The ids go on from 10, so they are newer than those of the discarded match.
        session.Service.PublishAppliedSnapshot(Returns(10, 3));
        ((TestClock)session.Scene.Time.Clock).Now = Missions.Now.AddSeconds(2);
        // The mission was open when the match began, but it ended after one second and the clock
        // now stands at two. The end time is judged again at completion, so the three returns are
        // dropped.
        tracker.CompleteMatch(BrickFaction.Blue);
        Frames();
        Assert.Equal(0, MissionProgressStore.GetProgress(Missions.Id(1)));
        Assert.Empty(overlay.Plays);
    }

    [Fact]
    public void MissionsThatArriveDuringAMatchCountFromThenOn()
    {
        tracker.BeginMatch(false);
        // Without missions there is nothing to track, so a match in progress is not counted.
        Assert.False(tracker.IsCounting);
        session.Service.PublishAppliedSnapshot(Returns(1, 2));
        tracker.HandleActiveMissionsChanged(Missions.Set("d", "w", Missions.Mission(Missions.Id(1), target: 9, metric: MissionMetricIds.KrevlinReturns)));
        Assert.True(tracker.IsCounting);
        session.Service.PublishAppliedSnapshot(Returns(3, 3));
        tracker.CompleteMatch(BrickFaction.Red);
        // Only ids 3 to 5 came after the mission. The two earlier returns are not added
        // afterwards, or this would be 5.
        Assert.Equal(3, MissionProgressStore.GetProgress(Missions.Id(1)));
    }

    [Fact]
    public void TheWardensTravelIsCountedOncePerFrame()
    {
        tracker.HandleActiveMissionsChanged(Missions.Set("d", "w", Missions.Mission(Missions.Id(1), target: 1000, metric: MissionMetricIds.WardenTravelDistance)));
        tracker.BeginMatch(false);
        // Gives the counter its starting position; the moves that follow are measured from it.
        Frames(1);
        session.Paddles[0].Transform.Position += new Vector3(1.25f, 0, 0);
        Frames(1);
        session.Paddles[0].Transform.Position += new Vector3(0.25f, 0, 0);
        Frames(1);
        // The moves give 12.5 and 2.5 tenths, 15 in all. Rounding down in each frame would give 12
        // + 2 = 14.
        Assert.Equal(15, tracker.Counter.Get(MissionMetricIds.WardenTravelDistance));
    }

    /// <summary>
    /// A null first value means there is no rewarded match source at all, and a null last value
    /// means no toast is expected. For a rewarded match a win gives 25 and a loss 15.
    /// </summary>
    public static TheoryData<bool?, BrickFaction, int?> CurrencyCases => new()
    {
        { true, BrickFaction.Blue, 25 },
        { true, BrickFaction.Red, 15 },
        { false, BrickFaction.Blue, null },
        { null, BrickFaction.Blue, null },
    };

    [Theory]
    [MemberData(nameof(CurrencyCases))]
    public void TheCurrencyToastFollowsOnlyMatchesTheBackendRewards(bool? rewarded, BrickFaction winner, int? gain)
    {
        manager.PlayerMode = PlayerMode.OnlinePvP;
        tracker.rewardedMatchSource = rewarded is { } value ? new RewardedSource(value) : null;
        tracker.BeginMatch(true);
        tracker.CompleteMatch(winner);
        Frames();
        if (gain == null)
        {
            Assert.Empty(currency.Plays);
            return;
        }

        // No account state is attached in this test, so the toast counts from a balance of 0.
        Assert.Equal((0, gain.Value), Assert.Single(currency.Plays));
    }

    [Fact]
    public void A_second_rewarded_match_before_the_account_is_loaded_again_counts_on_from_the_first_toast()
    {
        var root = session.Scene.CreateObject("Backend");
        // Kept inactive until the state provider has its handshake provider, as with the tracker's
        // holder.
        root.SetActive(false);
        var state = root.AddComponent<ApplicationStateProvider>();
        state.startupHandshakeProvider = root.AddComponent<StartupHandshakeProvider>();
        using (Log.Capture())
        {
            root.SetActive(true);
        }

        var account = Accounts.Account();
        // Builds the same account each time with only the shard balance changed, so a difference
        // between toasts can come from nothing else.
        AccountBootstrapResult Loaded(int shards) => new(false, account.Player, [new AccountWalletBalance(account.Player!.PlayerId, "circuit_shard", shards, Accounts.Now)], [], account.RankState, account.Loadout);
        var loaded = Loaded(500);
        state.State.Apply(Accounts.Session(), loaded);
        tracker.applicationStateProvider = state;
        manager.PlayerMode = PlayerMode.OnlinePvP;
        tracker.rewardedMatchSource = new RewardedSource(true);
        void Play(BrickFaction winner)
        {
            tracker.BeginMatch(true);
            tracker.CompleteMatch(winner);
            Frames();
        }

        Play(BrickFaction.Blue);
        // A saved loadout replaces the account without loading its wallets again.
        state.State.Apply(Accounts.Session(), loaded.WithInventory(new AccountInventoryResult(loaded.Wallets.ToArray(), [], loaded.Loadout)));
        Play(BrickFaction.Red);
        // A load brings what the services paid; the next toast counts from there.
        state.State.Apply(Accounts.Session(), Loaded(540));
        Play(BrickFaction.Blue);
        // Each pair is the balance before the gain, then the gain. The saved loadout still carries
        // the old wallet of 500, yet the second toast starts at 500 + 25 = 525. The loaded 540
        // equals 525 + 15, and the third toast starts there without adding the earlier gains a
        // second time.
        Assert.Equal([(500, 25), (525, 15), (540, 25)], currency.Plays);
    }

    [Fact]
    public void A_match_no_longer_rewarded_when_it_ends_plays_no_currency_toast()
    {
        // Rewarded when it began (matchmade), not when it ended (its server was lost before any result).
        var source = new ChangingRewardedSource { IsBackendRewardedMatch = true };
        manager.PlayerMode = PlayerMode.OnlinePvP;
        tracker.rewardedMatchSource = source;
        tracker.BeginMatch(true);
        source.IsBackendRewardedMatch = false;
        // The source has to be asked again here: an answer remembered from BeginMatch would play a
        // toast for a match that pays nothing.
        tracker.CompleteMatch(BrickFaction.Neutral);
        Frames();
        Assert.Empty(currency.Plays);
    }

    /// <summary>
    /// Has a settable flag so the answer can change in the middle of a match, which the fixed
    /// RewardedSource record does not offer.
    /// </summary>
    private sealed class ChangingRewardedSource : IRewardedMatchSource
    {
        public bool IsBackendRewardedMatch { get; set; }
    }

    private sealed class RecordingOverlay : IMissionProgressOverlay
    {
        public List<MissionProgressChange[]> Plays { get; } = new();

        public IEnumerator PlayRoutine(MissionProgressChange[] changes)
        {
            // As an iterator, this body runs only when the routine is first advanced. A play is
            // therefore recorded only if the tracker really runs the routine, not when it merely
            // calls the method.
            Plays.Add(changes);
            yield return null;
        }
    }

    private sealed class RecordingCurrencyOverlay : IMatchCurrencyGainOverlay
    {
        public List<(int Balance, int Gain)> Plays { get; } = new();

        /// <summary>
        /// A plain method, so unlike the routine above it records at the moment of the call.
        /// </summary>
        public void Play(int currentBalance, int gain) => Plays.Add((currentBalance, gain));
    }

    private sealed record RewardedSource(bool IsBackendRewardedMatch) : IRewardedMatchSource;
}
