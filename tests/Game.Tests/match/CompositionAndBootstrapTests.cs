/*
 * Checks how the choices for a match turn into the configuration that the session and the
 * simulation run on. Some tests call the static resolvers for abilities, bots and wardens
 * directly; others link a few components and read back the session config, the simulation's bots
 * or the calls that were forwarded. Mode and board have to be set before the step that prepares
 * the match, since that step reads them. The saved loadout is shared beyond a single test, so the
 * test that writes it also clears it.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Match;

public sealed class CompositionAndBootstrapTests
{
    /// <summary>
    /// The match is case-sensitive, so "Missile" is not "missile". An unknown, empty or null id
    /// falls back to Equaliser instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("missile", WardenAbilityKind.Missile)]
    [InlineData("barrage", WardenAbilityKind.Barrage)]
    [InlineData("capture", WardenAbilityKind.Capture)]
    [InlineData("disruptor", WardenAbilityKind.Disrupt)]
    [InlineData("equalizer", WardenAbilityKind.Equaliser)]
    [InlineData("Missile", WardenAbilityKind.Equaliser)]
    [InlineData("", WardenAbilityKind.Equaliser)]
    [InlineData(null, WardenAbilityKind.Equaliser)]
    public void Warden_ids_select_abilities_exactly(string? wardenId, WardenAbilityKind expected) =>
        Assert.Equal(expected, RuntimeCompositionCoordinator.ResolveWardenAbilityKind(wardenId));

    /// <summary>
    /// Here the lookup runs the other way, from the top side's ability back to a warden id. None
    /// has no warden of its own and becomes "equalizer". No difficulty is passed, so the bot gets
    /// the Normal behaviour and version.
    /// </summary>
    [Theory]
    [InlineData(WardenAbilityKind.Disrupt, "disruptor")]
    [InlineData(WardenAbilityKind.Missile, "missile")]
    [InlineData(WardenAbilityKind.None, "equalizer")]
    [InlineData(WardenAbilityKind.Equaliser, "equalizer")]
    public void A_match_against_the_ai_without_bots_gets_one_top_bot(WardenAbilityKind topAbility, string wardenId)
    {
        var config = NetworkSessionConfig.CreateLocalDefault();
        config.playerMode = PlayerMode.PvAI;
        config.topManualAbilityKind = topAbility;
        var bot = Assert.Single(NetworkLocalBootstrap.ResolveBotConfigs(config));
        Assert.Equal(NetworkPlayerSlot.Top, bot.playerSlot);
        Assert.Equal("local-ai", bot.playerId);
        Assert.Equal("local-normal", bot.behaviourVersion);
        Assert.Equal(BotDifficultySettings.Normal(), bot.behaviour);
        Assert.Equal(1000, bot.fixedElo);
        Assert.Equal(wardenId, bot.wardenId);
    }

    /// <summary>
    /// The value 7 is not a defined difficulty. It must fall back to Normal in both the version
    /// string and the behaviour, so the two cannot disagree.
    /// </summary>
    [Theory]
    [InlineData(AIDifficulty.Easy, "local-easy")]
    [InlineData(AIDifficulty.Normal, "local-normal")]
    [InlineData(AIDifficulty.Hard, "local-hard")]
    [InlineData((AIDifficulty)7, "local-normal")]
    public void The_chosen_difficulty_sets_the_bots_behaviour(AIDifficulty difficulty, string version)
    {
        var config = NetworkSessionConfig.CreateLocalDefault();
        config.playerMode = PlayerMode.PvAI;
        var bot = Assert.Single(NetworkLocalBootstrap.ResolveBotConfigs(config, difficulty));
        Assert.Equal(version, bot.behaviourVersion);
        var expected = difficulty switch
        {
            AIDifficulty.Easy => BotDifficultySettings.Easy(),
            AIDifficulty.Hard => BotDifficultySettings.Hard(),
            _ => BotDifficultySettings.Normal(),
        };
        Assert.Equal(expected, bot.behaviour);
    }

    /// <summary>
    /// Follows the choice from the menu flow through the session config to the bot inside the
    /// simulation. Normal is left out because it is also the fallback: it would pass even if the
    /// choice got lost on the way.
    /// </summary>
    [Theory]
    [InlineData(AIDifficulty.Easy)]
    [InlineData(AIDifficulty.Hard)]
    public void The_difficulty_picked_in_the_menu_reaches_the_simulations_bot(AIDifficulty difficulty)
    {
        var client = new ClientScene();
        client.Flow.SelectVsAI();
        client.Flow.SelectAIDifficulty(difficulty);
        client.Manager.SetBoardTypeState(BoardType.Standard);
        client.Manager.SetGameTypeState(GameType.SingleBall);
        // The config must be updated before the simulation is configured, because the bots are
        // resolved from that config.
        client.Match.SessionController.UpdateMatchConfig(PlayerMode.PvAI, GameType.SingleBall, BoardType.Standard, 1);
        Assert.True(client.Match.Bootstrap.ConfigureAuthoritativeSimulation());
        var simulation = Assert.IsType<DataSessionSimulation>(client.Match.LocalLoop.AuthoritativeSimulation);
        Assert.Equal(NetworkLocalBootstrap.ResolveBotBehaviour(difficulty), Assert.Single(simulation.BotConfigs).behaviour);
    }

    [Fact]
    public void Two_local_players_get_no_bot_and_listed_bots_are_kept()
    {
        var config = NetworkSessionConfig.CreateLocalDefault();
        config.playerMode = PlayerMode.LocalPvP;
        Assert.Empty(NetworkLocalBootstrap.ResolveBotConfigs(config));
        // The listed bot sits at the bottom, unlike the generated one. Getting the same array back
        // shows that the list is neither copied nor topped up with a default bot.
        var listed = new[] { new ServerBotConfig { playerSlot = NetworkPlayerSlot.Bottom, playerId = "x" } };
        config.playerMode = PlayerMode.PvAI;
        config.botConfigs = listed;
        Assert.Same(listed, NetworkLocalBootstrap.ResolveBotConfigs(config));
    }

    /// <summary>
    /// The tutorial has a fixed opponent. On another board the pick may differ from call to call,
    /// so fifty draws give an id from outside the roster a fair chance to show up.
    /// </summary>
    [Fact]
    public void The_ai_warden_is_from_the_launch_roster_except_on_the_tutorial_board()
    {
        Assert.Equal("equalizer", RuntimeCompositionCoordinator.SelectLocalAiWardenId(BoardType.Tutorial));
        for (var i = 0; i < 50; i++)
        {
            Assert.Contains(RuntimeCompositionCoordinator.SelectLocalAiWardenId(BoardType.Standard), VaskSharedIds.Wardens.LaunchRoster);
        }
    }

    /// <summary>
    /// The object is made inactive before the components are added, and the links are set by hand
    /// afterwards. On an active object in a scene without a main camera the manager disables itself
    /// as soon as it is added, as the last test shows.
    /// </summary>
    private static (VaskKrevlinManager Manager, RuntimeCompositionCoordinator Composition, NetworkSessionController Session) Composition()
    {
        var scene = new Scene("Composition test");
        var go = scene.CreateObject("Match");
        go.SetActive(false);
        var session = go.AddComponent<NetworkSessionController>();
        var manager = go.AddComponent<VaskKrevlinManager>();
        var composition = go.AddComponent<RuntimeCompositionCoordinator>();
        manager.sessionController = session;
        composition.vaskKrevlinManager = manager;
        return (manager, composition, session);
    }

    [Fact]
    public void Local_two_players_carry_the_saved_loadout_on_both_sides_and_the_ai_default_skins()
    {
        // The values differ from the defaults where the test looks, so "ember", "nova" and "grid"
        // can only have come from this loadout.
        PlayerLoadoutPrefs.Save(new AccountLoadout("p", "barrage", "ember", "nova", "slate", "default", "glow", "grid", DateTimeOffset.UtcNow));
        try
        {
            var (manager, composition, session) = Composition();
            manager.SetPlayerModeState(PlayerMode.LocalPvP);
            Assert.True(composition.PrepareLocalMatch());
            var config = session.SessionConfig;
            Assert.Equal(2, config.maxPlayers);
            Assert.Equal(WardenAbilityKind.Barrage, config.bottomManualAbilityKind);
            // Two local players share the one saved loadout, so the top side gets the same ability
            // and skins as the bottom.
            Assert.Equal(WardenAbilityKind.Barrage, config.topManualAbilityKind);
            Assert.Equal("ember", config.topWardenVisuals.wardenSkinId);
            Assert.Equal("nova", config.topKrevlinVisuals.krevlinSkinId);
            Assert.Equal("grid", config.topFieldVisuals.fieldSkinId);

            // The same session is prepared again on purpose: the top side still holds "ember" from
            // the first round and must be overwritten with defaults. The bot does not count
            // towards maxPlayers, which drops from 2 to 1.
            manager.SetPlayerModeState(PlayerMode.PvAI);
            Assert.True(composition.PrepareLocalMatch());
            config = session.SessionConfig;
            Assert.Equal(1, config.maxPlayers);
            Assert.Equal("ember", config.bottomWardenVisuals.wardenSkinId);
            Assert.Equal("default", config.topWardenVisuals.wardenSkinId);
            Assert.Equal("default", config.topBrickVisuals.brickSkinId);
            Assert.Equal("grid", config.bottomFieldVisuals.fieldSkinId);
            Assert.Equal("default", config.topFieldVisuals.fieldSkinId);
            // The opponent's warden is drawn from the roster, so no fixed ability can be expected.
            // What must hold is that the ability belongs to the chosen warden.
            Assert.Equal(RuntimeCompositionCoordinator.ResolveWardenAbilityKind(config.topWardenVisuals.wardenId), config.topManualAbilityKind);

            // The mode is still PvAI here, so the board alone makes the difference. The tutorial
            // removes both abilities and replaces even the player's own saved skin with the
            // default.
            manager.SetBoardTypeState(BoardType.Tutorial);
            Assert.True(composition.PrepareLocalMatch());
            config = session.SessionConfig;
            Assert.Equal(WardenAbilityKind.None, config.bottomManualAbilityKind);
            Assert.Equal(WardenAbilityKind.None, config.topManualAbilityKind);
            Assert.Equal("default", config.bottomWardenVisuals.wardenSkinId);
        }
        finally
        {
            // Clearing in the finally block keeps the loadout from leaking into later tests, even
            // when an assertion above fails.
            PlayerLoadoutPrefs.Clear();
        }
    }

    [Fact]
    public void A_scene_without_a_main_camera_disables_the_manager_with_one_error_but_it_still_forwards()
    {
        // The capture has to be open before the manager is added, because the error is logged
        // during AddComponent: the manager is already disabled on the next line.
        using var log = new CapturedLog();
        var scene = new Scene("No camera");
        var go = scene.CreateObject("Manager");
        var manager = go.AddComponent<VaskKrevlinManager>();
        Assert.False(manager.Enabled);
        Assert.Contains(log.Lines, l => l.Message == VaskKrevlinManager.MissingCameraError && l.Context != null);
        Assert.Null(manager.MainCameraRef);

        // Forwarding does not depend on the per-frame work.
        var flow = go.AddComponent<MatchFlowCoordinator>();
        // A count of exactly one shows that the call went from the manager through the flow
        // coordinator to the online entry, and was not repeated, although the manager is disabled.
        var online = new RecordingOnlineEntry();
        flow.vaskKrevlinManager = manager;
        flow.onlineUiController = online;
        manager.matchFlowCoordinator = flow;
        manager.SetPlayerModeState(PlayerMode.OnlinePvP);
        manager.StartConfiguredGame();
        Assert.Equal(1, online.Begun);
    }

    private sealed class RecordingOnlineEntry : IOnlineEntryFlow
    {
        public int Begun;

        public void BeginOnlineFlow(GameType gameType) => Begun++;

        public void CancelOnlineFlow()
        {
        }
    }
}
