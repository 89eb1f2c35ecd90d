using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Session;

/// <summary>
/// The game manager as the match-scene coordinators read it: match settings, runtime actors, the camera and the
/// serve thresholds. The real manager implements it; each coordinator skips its step while it is missing.
/// </summary>
public interface IMatchManager
{
    PlayerMode PlayerMode { get; }

    GameType GameType { get; }

    NetworkSessionController? SessionController { get; }

    Camera? MainCameraRef { get; }

    IBallView? PrimaryBall { get; }

    IBallView? SecondaryBall { get; }

    IPaddleView? BottomPlayerPaddle { get; }

    IPaddleView? TopPlayerPaddle { get; }

    IPaddleView? AiPaddle { get; }

    /// <summary>True when the top side is a human paddle (local or online two-player), not the AI paddle.</summary>
    bool UsesTopPlayerPaddleRuntime { get; }

    float GamepadLaunchAimThreshold { get; }

    float TouchSwipeLaunchThresholdPixels { get; }

    /// <summary>The court's authored bricks (the grid's list); empty while there is no grid.</summary>
    IReadOnlyList<IBrickView> AuthoredBricks { get; }
}
