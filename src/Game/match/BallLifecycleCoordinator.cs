using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>Decides which of the two runtime balls are shown for the game type, and puts them home after a match.</summary>
public sealed class BallLifecycleCoordinator : Component
{
    public IMatchManager? vaskKrevlinManager;

    /// <summary>Always false: serve timing belongs to the simulation.</summary>
    public bool HasPendingLaunchCountdown => false;

    public void ConfigureBallAvailability()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        SetShown(manager.PrimaryBall, true);
        SetShown(manager.SecondaryBall, manager.GameType == GameType.DualBall);
    }

    public void ConfigureLocalMatchStart() => ConfigureBallAvailability();

    public void ConfigureRemoteMatchStart() => ConfigureBallAvailability();

    public void ReturnBallsToHome()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        SetShown(manager.PrimaryBall, true);
        SetShown(manager.SecondaryBall, false);
    }

    private static void SetShown(IBallView? ball, bool shown)
    {
        if (ball.IsPresent())
        {
            ball!.GameObject.SetActive(shown);
        }
    }
}
