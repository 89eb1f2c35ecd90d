using VaskKrevlin.Core;
using VaskKrevlin.Engine;

namespace VaskKrevlin.Game.Match;

// The scene's match services and runtime actors as the flow and composition reach them through the manager.
public sealed partial class VaskKrevlinManager
{
    /// <summary>Template the balls are made from.</summary>
    public GameObject? vaskBallPrefab;

    /// <summary>Template of the human paddles, bottom and top.</summary>
    public GameObject? playerPaddlePrefab;

    /// <summary>Template of the AI paddle.</summary>
    public GameObject? aiPaddlePrefab;

    /// <summary>Where the bottom paddle is made.</summary>
    public Transform? playerSpawnPoint;

    /// <summary>Where the top paddle (human or AI) is made.</summary>
    public Transform? aiSpawnPoint;

    private IBallView? vaskBall;
    private IBallView? secondVaskBall;
    private IPaddleView? playerPaddle;
    private IPaddleView? topPlayerPaddle;
    private IPaddleView? aiPaddle;
    private IReadOnlyList<IBrickView> authoredBricks = [];

    public IBallView? PrimaryBall => vaskBall;

    public IBallView? SecondaryBall => secondVaskBall;

    public IPaddleView? BottomPlayerPaddle => playerPaddle;

    public IPaddleView? TopPlayerPaddle => topPlayerPaddle;

    public IPaddleView? AiPaddle => aiPaddle;

    public IReadOnlyList<IBrickView> AuthoredBricks => authoredBricks;

    public GameObject? BallPrefab => vaskBallPrefab;

    public GameObject? PlayerPaddlePrefab => playerPaddlePrefab;

    public GameObject? AiPaddlePrefab => aiPaddlePrefab;

    public Transform? PlayerSpawnPoint => playerSpawnPoint;

    public Transform? AiSpawnPoint => aiSpawnPoint;

    public void SetRuntimeActors(IBallView? primaryBall, IBallView? secondaryBall, IPaddleView? bottomPaddle, IPaddleView? topPaddle, IPaddleView? updatedAiPaddle)
    {
        vaskBall = primaryBall;
        secondVaskBall = secondaryBall;
        playerPaddle = bottomPaddle;
        topPlayerPaddle = topPaddle;
        aiPaddle = updatedAiPaddle;
    }

    public void CaptureRuntimeActors(out IBallView? primaryBall, out IBallView? secondaryBall, out IPaddleView? bottomPaddle, out IPaddleView? topPaddle, out IPaddleView? currentAiPaddle)
    {
        primaryBall = vaskBall;
        secondaryBall = secondVaskBall;
        bottomPaddle = playerPaddle;
        topPaddle = topPlayerPaddle;
        currentAiPaddle = aiPaddle;
    }

    /// <summary>The court's bricks in the grid's authored order.</summary>
    public void SetAuthoredBricks(IReadOnlyList<IBrickView>? bricks) => authoredBricks = bricks ?? [];

    /// <summary>Red is the top human paddle when the top side is human, else the AI paddle; Blue the bottom; Neutral none.</summary>
    public IPaddleView? GetPaddleForFactionRuntime(BrickFaction faction) => faction switch
    {
        BrickFaction.Red => UsesTopPlayerPaddleRuntime ? topPlayerPaddle : aiPaddle,
        BrickFaction.Blue => playerPaddle,
        _ => null,
    };

    public bool IsHumanControlledPaddleRuntime(IPaddleView? paddle) =>
        paddle != null && (ReferenceEquals(paddle, playerPaddle) || ReferenceEquals(paddle, topPlayerPaddle));

    /// <summary>Lays the court out for a board.</summary>
    public void ConfigureBoard(BoardType board)
    {
    }

    public LocalInputRouter? LocalInputRouter => localInputRouter;

    public ServeCoordinator? ServeCoordinator => serveCoordinator;

    /// <summary>Reconfigures the per-slot input for the current mode and game type.</summary>
    public void ConfigureInputRouting() => localInputRouter?.Configure(playerMode, gameType);

    public void RefreshPresentationState() => presentationCoordinator?.RefreshPresentation(false);

    public void RefreshPerspective(bool force) => presentationCoordinator?.RefreshPerspectiveOnly(force);
}
