/*
 * Lets tutorial code steer a running simulation through pausing, paddle control and ball launches.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>What the tutorial may change in the running simulation; the local bootstrap provides it.</summary>
public interface ITutorialSimulationHooks
{
    /// <summary>
    /// May be null, so callers must check before reading snapshots.
    /// </summary>
    NetworkSnapshotService? SnapshotService { get; }

    void SetTutorialSimulationPaused(bool isPaused);

    void SetTutorialPaddleFrozen(NetworkPlayerSlot playerSlot, bool isFrozen);

    void BeginTutorialFalloutAvoidance(NetworkPlayerSlot playerSlot, float leftTargetX, float rightTargetX, float leftWallX, float rightWallX);

    /// <summary>
    /// Takes no slot, unlike the begin call, so it cannot single out one side.
    /// </summary>
    void EndTutorialFalloutAvoidance();

    void LaunchTutorialHeldBall(NetworkPlayerSlot servingPlayerSlot);

    void LaunchTutorialNeutralBall(Vector2 launchDirection);
}
