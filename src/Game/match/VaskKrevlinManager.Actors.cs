using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

// The court, the templates and the runtime actors, as the flow and composition reach them through the manager.
public sealed partial class VaskKrevlinManager
{
    /// <summary>The court's bricks.</summary>
    public BrickGrid? vaskBrickGrid;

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

    private Ball? vaskBall;
    private Ball? secondVaskBall;
    private PlayerPaddle? playerPaddle;
    private PlayerPaddle? topPlayerPaddle;
    private AIPaddle? aiPaddle;

    public Ball? PrimaryBall => vaskBall;

    public Ball? SecondaryBall => secondVaskBall;

    public PlayerPaddle? BottomPlayerPaddle => playerPaddle;

    public PlayerPaddle? TopPlayerPaddle => topPlayerPaddle;

    public AIPaddle? AiPaddle => aiPaddle;

    public BrickGrid? BrickGrid => vaskBrickGrid;

    IBallView? IMatchManager.PrimaryBall => vaskBall;

    IBallView? IMatchManager.SecondaryBall => secondVaskBall;

    IPaddleView? IMatchManager.BottomPlayerPaddle => playerPaddle;

    IPaddleView? IMatchManager.TopPlayerPaddle => topPlayerPaddle;

    IPaddleView? IMatchManager.AiPaddle => aiPaddle;

    /// <summary>The court's bricks in the grid's authored order; empty without a grid.</summary>
    public IReadOnlyList<IBrickView> AuthoredBricks => vaskBrickGrid != null ? vaskBrickGrid.AuthoredBrickViews : [];

    public GameObject? BallPrefab => vaskBallPrefab;

    public GameObject? PlayerPaddlePrefab => playerPaddlePrefab;

    public GameObject? AiPaddlePrefab => aiPaddlePrefab;

    public Transform? PlayerSpawnPoint => playerSpawnPoint;

    public Transform? AiSpawnPoint => aiSpawnPoint;

    public LocalInputRouter? LocalInputRouter => localInputRouter;

    public ServeCoordinator? ServeCoordinator => serveCoordinator;

    public void SetRuntimeActors(Ball? primaryBall, Ball? secondaryBall, PlayerPaddle? bottomPaddle, PlayerPaddle? topPaddle, AIPaddle? updatedAiPaddle)
    {
        vaskBall = primaryBall;
        secondVaskBall = secondaryBall;
        playerPaddle = bottomPaddle;
        topPlayerPaddle = topPaddle;
        aiPaddle = updatedAiPaddle;
    }

    public void CaptureRuntimeActors(out Ball? primaryBall, out Ball? secondaryBall, out PlayerPaddle? bottomPaddle, out PlayerPaddle? topPaddle, out AIPaddle? currentAiPaddle)
    {
        primaryBall = vaskBall;
        secondaryBall = secondVaskBall;
        bottomPaddle = playerPaddle;
        topPaddle = topPlayerPaddle;
        currentAiPaddle = aiPaddle;
    }

    /// <summary>Red is the top human paddle when the top side is human, else the AI paddle; Blue the bottom; Neutral none.</summary>
    public Paddle? GetPaddleForFactionRuntime(BrickFaction faction) => faction switch
    {
        BrickFaction.Red => UsesTopPlayerPaddleRuntime ? topPlayerPaddle : aiPaddle,
        BrickFaction.Blue => playerPaddle,
        _ => null,
    };

    public bool IsHumanControlledPaddleRuntime(Paddle? paddle) =>
        paddle != null && (ReferenceEquals(paddle, playerPaddle) || ReferenceEquals(paddle, topPlayerPaddle));

    /// <summary>Lays the court out for a board.</summary>
    public void ConfigureBoard(BoardType board) => vaskBrickGrid?.ConfigureBoard(board);

    /// <summary>Reconfigures the per-slot input for the current mode and game type.</summary>
    public void ConfigureInputRouting() => localInputRouter?.Configure(playerMode, gameType);

    public void RefreshPresentationState() => presentationCoordinator?.RefreshPresentation(false);

    public void RefreshPerspective(bool force) => presentationCoordinator?.RefreshPerspectiveOnly(force);

    /// <summary>Clears actor fields that hold templates rather than live scene objects.</summary>
    public void ForgetTemplateActors()
    {
        vaskBall = IsSceneInstance(vaskBall) ? vaskBall : null;
        secondVaskBall = IsSceneInstance(secondVaskBall) ? secondVaskBall : null;
        playerPaddle = IsSceneInstance(playerPaddle) ? playerPaddle : null;
        topPlayerPaddle = IsSceneInstance(topPlayerPaddle) ? topPlayerPaddle : null;
        aiPaddle = IsSceneInstance(aiPaddle) ? aiPaddle : null;
    }
}
