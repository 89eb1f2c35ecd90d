/*
 * Checks which player id ends up in the bottom player's ticket of a local match. An account is
 * applied to the application state, an AccountPlayerCodeSource over that state is handed to the
 * match flow, and the ticket is read after starting a game. The last test checks that the built
 * game scene wires in the same kind of source.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

public class PlayerCodeSourceTests
{
    /// <summary>
    /// The player code differs from the record id and the long identifier, so a ticket that picked
    /// up the wrong one fails the comparison.
    /// </summary>
    private static AccountBootstrapResult Account(string playerCode) => new(
        false,
        new AccountPlayer("player-1", playerCode, "0b1d3f5e-7a9c-4e2b-8d6f-1a3c5e7b9d0f", null, null, null, "Player", null, false, default, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow),
        Array.Empty<AccountWalletBalance>(), Array.Empty<AccountEntitlement>(), null!, PlayerLoadoutPrefs.CreateDefault("player-1"));

    [Fact]
    public void A_signed_in_player_s_local_ticket_carries_the_account_s_player_code_not_the_device_id()
    {
        var client = new ClientScene();
        var state = client.Scene.CreateObject("State").AddComponent<ApplicationStateProvider>();
        state.State.Apply(new AuthSession("access", "refresh", 4_000_000_000, "0b1d3f5e-7a9c-4e2b-8d6f-1a3c5e7b9d0f", false), Account("123456789"));
        client.Flow.applicationStateProvider = new AccountPlayerCodeSource(state);
        client.Flow.SelectPlayerMode(PlayerMode.PvAI);
        client.Flow.StartGame();
        Assert.Equal("123456789", client.Match.SessionController.SessionConfig.bottomPlayerTicket.playerId);

        // Signed out, the device's own id stands in.
        state.State.Clear();
        // The source object is the same as before, so the new id shows that the state is read
        // again at this start.
        client.Flow.StartGame();
        Assert.Equal(PlayerProfilePrefs.GetOrCreatePlayerId(), client.Match.SessionController.SessionConfig.bottomPlayerTicket.playerId);
    }

    [Fact]
    public void The_game_scene_gives_the_match_flow_the_account_s_player_code()
    {
        var scene = GameSceneBuilder.Build(headless: false);
        var flow = scene.FindObjectOfType<MatchFlowCoordinator>(includeInactive: true)!;
        Assert.IsType<AccountPlayerCodeSource>(flow.applicationStateProvider);
    }
}
