using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// The counting of one match's mission metrics from applied snapshots and the local Warden's travel, apart from
/// the scene: the tracker feeds it, and tests feed it a recorded match. Only tracked metrics are counted.
/// </summary>
public sealed class MissionMatchCounter
{
    private readonly Dictionary<string, int> counters = new(StringComparer.Ordinal);
    private readonly HashSet<string> trackedMetrics = new(StringComparer.Ordinal);
    private readonly Dictionary<WardenAbilityKind, WardenAbilityState> localAbilityStates = new();
    private int currentRallyReturns;
    private int maxConsecutiveReturns;
    private int matchReturns;
    private Vector3 previousWardenPosition;
    private bool hasPreviousWardenPosition;
    private double travelRemainder;
    private uint lastHandledGameplayEventId;

    /// <summary>The local player's side: Top only for the top player of an online match.</summary>
    public NetworkPlayerSlot LocalSlot { get; set; } = NetworkPlayerSlot.Bottom;

    public IReadOnlyDictionary<string, int> Counters => counters;

    public IReadOnlyCollection<string> TrackedMetrics => trackedMetrics;

    public bool AnyTracked => trackedMetrics.Count > 0;

    /// <summary>Longest run of local returns without a fallout in the match.</summary>
    public int MaxConsecutiveReturns => maxConsecutiveReturns;

    /// <summary>Local returns in the match, counted whether or not a returns mission is tracked.</summary>
    public int MatchReturns => matchReturns;

    public int Get(string metric) => counters.TryGetValue(metric, out var value) ? value : 0;

    public bool IsTracked(string metric) => trackedMetrics.Contains(metric);

    public bool IsLocalFaction(BrickFaction faction) =>
        LocalSlot == NetworkPlayerSlot.Top ? faction == BrickFaction.Red : faction == BrickFaction.Blue;

    /// <summary>
    /// The metrics of every present, unclaimed mission that has not ended and is not yet done on this device.
    /// </summary>
    public void RebuildTrackedMetrics(ActiveMissionsResult? missions, DateTimeOffset nowUtc, Func<string, int> savedProgress)
    {
        trackedMetrics.Clear();
        if (missions == null)
        {
            return;
        }

        foreach (var mission in missions.Missions)
        {
            if (mission == null || mission.IsClaimed || mission.IsExpired(nowUtc) || string.IsNullOrWhiteSpace(mission.Definition?.Metric))
            {
                continue;
            }

            if (MissionRules.EffectiveProgress(mission, savedProgress(mission.AssignmentId)) < Math.Max(1, mission.Target))
            {
                trackedMetrics.Add(mission.Definition.Metric);
            }
        }
    }

    /// <summary>Forgets everything the match counted.</summary>
    public void Reset()
    {
        counters.Clear();
        localAbilityStates.Clear();
        currentRallyReturns = 0;
        maxConsecutiveReturns = 0;
        matchReturns = 0;
        hasPreviousWardenPosition = false;
        travelRemainder = 0;
        lastHandledGameplayEventId = 0;
    }

    public void Add(string metric, int amount)
    {
        if (amount > 0 && trackedMetrics.Contains(metric))
        {
            // Saturates: a counter is only ever compared with a target.
            counters[metric] = counters.TryGetValue(metric, out var value) ? (int)Math.Min((long)value + amount, int.MaxValue) : amount;
        }
    }

    public void Maximum(string metric, int value)
    {
        if (value > 0 && trackedMetrics.Contains(metric))
        {
            counters[metric] = Math.Max(counters.TryGetValue(metric, out var current) ? current : 0, value);
        }
    }

    /// <summary>Counts one applied snapshot: its new gameplay events, then the local abilities' activations.</summary>
    public void ApplySnapshot(in NetworkSnapshot snapshot)
    {
        if (snapshot.gameplayEvents is { } events)
        {
            foreach (var e in events)
            {
                // Received snapshots can carry an event again; each counts once.
                if (e.eventId <= lastHandledGameplayEventId)
                {
                    continue;
                }

                lastHandledGameplayEventId = e.eventId;
                CountEvent(e, snapshot);
            }
        }

        if (snapshot.abilities is { } abilities)
        {
            foreach (var ability in abilities)
            {
                if (ability.playerSlot != (byte)LocalSlot)
                {
                    continue;
                }

                var kind = (WardenAbilityKind)ability.abilityId;
                var state = (WardenAbilityState)ability.state;
                var seen = localAbilityStates.TryGetValue(kind, out var last);
                if (state == WardenAbilityState.Active && (!seen || last != WardenAbilityState.Active))
                {
                    Add(MissionMetricIds.AbilityActivations, 1);
                }

                localAbilityStates[kind] = state;
            }
        }
    }

    /// <summary>
    /// The local Warden's position in this frame (null without a Warden). Travel counts in tenths of a unit, and
    /// the part of a tenth left over carries to the next frame: a Warden moves about 0.08 units a frame at full
    /// speed, so rounding each frame down by itself would never count anything.
    /// </summary>
    public void ApplyWardenPosition(Vector3? position)
    {
        if (position is not { } current)
        {
            hasPreviousWardenPosition = false;
            return;
        }

        if (hasPreviousWardenPosition)
        {
            travelRemainder += 10.0 * Vector3.Distance(previousWardenPosition, current);
            var whole = Math.Floor(travelRemainder);
            travelRemainder -= whole;
            Add(MissionMetricIds.WardenTravelDistance, (int)Math.Min(whole, int.MaxValue));
        }

        previousWardenPosition = current;
        hasPreviousWardenPosition = true;
    }

    /// <summary>The end-of-match metrics.</summary>
    public void CompleteMatch(bool localPlayerWon)
    {
        Add(MissionMetricIds.MatchCompletion, 1);
        if (localPlayerWon)
        {
            Add(MissionMetricIds.MatchVictory, 1);
        }

        // Returns are counted for this whether or not a returns mission is tracked.
        if (trackedMetrics.Contains(MissionMetricIds.CompletionWithReturns) && matchReturns > 4)
        {
            Add(MissionMetricIds.CompletionWithReturns, 1);
        }

        if (trackedMetrics.Contains(MissionMetricIds.MaxConsecutiveReturns))
        {
            Maximum(MissionMetricIds.MaxConsecutiveReturns, maxConsecutiveReturns);
        }
    }

    private void CountEvent(in NetworkGameplayEventState e, in NetworkSnapshot snapshot)
    {
        switch ((NetworkGameplayEventKind)e.eventKind)
        {
            case NetworkGameplayEventKind.PaddleHit:
                if (e.subjectId == (byte)LocalSlot)
                {
                    CountReturn(e.amount / 1000f);
                }

                break;
            case NetworkGameplayEventKind.BrickDamaged:
            case NetworkGameplayEventKind.BrickHealed:
            case NetworkGameplayEventKind.BrickConverted:
                CountBrickEvent(e, snapshot);
                break;
            case NetworkGameplayEventKind.Fallout:
                currentRallyReturns = 0;
                if (IsLocalFaction((BrickFaction)e.subjectId))
                {
                    Add(MissionMetricIds.CourtFalls, 1);
                }

                break;
        }
    }

    private void CountReturn(float strikePoint)
    {
        Add(MissionMetricIds.KrevlinReturns, 1);
        matchReturns++;
        currentRallyReturns++;
        maxConsecutiveReturns = Math.Max(maxConsecutiveReturns, currentRallyReturns);
        Add(strikePoint is >= 0.35f and <= 0.65f ? MissionMetricIds.CentreReturns : MissionMetricIds.CapReturns, 1);
    }

    private void CountBrickEvent(in NetworkGameplayEventState e, in NetworkSnapshot snapshot)
    {
        if (!TryFindBallFaction(snapshot, e.ballId, out var faction) || !TryFindBrickTier(snapshot, e.subjectId, out var tier) || !IsLocalFaction(faction))
        {
            return;
        }

        int amount = e.amount;
        switch ((NetworkGameplayEventKind)e.eventKind)
        {
            case NetworkGameplayEventKind.BrickHealed:
                Add(MissionMetricIds.FriendlyBrickHealthRestored, amount);
                Add(HealingMetric(tier), amount);
                break;
            case NetworkGameplayEventKind.BrickDamaged:
                Add(MissionMetricIds.ActualBrickDamage, amount);
                Add(DamageMetric(tier), amount);
                break;
            default:
                Add(MissionMetricIds.ActualBrickDamage, amount);
                Add(DamageMetric(tier), amount);
                Add(MissionMetricIds.BricksConverted, 1);
                Add(ConversionMetric(tier), 1);
                break;
        }
    }

    private static bool TryFindBallFaction(in NetworkSnapshot snapshot, byte ballId, out BrickFaction faction)
    {
        if (snapshot.balls != null)
        {
            foreach (var ball in snapshot.balls)
            {
                if (ball.ballId == ballId)
                {
                    faction = NetworkSnapshotDecoder.GetFaction(ball);
                    return true;
                }
            }
        }

        faction = BrickFaction.Neutral;
        return false;
    }

    private static bool TryFindBrickTier(in NetworkSnapshot snapshot, byte brickId, out BrickTier tier)
    {
        if (snapshot.bricks != null)
        {
            foreach (var brick in snapshot.bricks)
            {
                if (brick.brickId == brickId)
                {
                    tier = NetworkSnapshotDecoder.GetTier(brick);
                    return true;
                }
            }
        }

        tier = BrickTier.Tier1;
        return false;
    }

    public static string DamageMetric(BrickTier tier) => tier switch
    {
        BrickTier.Tier2 => MissionMetricIds.Tier2BrickDamage,
        BrickTier.Tier3 => MissionMetricIds.Tier3BrickDamage,
        _ => MissionMetricIds.Tier1BrickDamage,
    };

    public static string HealingMetric(BrickTier tier) => tier switch
    {
        BrickTier.Tier2 => MissionMetricIds.Tier2BrickHealthRestored,
        BrickTier.Tier3 => MissionMetricIds.Tier3BrickHealthRestored,
        _ => MissionMetricIds.Tier1BrickHealthRestored,
    };

    public static string ConversionMetric(BrickTier tier) => tier switch
    {
        BrickTier.Tier2 => MissionMetricIds.Tier2BricksConverted,
        BrickTier.Tier3 => MissionMetricIds.Tier3BricksConverted,
        _ => MissionMetricIds.Tier1BricksConverted,
    };
}
