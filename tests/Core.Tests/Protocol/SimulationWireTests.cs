/*
 * Runs real simulations and checks the snapshots they produce on the wire. One test pins the size
 * of an idle snapshot; the other plays bot matches and requires that each tick's bytes, once read
 * and written again, come out identical.
 */
using VaskKrevlin.Core;

namespace VaskKrevlin.Core.Tests.Protocol;

/// <summary>What the simulation writes, the reader must take back unchanged, every tick of a match.</summary>
public class SimulationWireTests
{
    [Fact]
    public void IdleStandardOneBallMissileSnapshotFromTheSimulationIs160Bytes()
    {
        var config = SimulationHarness.Config();
        config.bottomManualAbilityKind = WardenAbilityKind.Missile;
        config.topManualAbilityKind = WardenAbilityKind.Missile;
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(0);

        // The snapshot is taken right after StartMatch, before any Tick, so the size covers the
        // starting state alone. A changed field width or list entry shows up here as a different
        // number.
        Assert.Equal(160, NetworkProtocolSerializer.SerializeSnapshot(simulation.BuildSnapshot(0)).Length);
    }

    [Theory]
    [InlineData(BoardType.Crown, GameType.DualBall, "barrage", "disruptor")]
    [InlineData(BoardType.Standard, GameType.SingleBall, "capture", "equalizer")]
    [InlineData(BoardType.Small, GameType.DualBall, "missile", "capture")]
    public void EveryBotMatchSnapshotReadsBackToTheSameBytes(BoardType board, GameType gameType, string bottomWarden, string topWarden)
    {
        var config = SimulationHarness.Config(board, gameType, seed: 77);
        config.playerMode = PlayerMode.PvAI;
        config.botConfigs = new[] { Bot(NetworkPlayerSlot.Bottom, bottomWarden), Bot(NetworkPlayerSlot.Top, topWarden) };
        // The ability kind is derived from the same warden id the bot receives, so the two
        // settings cannot disagree.
        config.bottomManualAbilityKind = new WardenVisualLoadout(bottomWarden, null).AbilityKind;
        config.topManualAbilityKind = new WardenVisualLoadout(topWarden, null).AbilityKind;
        var simulation = new DataSessionSimulation();
        simulation.Initialize(config);
        simulation.StartMatch(0);

        int events = 0;
        for (int tick = 0; tick < 6000; tick++)
        {
            simulation.Tick(tick);
            byte[] bytes = NetworkProtocolSerializer.SerializeSnapshot(simulation.BuildSnapshot(tick));
            var read = NetworkProtocolSerializer.DeserializeSnapshot(bytes);
            // Comparing bytes covers every written field at once and avoids comparing structs that
            // hold arrays, whose default equality goes by reference.
            Assert.Equal(bytes, NetworkProtocolSerializer.SerializeSnapshot(read));
            events += read.gameplayEvents!.Length;
            if (simulation.TryConsumeMatchResult(out _))
            {
                break;
            }
        }

        // A match without gameplay events would leave the event entries of the format untested.
        Assert.True(events > 0);
    }

    private static ServerBotConfig Bot(NetworkPlayerSlot slot, string wardenId) => new()
    {
        playerSlot = slot,
        playerId = "bot-" + slot,
        fixedElo = 1200,
        wardenId = wardenId,
        behaviour = ServerBotBehaviourSettings.CreateDefault(),
    };
}
