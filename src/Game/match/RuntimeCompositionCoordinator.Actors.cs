/*
 * Brings the match's balls and paddles into the scene, gives them sides and input, and hands the
 * active ones to the local bootstrap that runs the simulation. EnsureRuntimeActors fills the gaps
 * in what the manager holds and writes the result back to it; the other methods read the actors
 * from the manager again, so it has to run before they can find any.
 * ConfigureLocalNetworkSimulation then passes balls, paddles and bricks on and reports whether the
 * simulation came up. InitialiseLocalPaddles and the two presentation methods take the same actors
 * in and out of play.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

// Balls and paddles of the match: made from templates, given their sides and handed to the local bootstrap.
public sealed partial class RuntimeCompositionCoordinator
{
    /// <summary>
    /// The three messages follow the order of the checks in ConfigureLocalNetworkSimulation: no
    /// bootstrap on the manager, a configure call that returned false, and an authority left
    /// without a data-only simulation.
    /// </summary>
    public const string MissingBootstrapError = "Data-only matches require a local network bootstrap.";
    public const string ConfigureFailedError = "The match could not configure its data-only simulation.";
    public const string NotDataOnlyError = "Authoritative non-tutorial matches must use data-only simulation.";

    public MatchPresentationCoordinator? presentationCoordinator;
    /// <summary>
    /// Both this and the serve coordinator are also called directly from here through
    /// null-conditional calls, so a missing one turns those calls into no-ops.
    /// </summary>
    public BallLifecycleCoordinator? ballLifecycleCoordinator;
    public ServeCoordinator? serveCoordinator;

    /// <summary>Makes sure the runtime actors exist and are set up for the current mode; true when it created any.</summary>
    public bool EnsureRuntimeActors()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return false;
        }

        manager.CaptureRuntimeActors(out var ball, out var second, out var bottom, out var top, out var ai);
        // Live turns a reference that is not a scene instance into null, so the creation steps
        // below treat it as missing and put a new actor in its place.
        ball = Live(ball);
        second = Live(second);
        bottom = Live(bottom);
        top = Live(top);
        ai = Live(ai);
        var created = false;
        var ballTemplate = manager.BallPrefab;
        if (ball == null && ballTemplate != null)
        {
            ball = Create<Ball>(ballTemplate, null, ballTemplate.Name);
            created |= ball != null;
        }

        // A second ball is created for DualBall alone. One left from an earlier match is kept in
        // other modes and only deactivated further down.
        if (manager.GameType == GameType.DualBall && second == null && ballTemplate != null)
        {
            second = Create<Ball>(ballTemplate, null, ballTemplate.Name + " AI");
            created |= second != null;
        }

        var paddleTemplate = manager.PlayerPaddlePrefab;
        if (bottom == null && paddleTemplate != null && manager.PlayerSpawnPoint != null)
        {
            bottom = Create<PlayerPaddle>(paddleTemplate, manager.PlayerSpawnPoint, paddleTemplate.Name);
            created |= bottom != null;
        }

        // The top player paddle and the AI paddle share one spawn point and are both created
        // whatever the mode; the branch on UsesTopPlayerPaddleRuntime below activates one and
        // deactivates the other.
        if (top == null && paddleTemplate != null && manager.AiSpawnPoint != null)
        {
            top = Create<PlayerPaddle>(paddleTemplate, manager.AiSpawnPoint, paddleTemplate.Name + " Top");
            created |= top != null;
        }

        var aiTemplate = manager.AiPaddlePrefab;
        if (ai == null && aiTemplate != null && manager.AiSpawnPoint != null)
        {
            ai = Create<AIPaddle>(aiTemplate, manager.AiSpawnPoint, aiTemplate.Name);
            created |= ai != null;
        }

        ball?.SetRuntimeServices(manager, presentationCoordinator, ballLifecycleCoordinator, serveCoordinator);
        second?.SetRuntimeServices(manager, presentationCoordinator, ballLifecycleCoordinator, serveCoordinator);
        // The manager must hold the new actors before the visuals are applied, because
        // ApplyBattleVisuals reads paddles and balls from the manager and would otherwise miss
        // those just created.
        manager.SetRuntimeActors(ball, second, bottom, top, ai);
        SubscribeToSession(manager.SessionController);
        ApplyBattleVisuals();

        // Setup needs at least the first ball and the bottom paddle. When a template or spawn
        // point is missing, the method stops here, but whatever was created stays registered and
        // is still reported.
        if (ball == null || bottom == null)
        {
            return created;
        }

        ball.GameObject.SetActive(true);
        ConfigurePaddleSide(bottom, BrickFaction.Blue, PlayerSlot.Bottom);
        // Activity decides more than visibility: ConfigureLocalNetworkSimulation skips an inactive
        // second ball, so a leftover one does not enter a match with one ball.
        second?.GameObject.SetActive(manager.GameType == GameType.DualBall);

        if (manager.UsesTopPlayerPaddleRuntime)
        {
            if (top == null)
            {
                return created;
            }

            ConfigurePaddleSide(top, BrickFaction.Red, PlayerSlot.Top);
            top.GameObject.SetActive(true);
            // Only local PvP starts the top paddle here. In the other modes that use it, it stays
            // deinitialised until InitialiseLocalPaddles runs for an online match.
            if (manager.PlayerMode == PlayerMode.LocalPvP)
            {
                InitialisePlayer(top, ResolveTopPlayerInput());
            }
            else
            {
                top.Deinit();
            }

            if (ai != null)
            {
                ai.Deinit();
                ai.GameObject.SetActive(false);
            }
        }
        else
        {
            if (ai == null)
            {
                return created;
            }

            ai.GameObject.SetActive(true);
            // With two balls the AI is given the second one, otherwise the first;
            // InitialiseLocalPaddles makes the same choice.
            ai.Init(manager.GameType == GameType.DualBall ? second : ball, manager);
            if (top != null)
            {
                top.Deinit();
                top.GameObject.SetActive(false);
            }
        }

        // Reached only when the opponent's paddle exists too, since both branches above return
        // early without it.
        InitialisePlayer(bottom, ResolveBottomPlayerInput());
        return created;
    }

    /// <summary>The primary ball, the bottom paddle, the opponent's paddle and, for two balls, the second ball exist.</summary>
    public bool HasRequiredActors()
    {
        var manager = vaskKrevlinManager;
        if (manager == null || manager.PrimaryBall == null || manager.BottomPlayerPaddle == null)
        {
            return false;
        }

        // The cast gives both arms of the conditional the common type Paddle, as the top and AI
        // paddles are different classes.
        var opponent = manager.UsesTopPlayerPaddle ? (Paddle?)manager.TopPlayerPaddle : manager.AiPaddle;
        return opponent != null && (manager.GameType != GameType.DualBall || manager.SecondaryBall != null);
    }

    /// <summary>The router's context for a slot only when the manager says that slot predicts online input; otherwise none.</summary>
    public PlayerInputContext? ResolveBottomPlayerInput() => ResolvePlayerInput(NetworkPlayerSlot.Bottom, PlayerSlot.Bottom);

    public PlayerInputContext? ResolveTopPlayerInput() => ResolvePlayerInput(NetworkPlayerSlot.Top, PlayerSlot.Top);

    /// <summary>
    /// Composes the loop for the match; an online match on an authority passes its start tick, so its simulation
    /// serves at that tick like everyone else's rather than at the tick it is set up.
    /// </summary>
    public bool ConfigureLocalNetworkSimulation(ushort? startTick = null)
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return false;
        }

        var bootstrap = manager.LocalNetworkBootstrap;
        if (bootstrap == null)
        {
            Log.Error(MissingBootstrapError, this);
            return false;
        }

        var balls = new List<IBallView?>();
        if (manager.PrimaryBall != null)
        {
            balls.Add(manager.PrimaryBall);
        }

        if (manager.SecondaryBall is { } second && second.GameObject.ActiveSelf)
        {
            balls.Add(second);
        }

        var paddles = new List<IPaddleView?>();
        // The order is fixed as bottom, top, AI, and inactive paddles are left out. In a match
        // against the AI the deactivated top paddle drops out, so the list is bottom then AI.
        foreach (var paddle in new Paddle?[] { manager.BottomPlayerPaddle, manager.TopPlayerPaddle, manager.AiPaddle })
        {
            if (paddle != null && paddle.GameObject.ActiveSelf)
            {
                paddles.Add(paddle);
            }
        }

        var bricks = new List<IBrickView?>();
        if (manager.BrickGrid != null)
        {
            foreach (var brick in manager.BrickGrid.AuthoredBricks)
            {
                // Empty entries are skipped rather than kept as gaps, so later bricks move up:
                // with the second of three entries null, the third brick gets index 1.
                if (brick != null)
                {
                    bricks.Add(brick);
                }
            }
        }

        // The order matters. WireServices rebuilds the snapshot bindings from the lists set here,
        // and it finds the session controller and gives the loop its clock, without which
        // ConfigureAuthoritativeSimulation returns false or has nothing to run on.
        bootstrap.SetRuntimeObjects(balls.ToArray(), paddles.ToArray(), bricks.ToArray());
        bootstrap.WireServices();
        // False means that the bootstrap lacks its loop, session controller or clock, or that an
        // authority's loop did not end up data-only. A null start tick makes the bootstrap begin
        // at the clock's current tick.
        if (!bootstrap.ConfigureAuthoritativeSimulation(startTick))
        {
            Log.Error(ConfigureFailedError, this);
            return false;
        }

        // Without authority the bootstrap clears its simulation and still returns true, so a
        // client passes here with no simulation of its own; only an authority is held to the
        // data-only rule.
        if (manager.SessionController is { IsAuthority: true } && !bootstrap.IsUsingDataOnlySimulation)
        {
            Log.Error(NotDataOnlyError, this);
            return false;
        }

        return true;
    }

    /// <summary>Paddles back to the middle, both balls into their match look.</summary>
    public void BeginMatchPresentation()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        // Inactive paddles are reset as well, since the manager's references are used without
        // checking which opponent the mode plays.
        manager.BottomPlayerPaddle?.ResetHorizontalState(0f);
        manager.TopPlayerPaddle?.ResetHorizontalState(0f);
        manager.AiPaddle?.ResetHorizontalState(0f);
        manager.PrimaryBall?.BeginMatchPresentation();
        manager.SecondaryBall?.BeginMatchPresentation();
    }

    /// <summary>When a match stops: pending serves cleared, paddles deinitialised, balls out of their match look.</summary>
    public void EndMatchPresentation()
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        serveCoordinator?.ClearPendingServeBalls();
        manager.BottomPlayerPaddle?.Deinit();
        manager.TopPlayerPaddle?.Deinit();
        manager.AiPaddle?.Deinit();
        manager.PrimaryBall?.EndMatchPresentation();
        manager.SecondaryBall?.EndMatchPresentation();
    }

    /// <summary>Initialises the paddles for the mode once the match is set up.</summary>
    public void InitialiseLocalPaddles(bool online)
    {
        var manager = vaskKrevlinManager;
        if (manager == null)
        {
            return;
        }

        if (manager.BottomPlayerPaddle is { } bottom)
        {
            InitialisePlayer(bottom, ResolveBottomPlayerInput());
            if (online)
            {
                // Prediction follows the same manager check that decides in ResolvePlayerInput
                // whether the slot gets an input context, so the two agree. Offline the flag is
                // left as it was.
                bottom.SetClientPredictionEnabled(manager.ShouldUsePredictedOnlineInputForSlot(NetworkPlayerSlot.Bottom));
            }
        }

        switch (manager.PlayerMode)
        {
            case PlayerMode.PvAI:
                if (manager.AiPaddle is { } ai)
                {
                    // The chosen difficulty is set before Init and only offline; an online match
                    // leaves the paddle's difficulty untouched.
                    if (!online)
                    {
                        ai.SetDifficulty(manager.AIDifficulty);
                    }

                    ai.Init(manager.GameType == GameType.DualBall ? manager.SecondaryBall : manager.PrimaryBall, manager);
                }

                break;
            case PlayerMode.LocalPvP:
                if (manager.TopPlayerPaddle is { } localTop)
                {
                    InitialisePlayer(localTop, ResolveTopPlayerInput());
                }

                break;
            // Every mode other than PvAI and LocalPvP lands here. Offline its top paddle is taken
            // out of play, because no second local player drives it.
            default:
                if (manager.TopPlayerPaddle is { } onlineTop)
                {
                    if (online)
                    {
                        InitialisePlayer(onlineTop, ResolveTopPlayerInput());
                        onlineTop.SetClientPredictionEnabled(manager.ShouldUsePredictedOnlineInputForSlot(NetworkPlayerSlot.Top));
                    }
                    else
                    {
                        onlineTop.Deinit();
                    }
                }

                break;
        }
    }

    public void ConfigureBallAvailability() => ballLifecycleCoordinator?.ConfigureBallAvailability();

    public void ReturnBallsToHome() => ballLifecycleCoordinator?.ReturnBallsToHome();

    /// <summary>Gives a paddle its faction and puts its ball reset point on its own side of the paddle.</summary>
    public static void ConfigurePaddleSide(Paddle? paddle, BrickFaction faction, PlayerSlot playerSlot)
    {
        // A paddle without a reset point is left entirely alone, so its faction does not change
        // either.
        if (paddle?.ballResetTransform == null)
        {
            return;
        }

        paddle.SetFaction(faction);
        var local = paddle.ballResetTransform.LocalPosition;
        // Taking the absolute value first makes repeated calls settle on the same result. A local
        // Y of -0.5 becomes 0.5 for the bottom paddle and stays -0.5 for the top one, however
        // often this runs.
        var y = MathF.Abs(local.Y);
        paddle.SetBallResetLocalPosition(new System.Numerics.Vector3(local.X, playerSlot == PlayerSlot.Bottom ? y : -y, local.Z));
    }

    // A human paddle is driven by its context, or by snapshots alone when it has none.
    private static void InitialisePlayer(PlayerPaddle paddle, PlayerInputContext? context)
    {
        if (context != null)
        {
            paddle.Init(context);
        }
        else
        {
            paddle.Deinit();
            paddle.Init();
        }
    }

    /// <summary>
    /// The two slot arguments name the same side in two enums, and callers must pass a matching
    /// pair. The result is null without a manager, for a slot that does not predict online input,
    /// or without a router, and InitialisePlayer then starts the paddle without a context.
    /// </summary>
    private PlayerInputContext? ResolvePlayerInput(NetworkPlayerSlot networkSlot, PlayerSlot slot)
    {
        var manager = vaskKrevlinManager;
        return manager != null && manager.ShouldUsePredictedOnlineInputForSlot(networkSlot)
            ? manager.LocalInputRouter?.GetContext(slot)
            : null;
    }

    /// <summary>
    /// New actors become children of this component's transform. Balls pass no spawn point and so
    /// start at the origin with zero rotation. Without a scene the result is null, which keeps the
    /// caller's created flag false.
    /// </summary>
    private T? Create<T>(GameObject template, Transform? at, string name) where T : Component
    {
        var scene = Scene;
        if (scene == null)
        {
            return null;
        }

        var position = at?.Position ?? System.Numerics.Vector3.Zero;
        var rotation = at?.RotationZ ?? 0f;
        return scene.Instantiate(template, position, rotation, Transform, name).GetComponent<T>();
    }

    /// <summary>
    /// Passing null through as well lets EnsureRuntimeActors rely on plain null checks after this
    /// call.
    /// </summary>
    private static T? Live<T>(T? component) where T : Component => IsSceneInstance(component) ? component : null;
}
