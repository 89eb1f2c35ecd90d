namespace VaskKrevlin.Core;

/// <summary>
/// The bot's settings for the three difficulties of a match against the AI. What decides this game is where a
/// Warden meets the ball: a strike wide of its middle sends the ball across the court, through more bricks and off
/// the walls (each bounce adds to its payload), while a square strike sends it straight back along the column it came
/// down. The bot's crossing error is also where it meets the ball, so the harder bots carry a wide one, move and
/// decide faster, serve straighter and use their abilities sooner; the easy bot meets the ball squarely, waits before
/// it serves, aims loosely and seldom uses its ability. Tuned against scripted players with tools/BotMatches.
/// </summary>
public static class BotDifficultySettings
{
    public static ServerBotBehaviourSettings Easy()
    {
        var settings = ServerBotBehaviourSettings.CreateDefault();
        settings.reactionDelaySeconds = 0.6f;
        settings.decisionIntervalSeconds = 0.05f;
        settings.predictionErrorWorldUnits = 0.05f;
        settings.moveSpeedMultiplier = 1f;
        settings.serveAimErrorDegrees = 20f;
        settings.serveTargetingSkill = 0.3f;
        settings.abilityUseChance = 0.15f;
        return settings;
    }

    public static ServerBotBehaviourSettings Normal()
    {
        var settings = ServerBotBehaviourSettings.CreateDefault();
        settings.reactionDelaySeconds = 0.3f;
        settings.decisionIntervalSeconds = 0.1f;
        settings.predictionErrorWorldUnits = 0.8f;
        settings.moveSpeedMultiplier = 0.9f;
        settings.serveAimErrorDegrees = 6f;
        settings.serveTargetingSkill = 0.8f;
        settings.recoveryBias = 0.7f;
        return settings;
    }

    public static ServerBotBehaviourSettings Hard()
    {
        var settings = ServerBotBehaviourSettings.CreateDefault();
        settings.reactionDelaySeconds = 0.2f;
        settings.decisionIntervalSeconds = 0.06f;
        settings.predictionErrorWorldUnits = 1.6f;
        settings.moveSpeedMultiplier = 1f;
        settings.serveAimErrorDegrees = 8f;
        settings.serveTargetingSkill = 1f;
        settings.recoveryBias = 0.9f;
        settings.abilityReactionDelaySeconds = 0.05f;
        settings.abilityDecisionIntervalSeconds = 0.05f;
        settings.defensiveProjectileUseChance = 1f;
        return settings;
    }
}
