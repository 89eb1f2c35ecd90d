/*
 * Plays one whole match between a remote client and a server-side bot, starting from heartbeat
 * JSON in the form a backend sends. The JSON becomes a session config, a server in this process
 * starts that session, and a scripted client takes the human seat without sending any input from
 * the test. Server and client are both stepped by the waits, which run until the match starts and
 * then until the session is cleaned up.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Game.Online;

namespace VaskKrevlin.Game.Tests.Online;

public class BotSeatTests
{
    [Fact]
    public void A_bot_seat_from_the_backend_plays_the_match_to_its_end()
    {
        const string json = """
            {"assignedSessions":[{"sessionId":"s1","playerMode":2,"gameType":0,"boardType":0,"maxPlayers":2,"tickRate":0,"snapshotRate":0,"matchSeed":2,
             "bottomManualAbilityKind":0,"topManualAbilityKind":0,"bottomWardenId":"","bottomWardenSkinId":"","topWardenId":"","topWardenSkinId":"",
             "bottomPlayerTicket":{"playerSlot":1,"playerId":"human","playerToken":"th","profile":{"displayName":"H","profileIconId":"","profileBorderId":"","rankId":"bronze_3"}},
             "topPlayerTicket":{"playerSlot":2,"playerId":"bot-1","playerToken":"tb","profile":{"displayName":"Bot","profileIconId":"","profileBorderId":"","rankId":"bronze_3"}},
             "botConfigs":[{"playerSlot":2,"playerId":"bot-1","fixedElo":1200,"rankId":"bronze_3","behaviourVersion":"1","wardenId":"","wardenSkinId":"",
               "behaviour":{"reactionDelaySeconds":0.2,"decisionIntervalSeconds":0.14,"predictionErrorWorldUnits":0.25,"moveSpeedMultiplier":0.8,"engageThresholdMultiplier":1.0,"serveAimErrorDegrees":8.0,"serveTargetingSkill":0.65,"serveSetupToleranceWorldUnits":0.22,"serveSetupPatienceSeconds":0.8,"recoveryBias":0.55,"abilityReactionDelaySeconds":0.32,"abilityDecisionIntervalSeconds":0.25,"abilityUseChance":0.6,"abilitySetupPatienceSeconds":0.9,"abilityAlignmentTolerance":0.15,"defensiveProjectileUseChance":0.5,"enemyPositionPredictionSkill":0.55}}]}]}
            """;
        // System.Text.Json skips public fields unless IncludeFields is set, and it passes over
        // unmatched names without an error. The check on 0.8 below therefore proves that the
        // nested bot values really arrived.
        var config = HeartbeatResult.Succeeded(System.Text.Json.JsonSerializer.Deserialize<HeartbeatResponse>(json, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })).AssignedSessions[0];
        Assert.Equal(0.8f, config.botConfigs![0].behaviour.moveSpeedMultiplier);

        using var server = new TestServer();
        server.Transport.listenAddress = System.Net.IPAddress.Loopback;
        Assert.True(server.Coordinator.StartDedicatedServerProcess(0, new DedicatedServerProcessConfig("t", "", "", 0, 1, 2, 60)));
        Assert.True(server.Coordinator.StartAssignedSession(config));
        var cleaned = new List<DedicatedServerSessionResult>();
        // Subscribed before the client connects, so the clean-up cannot happen unseen.
        server.Host.SessionCleaned += (_, _, r) => cleaned.Add(r);
        using var client = new ScriptedClient();
        client.Connect(server.Port, "s1", "human", "th");
        Assert.True(Pump.Until(() => client.Of(NetworkMessageType.StartMatch).Any(), 30, server.Step, client.Step));
        Assert.True(Pump.Until(() => cleaned.Count == 1, 30, server.Step, client.Step), $"tick {server.Clock.CurrentTick}");
        Assert.Equal("match_completed", cleaned[0].Reason);
        // The result is read from both ends: the client's single GameOver packet says Red, and the
        // server's result names bot-1, the player on the slot 2 ticket.
        Assert.Equal(BrickFaction.Red, NetworkProtocolSerializer.DeserializeWinningFaction(client.Of(NetworkMessageType.GameOver).Single().Payload));
        Assert.Equal("bot-1", cleaned[0].WinnerPlayerId);
    }
}
