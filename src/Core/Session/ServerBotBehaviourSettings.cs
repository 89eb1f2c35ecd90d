/*
 * Carries the numbers that tune a bot, as a plain value type that ServerBotConfig holds in its
 * behaviour field. Nothing here checks ranges, so whoever fills a field is responsible for its
 * value.
 */
namespace VaskKrevlin.Core;

/// <summary>The bot's tuning values.</summary>
public struct ServerBotBehaviourSettings
{
    public float reactionDelaySeconds;
    public float decisionIntervalSeconds;
    public float predictionErrorWorldUnits;
    public float moveSpeedMultiplier;
    public float engageThresholdMultiplier;
    public float serveAimErrorDegrees;
    public float serveTargetingSkill;
    public float serveSetupToleranceWorldUnits;
    public float serveSetupPatienceSeconds;
    public float recoveryBias;
    public float abilityReactionDelaySeconds;
    public float abilityDecisionIntervalSeconds;
    public float abilityUseChance;
    public float abilitySetupPatienceSeconds;
    public float abilityAlignmentTolerance;
    public float defensiveProjectileUseChance;
    public float enemyPositionPredictionSkill;

    /// <summary>
    /// Start from this and override single fields: a default-initialised struct has zero
    /// everywhere, so moveSpeedMultiplier would be 0 instead of 0.8 and abilityUseChance 0 instead
    /// of 0.6. A field added to the struct but not to this initialiser also stays 0.
    /// </summary>
    public static ServerBotBehaviourSettings CreateDefault() => new()
    {
        reactionDelaySeconds = 0.2f,
        decisionIntervalSeconds = 0.14f,
        predictionErrorWorldUnits = 0.25f,
        moveSpeedMultiplier = 0.8f,
        engageThresholdMultiplier = 1f,
        serveAimErrorDegrees = 8f,
        serveTargetingSkill = 0.65f,
        serveSetupToleranceWorldUnits = 0.22f,
        serveSetupPatienceSeconds = 0.8f,
        recoveryBias = 0.55f,
        abilityReactionDelaySeconds = 0.32f,
        abilityDecisionIntervalSeconds = 0.25f,
        abilityUseChance = 0.6f,
        abilitySetupPatienceSeconds = 0.9f,
        abilityAlignmentTolerance = 0.15f,
        defensiveProjectileUseChance = 0.5f,
        enemyPositionPredictionSkill = 0.55f,
    };
}
