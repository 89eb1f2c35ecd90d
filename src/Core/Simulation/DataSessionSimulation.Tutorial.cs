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
        // The same fresh neutral launch as the opening ball's, without an event.
        LaunchNeutralBall(ref court.balls[0], tutorialNeutralLaunchDirection);
    }
}
