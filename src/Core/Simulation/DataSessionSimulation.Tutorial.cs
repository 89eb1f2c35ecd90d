using System.Numerics;

namespace VaskKrevlin.Core;

// Tutorial overrides of the match. The tick honours the pause and frozen flags here; the hooks that
// set them, and prediction loading, live beside this file.
public sealed partial class DataSessionSimulation
{
    internal bool tutorialBallSimulationPaused;
    internal bool tutorialBottomPaddleFrozen;
    internal bool tutorialTopPaddleFrozen;
    internal bool tutorialFalloutAvoidanceActive;
    internal NetworkPlayerSlot tutorialAvoidanceSlot;
    internal float tutorialAvoidanceTargetX;
    internal bool tutorialNeutralLaunchPending;
    internal Vector2 tutorialNeutralLaunchDirection;

    internal bool IsTutorialPaddleFrozen(NetworkPlayerSlot slot) =>
        slot == NetworkPlayerSlot.Top ? tutorialTopPaddleFrozen : tutorialBottomPaddleFrozen;

    /// <summary>Initialize, StartMatch and Dispose undo every tutorial override.</summary>
    public void ResetTutorialOverrides()
    {
        tutorialBallSimulationPaused = false;
        tutorialBottomPaddleFrozen = false;
        tutorialTopPaddleFrozen = false;
        tutorialFalloutAvoidanceActive = false;
        tutorialAvoidanceSlot = NetworkPlayerSlot.None;
        tutorialAvoidanceTargetX = 0f;
        tutorialNeutralLaunchPending = false;
        tutorialNeutralLaunchDirection = Vector2.Zero;
    }

    /// <summary>Tick step 8: a pending tutorial neutral launch.</summary>
    private void ApplyPendingTutorialCommands()
    {
        var court = state;
        if (!tutorialNeutralLaunchPending || court == null || court.balls.Length == 0)
        {
            return;
        }

        tutorialNeutralLaunchPending = false;
        ref var ball = ref court.balls[0];
        ClampBallWithinWalls(ref ball);
        ball.faction = BrickFaction.Neutral;
        ball.state = BallState.Neutral;
        ball.damage = 100;
        ball.velocity = tutorialNeutralLaunchDirection * rules.ballSpeed;
        ball.active = true;
        ball.heldForServe = false;
        ball.heldByAbility = false;
        ball.abilityHolderSlot = NetworkPlayerSlot.None;
        ball.servingPlayerSlot = NetworkPlayerSlot.None;
        ball.comboStack = 0;
        ball.consecutiveWallHits = 0;
        ball.ignoredHostileBrickMask = 0;
        ball.stallMinPosition = ball.position;
        ball.stallMaxPosition = ball.position;
        ball.stallTicks = 0;
    }
}
