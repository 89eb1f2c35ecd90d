/*
 * Answers IMatchManager with fixed values for a single-ball match against the AI, without a
 * network session. The ball, paddles and bricks start null or empty until assigned, while the
 * camera can be set only during initialisation.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.App.Samples;

/// <summary>Just enough of a game manager for the serve coordinator and the perspective.</summary>
internal sealed class SampleMatchManager : IMatchManager
{
    public PlayerMode PlayerMode => PlayerMode.PvAI;
    public GameType GameType => GameType.SingleBall;
    public NetworkSessionController? SessionController => null;
    public Camera? MainCameraRef { get; init; }
    public IBallView? PrimaryBall { get; set; }
    public IBallView? SecondaryBall => null;
    public IPaddleView? BottomPlayerPaddle { get; set; }
    public IPaddleView? TopPlayerPaddle { get; set; }
    /// <summary>
    /// Reads through to the top paddle, so assigning that one updates both.
    /// </summary>
    public IPaddleView? AiPaddle => TopPlayerPaddle;
    public bool UsesTopPlayerPaddleRuntime => false;
    public float GamepadLaunchAimThreshold => 0.5f;
    public float TouchSwipeLaunchThresholdPixels => 40f;
    public IReadOnlyList<IBrickView> AuthoredBricks { get; set; } = Array.Empty<IBrickView>();
}
