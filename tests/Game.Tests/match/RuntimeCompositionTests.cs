/*
 * Runs matches in a full client scene to check how actors and skin libraries are created, reused
 * and released. Start prepares the runtime and assets, then goes through mode, board and game type
 * as a player would. Passing an existing client starts a later match in the same scene, which is
 * how reuse is tested after a return home.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

public sealed class RuntimeCompositionTests
{
    private static ClientScene Start(PlayerMode mode, GameType type, BoardType board = BoardType.Standard, ClientScene? client = null)
    {
        // Start-up hooks and assets have to be ready before the client scene is created and a
        // match asks for its templates.
        RuntimeStart.Run(typeof(GameSceneBuilder).Assembly);
        AssetLoader.InitializeAsync().WaitForCompletion();
        client ??= new ClientScene();
        client.Flow.matchmakingPanelController = null;
        client.Flow.SelectPlayerMode(mode);
        client.Flow.SelectBoardType(board);
        client.Flow.SelectGameTypeAndContinue(type);
        client.Run(0.2f);
        return client;
    }

    [Fact]
    public void The_first_match_makes_the_actors_from_their_templates_and_later_matches_reuse_them()
    {
        var client = Start(PlayerMode.PvAI, GameType.DualBall);
        var manager = client.Manager;
        Assert.Equal("Krevlin", manager.PrimaryBall!.Name);
        Assert.Equal("Krevlin AI", manager.SecondaryBall!.Name);
        Assert.Equal("Warden", manager.BottomPlayerPaddle!.Name);
        Assert.Equal("Warden Top", manager.TopPlayerPaddle!.Name);
        Assert.Equal("AI Warden", manager.AiPaddle!.Name);
        Assert.True(manager.AiPaddle.GameObject.ActiveSelf);
        // The top paddle exists but is inactive, as the AI paddle holds that side. This is why the
        // bootstrap below counts two paddles and not three.
        Assert.False(manager.TopPlayerPaddle.GameObject.ActiveSelf);
        Assert.Equal(BrickFaction.Blue, manager.BottomPlayerPaddle.Faction);
        Assert.Equal(GameState.Playing, manager.CurrentState);
        Assert.Equal(2, client.Match.Bootstrap.Balls.Count);
        Assert.Equal(2, client.Match.Bootstrap.Paddles.Count);
        Assert.Equal(45, client.Match.Bootstrap.Bricks.Count);
        // The ball rests on the side facing the middle of the board: above the bottom paddle,
        // below the top one.
        Assert.True(manager.BottomPlayerPaddle.BallResetTransform!.LocalPosition.Y > 0f);
        Assert.True(manager.AiPaddle.BallResetTransform!.LocalPosition.Y < 0f);
        var ball = manager.PrimaryBall;

        client.Flow.ReturnToHome();
        Start(PlayerMode.LocalPvP, GameType.SingleBall, BoardType.Small, client);
        // The same instance proves reuse. Actors that a mode does not need are switched off, not
        // destroyed, so the second ball can still be read here.
        Assert.Same(ball, manager.PrimaryBall);
        Assert.True(manager.TopPlayerPaddle.GameObject.ActiveSelf);
        Assert.Equal(BrickFaction.Red, manager.TopPlayerPaddle.Faction);
        Assert.False(manager.AiPaddle.GameObject.ActiveSelf);
        Assert.False(manager.SecondaryBall.GameObject.ActiveSelf);
        Assert.Single(client.Match.Bootstrap.Balls);
        Assert.Equal(GameState.Starting, manager.CurrentState);
        Assert.True(client.Flow.pauseButtonCentre!.ActiveSelf);
    }

    [Fact]
    public void Returning_home_forgets_the_skin_libraries_and_the_next_match_loads_them_again()
    {
        var client = Start(PlayerMode.PvAI, GameType.SingleBall);
        var composition = client.Match.Composition;
        Assert.True(composition.HasLoadedPaddleLibrary);
        Assert.True(composition.HasLoadedBallLibrary);
        // Going home must empty the ball list and stop the clock as well as drop the libraries.
        client.Flow.ReturnToHome();
        Assert.False(composition.HasLoadedPaddleLibrary);
        Assert.False(composition.HasLoadedBallLibrary);
        Assert.Empty(client.Match.Bootstrap.Balls);
        Assert.False(client.Match.Clock.RunAutomatically);
        Start(PlayerMode.PvAI, GameType.SingleBall, client: client);
        Assert.True(composition.HasLoadedPaddleLibrary);
    }

    [Fact]
    public void A_local_match_ends_through_the_loop_with_the_game_over_screen()
    {
        var client = Start(PlayerMode.PvAI, GameType.SingleBall, BoardType.Small);
        var ended = new List<BrickFaction>();
        client.Manager.MatchEnded += ended.Add;
        // The limit of 120 simulated seconds keeps a match that does not finish from hanging the
        // test; the state check after the loop then fails.
        for (var t = 0f; t < 120f && client.Manager.CurrentState != GameState.GameOver; t += ClientScene.Frame)
        {
            client.Scene.Step(ClientScene.Frame);
        }

        Assert.Equal(GameState.GameOver, client.Manager.CurrentState);
        // Exactly one end event may be raised, even though the state is game over from then on.
        var winner = Assert.Single(ended);
        Assert.NotEqual(BrickFaction.Neutral, winner);
        Assert.True(client.Flow.gameOverPanel!.ActiveSelf);
        // Blue is the side of the local player at the bottom, so a Blue win reads as the player's
        // own.
        Assert.Equal(winner == BrickFaction.Blue ? "You Win!" : "You Lose!", client.GameOver!.gameResultText!.Text);
        Assert.False(client.Match.Clock.RunAutomatically);
    }
}
