/*
 * Runs the real client scene without a window and checks how a match is chosen, introduced,
 * paused, ended and left. ClientScene builds the scene and gives access to its flow coordinator,
 * manager and other services, and its Run method steps time forward so that sequences and fades
 * play out at once. Tests call the coordinator or the manager as buttons and match code would,
 * then read panels, state, clock and music. Most set the player mode and match state by hand
 * first, because pausing and ending a match depend on both. CapturedLog serves the one test that
 * expects a warning.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.Game.Tests.Match;

/// <summary>The client scene as the game builds it, stepped headless.</summary>
internal sealed class ClientScene
{
    public const float Frame = 1f / 60f;

    public ClientScene()
    {
        Scene = new Scene("Flow test");
        Match = GameSceneBuilder.BuildClient(Scene);
        // The first step is taken here, so tests meet a scene that has already run once.
        Scene.Step(Frame);
    }

    public Scene Scene { get; }

    public MatchServices Match { get; }

    public MatchFlowCoordinator Flow => Match.Flow;

    /// <summary>The versus panel the flow plays (the concrete screen behind its seam).</summary>
    public MatchmakingPanelController? Versus => Flow.matchmakingPanelController as MatchmakingPanelController;

    /// <summary>The game-over screen the flow ends on (the concrete screen behind its seam).</summary>
    public GameOverPanelController? GameOver => Flow.gameOverPanelController as GameOverPanelController;

    public VaskKrevlinManager Manager => Match.Manager;

    public void Run(float seconds)
    {
        // Runs whole frames, so it may go slightly past the time asked for; zero seconds runs
        // none. Checks near a deadline should leave at least a frame of room.
        for (var t = 0f; t < seconds; t += Frame)
        {
            Scene.Step(Frame);
        }
    }
}

/// <summary>
/// Collects what the whole process logs from construction until Dispose, which takes it off the log
/// again. Lines from tests running at the same time end up here too, so look for a certain message
/// and do not count lines.
/// </summary>
internal sealed class CapturedLog : ILogSink, IDisposable
{
    private readonly List<LogLine> lines = new();

    public CapturedLog() => Log.AddSink(this);

    // Other tests log from their own threads while this one reads, so reads take a copy under the lock.
    public List<LogLine> Lines
    {
        get
        {
            lock (lines)
            {
                return new List<LogLine>(lines);
            }
        }
    }

    public void Write(in LogLine line)
    {
        // The list serves as its own lock, the same one the Lines getter takes, so a write cannot
        // disturb a copy being made.
        lock (lines)
        {
            lines.Add(line);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}

public sealed class MatchFlowTests
{
    [Fact]
    public void The_menu_leads_through_difficulty_board_and_game_type_panels()
    {
        var client = new ClientScene();
        var flow = client.Flow;
        Assert.True(flow.homeMenuPanel!.ActiveSelf);
        flow.SelectVsAI();
        Assert.True(flow.aiDifficultySelectPanel!.ActiveSelf);
        // Each choice is stored on the manager, closes its own panel and opens the next:
        // difficulty, then board, then game type.
        flow.SelectHardAI();
        Assert.Equal(AIDifficulty.Hard, client.Manager.AIDifficulty);
        Assert.False(flow.aiDifficultySelectPanel.ActiveSelf);
        Assert.True(flow.boardTypeSelectPanel!.ActiveSelf);
        flow.SelectCrownBoard();
        Assert.False(flow.boardTypeSelectPanel.ActiveSelf);
        Assert.True(flow.gameModeSelectPanel!.ActiveSelf);
        flow.DismissGameTypePanel();
        Assert.False(flow.gameModeSelectPanel.ActiveSelf);

        // Two local players need no AI difficulty, so this path opens the board panel directly.
        flow.SelectVsLocal();
        Assert.False(flow.aiDifficultySelectPanel.ActiveSelf);
        Assert.True(flow.boardTypeSelectPanel.ActiveSelf);
    }

    [Fact]
    public void Online_without_a_ranked_hub_goes_straight_to_the_online_entry_with_one_ball_on_the_standard_board()
    {
        var client = new ClientScene();
        // Values other than the expected ones are set first, so the checks below prove that going
        // online resets them and does not merely find the defaults.
        client.Manager.SetBoardTypeState(BoardType.Crown);
        client.Manager.SetGameTypeState(GameType.DualBall);
        client.Flow.SelectVsOnline();
        Assert.Equal(BoardType.Standard, client.Manager.BoardType);
        Assert.Equal(GameType.SingleBall, client.Manager.GameType);
        // Inactive objects are searched too, so a screen that failed to open is still found and
        // fails on its state.
        var online = client.Scene.FindObjectOfType<OnlineUIController>(includeInactive: true)!;
        Assert.NotEqual(OnlineUIState.Hidden, online.CurrentState);
        Assert.Equal(GameType.SingleBall, online.pendingOnlineGameType);

        // A scene without the online screen says so in the log.
        client.Flow.onlineUiController = null;
        // Capturing starts after the first online start, so the warning can come from the second
        // alone.
        using var log = new CapturedLog();
        client.Flow.SelectVsOnline();
        Assert.Contains(log.Lines, l => l.Message == MatchFlowCoordinator.OnlineUiMissingWarning);
    }

    /// <summary>
    /// The last column is the expected player limit: the bot does not count as a player, so PvAI
    /// gives 1 and LocalPvP gives 2.
    /// </summary>
    public static TheoryData<PlayerMode, BoardType, GameType, byte> Configurations => new()
    {
        { PlayerMode.PvAI, BoardType.Small, GameType.SingleBall, 1 },
        { PlayerMode.PvAI, BoardType.Standard, GameType.DualBall, 1 },
        { PlayerMode.PvAI, BoardType.Crown, GameType.SingleBall, 1 },
        { PlayerMode.LocalPvP, BoardType.Extended, GameType.SingleBall, 2 },
        { PlayerMode.LocalPvP, BoardType.Crown, GameType.DualBall, 2 },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public void Selections_configure_the_session(PlayerMode mode, BoardType board, GameType type, byte maxPlayers)
    {
        var client = new ClientScene();
        // With no versus panel to play, the flow configures the session during the last selection,
        // so the result can be read without stepping the scene.
        client.Flow.matchmakingPanelController = null;
        client.Flow.SelectPlayerMode(mode);
        client.Flow.SelectBoardType(board);
        client.Flow.SelectGameTypeAndContinue(type);
        var config = client.Match.SessionController.SessionConfig;
        Assert.Equal(mode, config.playerMode);
        Assert.Equal(board, config.boardType);
        Assert.Equal(type, config.gameType);
        Assert.Equal(maxPlayers, config.maxPlayers);
        Assert.Equal(NetworkPlayerSlot.Bottom, config.bottomPlayerTicket.playerSlot);
        // The top ticket carries the same fixed id for the bot and for a second person; the
        // display name tells them apart.
        Assert.Equal(MatchFlowCoordinator.TopLocalPlayerId, config.topPlayerTicket.playerId);
        Assert.Equal(mode == PlayerMode.PvAI ? "AI" : "Guest", config.topPlayerTicket.profile.displayName);
        Assert.Equal("bronze_3", config.topPlayerTicket.profile.rankId);
        // The bottom player's id is not fixed, so its form is checked: exactly nine digits.
        Assert.Matches("^[0-9]{9}$", config.bottomPlayerTicket.playerId!);
        Assert.True(config.bottomManualAbilityKind != WardenAbilityKind.None);
    }

    [Fact]
    public void Pausing_freezes_the_clock_and_ducks_the_music_and_resuming_undoes_both()
    {
        var client = new ClientScene();
        var clock = client.Match.Clock;
        // Clock, state and music are started by hand, which spares the test the menus and the
        // versus sequence.
        clock.SetAutomaticRun(true);
        client.Manager.SetMatchState(GameState.Playing);
        client.Match.Music.PlayBattleMusic();
        client.Run(1f);
        var before = clock.CurrentTick;
        // A loose lower bound: it proves that the clock was running, so that standing still after
        // the pause means something.
        Assert.True(before > 30);

        client.Flow.PauseGame();
        Assert.Equal(GameState.Paused, client.Manager.CurrentState);
        // A time scale of 0 is what holds the match: the frames run below still step the scene,
        // but the tick stays where it was.
        Assert.Equal(0f, client.Scene.Time.TimeScale);
        Assert.True(client.Flow.pausePanel!.ActiveSelf);
        Assert.False(client.Flow.pauseButtonTopRight!.ActiveSelf);
        // Read straight after the call with no step in between, so the music must drop to a
        // quarter at once and not fade.
        Assert.Equal(0.25f, client.Match.Music.bgmSource!.Volume, 3);
        client.Run(0.5f);
        Assert.Equal(before, clock.CurrentTick);

        client.Flow.ResumeGame();
        Assert.Equal(GameState.Playing, client.Manager.CurrentState);
        Assert.Equal(1f, client.Scene.Time.TimeScale);
        Assert.True(client.Flow.pauseButtonTopRight.ActiveSelf);
        Assert.False(client.Flow.pauseButtonCentre!.ActiveSelf);
        Assert.Equal(1f, client.Match.Music.bgmSource.Volume, 3);
        client.Run(0.5f);
        Assert.True(clock.CurrentTick > before + 20);
    }

    [Theory]
    [InlineData(GameState.Home)]
    [InlineData(GameState.GameOver)]
    public void Pausing_outside_a_match_does_nothing(GameState state)
    {
        var client = new ClientScene();
        // In these states a pause must be refused, and so must the resume after it: a resume that
        // simply set Playing would start a match from the menu or the result screen.
        client.Manager.SetMatchState(state);
        client.Flow.PauseGame();
        Assert.Equal(state, client.Manager.CurrentState);
        Assert.False(client.Flow.pausePanel!.ActiveSelf);
        client.Flow.ResumeGame();
        Assert.Equal(state, client.Manager.CurrentState);
    }

    [Fact]
    public void An_online_pause_keeps_the_match_running()
    {
        var client = new ClientScene();
        client.Manager.SetPlayerModeState(PlayerMode.OnlinePvP);
        // Starting counts as part of a match, so a pause is accepted here as well.
        client.Manager.SetMatchState(GameState.Starting);
        client.Flow.PauseGame();
        Assert.Equal(GameState.Paused, client.Manager.CurrentState);
        // The state says Paused, yet time runs on, because the opponent's game cannot be held.
        // Code that needs to know whether the match stands still should look at the time scale and
        // not at the state.
        Assert.Equal(1f, client.Scene.Time.TimeScale);
    }

    [Fact]
    public void In_local_two_player_only_the_centre_pause_button_shows_after_resuming()
    {
        var client = new ClientScene();
        client.Manager.SetPlayerModeState(PlayerMode.LocalPvP);
        // The buttons are chosen from the manager's player mode, so the mode has to be set before
        // this call.
        client.Flow.SetPauseButtonsForCurrentMode();
        Assert.True(client.Flow.pauseButtonCentre!.ActiveSelf);
        Assert.False(client.Flow.pauseButtonTopRight!.ActiveSelf);
        client.Manager.SetMatchState(GameState.Playing);
        client.Flow.PauseGame();
        // Resuming has to choose by mode again; simply showing the top right button would be wrong
        // for two players on one screen.
        client.Flow.ResumeGame();
        Assert.True(client.Flow.pauseButtonCentre.ActiveSelf);
        Assert.False(client.Flow.pauseButtonTopRight.ActiveSelf);
    }

    /// <summary>
    /// Columns are mode, winner, headline and state text. Blue is the local side, so a Red win
    /// reads Defeat against the bot and online. In local play both sides sit at this device, so
    /// either winner reads Victory.
    /// </summary>
    public static TheoryData<PlayerMode, BrickFaction, string, string> Results => new()
    {
        { PlayerMode.PvAI, BrickFaction.Blue, "You Win!", "Victory" },
        { PlayerMode.PvAI, BrickFaction.Red, "You Lose!", "Defeat" },
        { PlayerMode.LocalPvP, BrickFaction.Blue, "Azure Wins!", "Victory" },
        { PlayerMode.LocalPvP, BrickFaction.Red, "Crimson Wins!", "Victory" },
        { PlayerMode.OnlinePvP, BrickFaction.Red, "Player Wins!", "Defeat" },
        { PlayerMode.OnlinePvP, BrickFaction.Blue, "Player Wins!", "Victory" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_match_ends_once_with_the_texts_of_its_mode(PlayerMode mode, BrickFaction winner, string result, string state)
    {
        var client = new ClientScene();
        // A game with a ranked hub, as matchmade play has.
        client.Flow.rankedPanelController = new QuietHub();
        client.Manager.SetPlayerModeState(mode);
        client.Manager.SetMatchState(GameState.Playing);
        client.Manager.SetMatchActiveState(true);
        var ended = new List<BrickFaction>();
        client.Manager.MatchEnded += ended.Add;

        // The end is reported four times, as can happen when a local result, a remote result and a
        // disconnect arrive together. The first one counts: the event fires once, and the
        // disconnect, which on its own makes Blue the winner, must not overturn a Red win.
        client.Match.Bootstrap.HandleLocalMatchCompleted(winner);
        client.Match.Bootstrap.HandleLocalMatchCompleted(winner);
        client.Manager.ApplyRemoteGameOver(winner);
        client.Manager.ApplyRemoteDisconnectGameOver();

        Assert.Equal([winner], ended);
        Assert.Equal(GameState.GameOver, client.Manager.CurrentState);
        Assert.False(client.Manager.IsMatchActive);
        Assert.Equal(winner, client.Manager.WinningFaction);
        var panel = client.GameOver!;
        Assert.Equal(result, panel.gameResultText!.Text);
        Assert.Equal(state, panel.stateText!.Text);
        Assert.False(panel.rankedLobbyButton!.ActiveSelf);
        // The buttons come in after the takeover, so the lobby button is hidden at first in every
        // mode; after 3.4 s it shows for online play alone.
        client.Run(3.4f);
        Assert.Equal(mode == PlayerMode.OnlinePvP, panel.rankedLobbyButton.ActiveSelf);
    }

    [Fact]
    public void Without_a_ranked_hub_an_online_match_ends_with_home_as_the_only_way_on()
    {
        var client = new ClientScene();
        // The scene is built without a hub, which makes this the normal case and not one the test
        // has to arrange.
        Assert.Null(client.Flow.rankedPanelController);
        client.Manager.SetPlayerModeState(PlayerMode.OnlinePvP);
        client.Manager.SetMatchState(GameState.Playing);
        client.Manager.SetMatchActiveState(true);
        client.Manager.ApplyRemoteGameOver(BrickFaction.Red);
        var panel = client.GameOver!;
        client.Run(3.4f);
        // The first control being visible proves that the reveal has happened, so the missing
        // lobby button is not just late.
        Assert.True(panel.controlsToRevealAfterTakeover[0].ActiveSelf);
        Assert.False(panel.rankedLobbyButton!.ActiveSelf);
    }

    /// <summary>
    /// Having a hub at all is what brings up the lobby button. Opening it does nothing, as these
    /// tests never look past the button.
    /// </summary>
    private sealed class QuietHub : IRankedHub
    {
        public void OpenHub()
        {
        }
    }

    [Fact]
    public void A_disconnect_before_the_result_declares_the_local_side_the_winner()
    {
        var client = new ClientScene();
        client.Manager.SetPlayerModeState(PlayerMode.OnlinePvP);
        client.Manager.SetMatchState(GameState.Playing);
        client.Manager.SetMatchActiveState(true);
        // No result came in before, so the side that is still here wins, and that is Blue.
        client.Manager.ApplyRemoteDisconnectGameOver();
        Assert.Equal(BrickFaction.Blue, client.Manager.WinningFaction);
        Assert.Equal(GameState.GameOver, client.Manager.CurrentState);
    }

    [Fact]
    public void Returning_home_stops_the_match_and_restores_the_menu_and_its_music()
    {
        var client = new ClientScene();
        client.Manager.SetMatchState(GameState.Playing);
        client.Manager.SetMatchActiveState(true);
        // Leaves behind everything that going home must undo: a winner, an open game panel, a
        // hidden menu, battle music and, through the pause, a stopped clock.
        client.Manager.SetWinningFaction(BrickFaction.Red);
        client.Flow.gamePanel!.SetActive(true);
        client.Flow.homeMenuPanel!.SetActive(false);
        client.Match.Music.PlayBattleMusic();
        client.Run(1f);
        client.Flow.PauseGame();

        client.Flow.ReturnToHome();
        Assert.Equal(GameState.Home, client.Manager.CurrentState);
        Assert.False(client.Manager.IsMatchActive);
        Assert.Equal(BrickFaction.Neutral, client.Manager.WinningFaction);
        Assert.Equal(1f, client.Scene.Time.TimeScale);
        Assert.True(client.Flow.homeMenuPanel.ActiveSelf);
        Assert.False(client.Flow.gamePanel.ActiveSelf);
        Assert.False(client.Flow.pausePanel!.ActiveSelf);
        Assert.False(client.Flow.gameOverPanel!.ActiveSelf);
        // The music is checked after a second of running, which leaves time for a change of track,
        // and that needs the time scale to be back at 1.
        client.Run(1f);
        Assert.Same(client.Match.Music.menuBgmClip, client.Match.Music.CurrentClip);
    }

    /// <summary>A client that picked a one-ball Standard match against a Normal AI: its versus sequence has begun.</summary>
    private static ClientScene StartedVsAi()
    {
        var client = new ClientScene();
        client.Flow.SelectVsAI();
        client.Flow.SelectNormalAI();
        client.Flow.SelectStandardBoard();
        // The game type is the last choice, and making it starts the versus sequence.
        client.Flow.SelectSingleBall();
        return client;
    }

    [Fact]
    public void A_local_start_plays_the_versus_sequence_before_the_match_begins()
    {
        var client = StartedVsAi();
        var panel = client.Versus!;
        Assert.True(client.Flow.IsPresentingLocalMatch);
        Assert.True(panel.matchmakingRoot!.ActiveSelf);
        Assert.False(client.Flow.gamePanel!.ActiveSelf);
        // Partway through, both names are filled in. The second run brings the total to 1.9 s, by
        // which time the sequence is over and the court is showing.
        client.Run(0.9f);
        Assert.Equal("AI", panel.opponentIdentityPresenter!.playerNameText!.Text);
        Assert.Equal("Player", panel.localIdentityPresenter!.playerNameText!.Text);
        client.Run(1f);
        Assert.False(panel.matchmakingRoot.ActiveSelf);
        Assert.False(client.Flow.IsPresentingLocalMatch);
        Assert.True(client.Flow.gamePanel.ActiveSelf);
        Assert.False(client.Flow.homeMenuPanel!.ActiveSelf);
    }

    [Fact]
    public void The_court_replaces_the_versus_panel_in_the_same_step()
    {
        var client = StartedVsAi();
        var panel = client.Versus!;
        // Null until the callback has run, so a sequence that never completes fails the last check
        // and does not slip through as false.
        bool? homeShownAtTheEnd = null;
        bool? gameShownAtTheEnd = null;
        // Looks at the panels inside the completion callback itself, where a swap put off until
        // the next step would be caught.
        panel.SequenceComplete += () =>
        {
            homeShownAtTheEnd = client.Flow.homeMenuPanel!.ActiveInHierarchy;
            gameShownAtTheEnd = client.Flow.gamePanel!.ActiveInHierarchy;
        };

        // No frame between the versus panel and the court shows the home menu.
        for (var t = 0f; t < 2f; t += ClientScene.Frame)
        {
            client.Scene.Step(ClientScene.Frame);
            // Fails on a frame where the versus panel is gone and the menu can be seen, even if it
            // lasts a single frame. Checking at the end alone would miss such a flash.
            Assert.False(!panel.matchmakingRoot!.ActiveSelf && client.Flow.homeMenuPanel!.ActiveInHierarchy, $"home menu shown at {t:F2} s");
        }

        Assert.Equal((false, true), (homeShownAtTheEnd, gameShownAtTheEnd));
    }

    [Fact]
    public void A_versus_sequence_replaced_by_another_never_starts_its_match()
    {
        var client = StartedVsAi();
        var panel = client.Versus!;
        client.Run(0.3f);
        var completions = 0;
        panel.SequenceComplete += () => completions++;
        // Played straight on the panel, so the flow never asked for it. The flow waits for its own
        // sequence and must not take the end of this one as the signal to start the match.
        panel.PlayMatchFoundSequence(default, default);
        client.Run(2.5f);

        // The replaced sequence does not report completion, so the count is 1 and not 2.
        Assert.Equal(1, completions);
        Assert.Equal(panel.CurrentSequence, panel.LastCompletedSequence);
        Assert.False(client.Flow.IsPresentingLocalMatch);
        Assert.False(client.Flow.gamePanel!.ActiveSelf);
        Assert.True(client.Flow.homeMenuPanel!.ActiveSelf);
    }

    [Fact]
    public void Returning_home_during_the_versus_sequence_abandons_the_start()
    {
        var client = new ClientScene();
        client.Flow.SelectVsLocal();
        client.Flow.SelectSmallBoard();
        client.Flow.SelectSingleBall();
        client.Run(0.3f);
        client.Flow.ReturnToHome();
        // Runs well past the point where the abandoned sequence would have ended, so a start that
        // was merely delayed would still be caught.
        client.Run(2.5f);
        Assert.False(client.Flow.gamePanel!.ActiveSelf);
        Assert.True(client.Flow.homeMenuPanel!.ActiveSelf);
    }
}
