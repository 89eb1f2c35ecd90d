using VaskKrevlin.Core;
using VaskKrevlin.Engine;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Composition root of the tick machinery in a match scene: it links the session controller, clock, local loop,
/// sampler, playback, snapshot service and apply driver to each other and to the match's balls, paddles and
/// bricks, turns the session configuration into an authoritative simulation (with a default bot against the AI)
/// and ends the match in the game manager when the loop reports a result. It holds no match state itself.
/// </summary>
public sealed partial class NetworkLocalBootstrap : Component
{
    public const string LocalBotPlayerId = "local-ai";
    public const string LocalBotBehaviourVersion = "local-default";

    public VaskKrevlinManager? vaskKrevlinManager;
    public NetworkSessionController? sessionController;
    public NetworkSimulationClock? simulationClock;

    /// <summary>The session's bots, or one default Top bot for a match against the AI that names none.</summary>
    public static ServerBotConfig[] ResolveBotConfigs(NetworkSessionConfig config)
    {
        if (config.botConfigs is { Length: > 0 })
        {
            return config.botConfigs;
        }

        if (config.playerMode != PlayerMode.PvAI)
        {
            return [];
        }

        return
        [
            new ServerBotConfig
            {
                playerSlot = NetworkPlayerSlot.Top,
                playerId = LocalBotPlayerId,
                fixedElo = 1000,
                rankId = null,
                behaviourVersion = LocalBotBehaviourVersion,
                wardenId = ResolveWardenId(config.topManualAbilityKind),
                wardenSkinId = null,
                behaviour = ServerBotBehaviourSettings.CreateDefault(),
            },
        ];
    }

    public static string ResolveWardenId(WardenAbilityKind abilityKind) => abilityKind switch
    {
        WardenAbilityKind.Missile => VaskSharedIds.Wardens.Missile,
        WardenAbilityKind.Barrage => VaskSharedIds.Wardens.Barrage,
        WardenAbilityKind.Capture => VaskSharedIds.Wardens.Capture,
        WardenAbilityKind.Disrupt => VaskSharedIds.Wardens.Disruptor,
        _ => VaskSharedIds.Wardens.Equalizer,
    };

    /// <summary>Loop result handler: ends the match in the game manager, unless it is no longer running.</summary>
    public void HandleLocalMatchCompleted(BrickFaction winningFaction)
    {
        if (vaskKrevlinManager != null && vaskKrevlinManager.IsMatchActive)
        {
            vaskKrevlinManager.ApplyRemoteGameOver(winningFaction);
        }
    }
}

// Clock and loop control for the match flow.
public sealed partial class NetworkLocalBootstrap
{
    /// <summary>Whenever a match stops: the clock stops running and the loop stops processing ticks.</summary>
    public void StopSimulationTickProcessing()
    {
        simulationClock?.SetAutomaticRun(false);
    }

    public void ResetRuntimeObjects()
    {
    }
}
