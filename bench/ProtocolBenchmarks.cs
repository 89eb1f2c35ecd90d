using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using VaskKrevlin.Core;

namespace VaskKrevlin.Bench;

/// <summary>
/// Snapshot wire cost per board and game type: its size in bytes (the SnapshotBytes column) and the
/// time to serialise and read it back. The snapshot is taken from a bot-against-bot match with
/// barrages on both sides, mid-match, so abilities and projectiles are in it.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SnapshotSizeConfig))]
public class ProtocolBenchmarks
{
    private NetworkSnapshot snapshot;
    private byte[] bytes = Array.Empty<byte>();
    private byte[] inputBytes = Array.Empty<byte>();

    [Params(BoardType.Tutorial, BoardType.Small, BoardType.Standard, BoardType.Extended, BoardType.Crown)]
    public BoardType Board { get; set; }

    [Params(GameType.SingleBall, GameType.DualBall)]
    public GameType Game { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        snapshot = BotMatches.MidMatchSnapshot(Board, Game);
        bytes = NetworkProtocolSerializer.SerializeSnapshot(snapshot);
        inputBytes = NetworkProtocolSerializer.SerializeInputPacket(default);
        SnapshotSizeColumn.Record(Board, Game, bytes.Length);
    }

    [Benchmark]
    public byte[] SerializeSnapshot() => NetworkProtocolSerializer.SerializeSnapshot(snapshot);

    [Benchmark]
    public NetworkSnapshot DeserializeSnapshot() => NetworkProtocolSerializer.DeserializeSnapshot(bytes);

    [Benchmark]
    public NetworkInputPacket InputRoundTrip() =>
        NetworkProtocolSerializer.DeserializeInputPacket(NetworkProtocolSerializer.SerializeInputPacket(
            NetworkProtocolSerializer.DeserializeInputPacket(inputBytes)));

    private sealed class SnapshotSizeConfig : ManualConfig
    {
        public SnapshotSizeConfig() => AddColumn(new SnapshotSizeColumn());
    }
}

/// <summary>Shows the serialised snapshot size next to each board and game type.</summary>
internal sealed class SnapshotSizeColumn : IColumn
{
    private static readonly Dictionary<(BoardType, GameType), int> Sizes = new();

    public static void Record(BoardType board, GameType game, int size)
    {
        lock (Sizes) Sizes[(board, game)] = size;
    }

    private static int Compute(BoardType board, GameType game) =>
        NetworkProtocolSerializer.SerializeSnapshot(BotMatches.MidMatchSnapshot(board, game)).Length;

    public string Id => nameof(SnapshotSizeColumn);
    public string ColumnName => "SnapshotBytes";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Size;
    public string Legend => "Serialised snapshot payload, mid-match, barrage on both sides";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var board = (BoardType)benchmarkCase.Parameters["Board"];
        var game = (GameType)benchmarkCase.Parameters["Game"];
        lock (Sizes)
        {
            if (!Sizes.TryGetValue((board, game), out int size))
            {
                // The benchmarks ran in their own process; the size is deterministic, so work it out here.
                size = Compute(board, game);
                Sizes[(board, game)] = size;
            }

            return size.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}

/// <summary>
/// Whole bot-against-bot matches on one core. Crown two-ball with barrages on both sides is the
/// worst case (most bricks, two balls, the projectile pool busiest); Standard one-ball is the
/// online match. Each invoke plays one whole match, cycling through seeds.
/// </summary>
[MemoryDiagnoser]
public class BotMatchBenchmarks
{
    private uint seed;

    public enum Scenario
    {
        StandardOneBallMissile,
        CrownTwoBallBarrage,
    }

    [Params(Scenario.StandardOneBallMissile, Scenario.CrownTwoBallBarrage)]
    public Scenario Match { get; set; }

    [Benchmark]
    public int WholeMatch()
    {
        seed = seed % 16 + 1;
        return Match == Scenario.CrownTwoBallBarrage
            ? BotMatches.Play(BoardType.Crown, GameType.DualBall, WardenAbilityKind.Barrage, "barrage", seed)
            : BotMatches.Play(BoardType.Standard, GameType.SingleBall, WardenAbilityKind.Missile, "missile", seed);
    }
}

internal static class BotMatches
{
    public const int TickLimit = 60_000;

    public static ServerSessionConfig Config(BoardType board, GameType game, WardenAbilityKind kind, string wardenId, uint seed)
    {
        ServerBotConfig Bot(NetworkPlayerSlot slot) => new()
        {
            playerSlot = slot,
            playerId = slot == NetworkPlayerSlot.Top ? "bot-top" : "bot-bottom",
            fixedElo = 1000,
            wardenId = wardenId,
            behaviour = ServerBotBehaviourSettings.CreateDefault(),
        };

        return new ServerSessionConfig
        {
            sessionId = "bench",
            playerMode = PlayerMode.PvAI,
            gameType = game,
            boardType = board,
            maxPlayers = 2,
            tickRate = 60,
            snapshotRate = 60,
            matchSeed = seed,
            botConfigs = new[] { Bot(NetworkPlayerSlot.Bottom), Bot(NetworkPlayerSlot.Top) },
            bottomManualAbilityKind = kind,
            topManualAbilityKind = kind,
        };
    }

    /// <summary>Plays one whole match with a snapshot per tick, as a server would; returns the ticks played.</summary>
    public static int Play(BoardType board, GameType game, WardenAbilityKind kind, string wardenId, uint seed)
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(Config(board, game, kind, wardenId, seed));
        simulation.StartMatch(1);
        for (int tick = 0; tick < TickLimit; tick++)
        {
            simulation.Tick(tick);
            simulation.BuildSnapshot(tick);
            if (simulation.TryConsumeMatchResult(out _))
            {
                return tick + 1;
            }
        }

        return TickLimit;
    }

    /// <summary>The snapshot of the first tick from 1200 on that has projectiles in flight.</summary>
    public static NetworkSnapshot MidMatchSnapshot(BoardType board, GameType game)
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(Config(board, game, WardenAbilityKind.Barrage, "barrage", 3));
        simulation.StartMatch(1);
        NetworkSnapshot last = default;
        for (int tick = 0; tick < TickLimit; tick++)
        {
            simulation.Tick(tick);
            last = simulation.BuildSnapshot(tick);
            if (tick >= 1200 && last.abilityProjectiles!.Length > 0)
            {
                return last;
            }

            if (simulation.TryConsumeMatchResult(out _))
            {
                break;
            }
        }

        return last;
    }
}
