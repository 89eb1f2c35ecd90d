/*
 * Names the metrics as constant strings and gathers them in one read-only list. The values are
 * data, not just labels: a definition carries its metric as text, MissionAssignmentCache saves
 * that text, and MissionAssignmentReconciler compares it by exact case. Changing a value therefore
 * leaves cached definitions holding the old text, and nothing in the cache checks a metric against
 * this list when it loads.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The metric ids the client counts; a definition's metric that is not here never advances.</summary>
public static class MissionMetricIds
{
    public const string MatchCompletion = "match_completion";
    public const string MatchVictory = "match_victory";
    public const string CompletionWithReturns = "completion_with_returns";
    public const string KrevlinReturns = "krevlin_returns";
    public const string CentreReturns = "centre_returns";
    public const string CapReturns = "cap_returns";
    public const string MaxConsecutiveReturns = "max_consecutive_returns";
    public const string ActualBrickDamage = "actual_brick_damage";
    public const string Tier1BrickDamage = "tier1_brick_damage";
    public const string Tier2BrickDamage = "tier2_brick_damage";
    public const string Tier3BrickDamage = "tier3_brick_damage";
    public const string BricksConverted = "bricks_converted";
    public const string Tier1BricksConverted = "tier1_bricks_converted";
    public const string Tier2BricksConverted = "tier2_bricks_converted";
    public const string Tier3BricksConverted = "tier3_bricks_converted";
    public const string FriendlyBrickHealthRestored = "friendly_brick_health_restored";
    public const string Tier1BrickHealthRestored = "tier1_brick_health_restored";
    public const string Tier2BrickHealthRestored = "tier2_brick_health_restored";
    public const string Tier3BrickHealthRestored = "tier3_brick_health_restored";
    public const string CourtFalls = "court_falls";
    public const string AbilityActivations = "ability_activations";
    public const string WardenTravelDistance = "warden_travel_distance";

    /// <summary>
    /// Filled by hand, so a new constant has to be added here as well or code that walks the list
    /// will miss it. The wrapper keeps callers from replacing entries.
    /// </summary>
    public static readonly IReadOnlyList<string> All = Array.AsReadOnly(new[]
    {
        MatchCompletion, MatchVictory, CompletionWithReturns, KrevlinReturns, CentreReturns, CapReturns, MaxConsecutiveReturns,
        ActualBrickDamage, Tier1BrickDamage, Tier2BrickDamage, Tier3BrickDamage, BricksConverted, Tier1BricksConverted,
        Tier2BricksConverted, Tier3BricksConverted, FriendlyBrickHealthRestored, Tier1BrickHealthRestored,
        Tier2BrickHealthRestored, Tier3BrickHealthRestored, CourtFalls, AbilityActivations, WardenTravelDistance,
    });
}
