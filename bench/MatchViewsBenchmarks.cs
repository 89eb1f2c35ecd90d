/*
 * Replays a recorded match through the match views and times one frame of that replay. Setup has
 * Record play the simulation beforehand, then builds the court, paddles and balls and ties them
 * together through a BenchManager and the snapshot bindings. Frame takes the next snapshot, writes
 * it to the bound views, presents its events and steps the scene. Its place in the recording
 * carries over from warm-up into the measured calls, and the simulation's own cost stays out of
 * the figure.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Bench;

/// <summary>
/// One frame of every match view of a Crown two-ball court (45 bricks, two balls with arcs and trails, two Wardens
/// with beam arcs): a recorded snapshot and its events applied, then the scene stepped. Aim: under 0.5 ms per
/// frame and nothing allocated once the pools are warm.
/// </summary>
[MemoryDiagnoser]
public class MatchViewsBenchmarks
{
    /// <summary>
    /// At 60 ticks a second this is 20 seconds of play, which Frame repeats in a loop.
    /// </summary>
    private const int RecordedTicks = 1200;

    private readonly NetworkGameplayEventPresenter presenter = new();
    private NetworkSnapshot[] snapshots = null!;
    private NetworkSnapshotObjectBindings bindings = null!;
    private Scene scene = null!;
    /// <summary>
    /// Next snapshot to apply; once it equals the array's length, the next Frame wraps to 0. The
    /// 2400 warm-up frames leave it at 1200, so the first measured frame starts the recording
    /// again.
    /// </summary>
    private int index;

    [GlobalSetup]
    public void Setup()
    {
        DefaultVisualArt.Register();
        snapshots = Record();
        scene = new Scene("Views bench");
        var services = scene.CreateObject("Services");
        var serve = services.AddComponent<ServeCoordinator>();
        var manager = new BenchManager();
        // The manager is handed over while its ball and paddle properties are still null. They are
        // filled further down, before the balls receive the manager and the paddles are
        // initialised.
        serve.vaskKrevlinManager = manager;
        var court = CourtBuilder.Build(scene);
        // This has to be the board type Record plays, and it is set before court.Bricks goes into
        // the bindings, so that the bound bricks suit the recorded snapshots.
        court.Grid.ConfigureBoard(BoardType.Crown);
        var arc = new Material(Shader.Default, "bench arc");
        var bottom = scene.Instantiate(PaddleBuilder.BuildTemplate<PlayerPaddle>("Bottom Warden", BrickFaction.Blue, arc), new Vector3(0, -4.6f, 0), 0f).GetComponent<PlayerPaddle>()!;
        var top = scene.Instantiate(PaddleBuilder.BuildTemplate<AIPaddle>("Top Warden", BrickFaction.Red, arc), new Vector3(0, 4.6f, 0), 0f).GetComponent<AIPaddle>()!;
        var template = BallBuilder.BuildTemplate("Krevlin", arc);
        var balls = new[]
        {
            scene.Instantiate(template, new Vector3(0, -1, 0), 0f).GetComponent<Ball>()!,
            scene.Instantiate(template, new Vector3(0, 1, 0), 0f).GetComponent<Ball>()!,
        };
        manager.BottomPlayerPaddle = bottom;
        manager.TopPlayerPaddle = top;
        manager.PrimaryBall = balls[0];
        manager.SecondaryBall = balls[1];
        foreach (var ball in balls)
        {
            ball.SetRuntimeServices(manager, null, null, serve);
            ball.BeginMatchPresentation();
        }

        bottom.Init();
        top.Init();
        bindings = new NetworkSnapshotObjectBindings(balls, [bottom, top], court.Bricks);
        // Two passes over the recording warm every pool, list and cached text.
        for (var i = 0; i < RecordedTicks * 2; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void FrameFromSnapshot() => Frame();

    private void Frame()
    {
        // Going back to the first snapshot is a jump back in time, so the presenter drops what it
        // holds from the end of the recording before the older events come round again.
        if (index == snapshots.Length)
        {
            index = 0;
            presenter.Reset();
        }

        var snapshot = snapshots[index++];
        // The snapshot's state reaches the views first, then its events are presented on them, and
        // only then does the step run, so the scene updates with both already in place.
        NetworkSnapshotBuilder.ApplySnapshot(snapshot, bindings.balls, bindings.paddles, bindings.bricks);
        presenter.Apply(snapshot, bindings);
        scene.Step(1f / 60f);
    }

    /// <summary>A Crown two-ball bot match, recorded after its opening serves.</summary>
    private static NetworkSnapshot[] Record()
    {
        var simulation = new DataSessionSimulation();
        simulation.Initialize(new ServerSessionConfig
        {
            sessionId = "views-bench",
            playerMode = PlayerMode.LocalPvP,
            gameType = GameType.DualBall,
            boardType = BoardType.Crown,
            maxPlayers = 2,
            tickRate = 60,
            matchSeed = 11,
            botConfigs = [Bot(NetworkPlayerSlot.Bottom, 1400), Bot(NetworkPlayerSlot.Top, 1300)],
        });
        simulation.StartMatch(0);
        var recorded = new List<NetworkSnapshot>();
        for (var tick = 0; recorded.Count < RecordedTicks; tick++)
        {
            simulation.Tick(unchecked((ushort)tick));
            // Ticks 0 to 299, five seconds, are played but not kept; ticks 300 to 1499 then fill
            // the recording.
            if (tick >= 300)
            {
                recorded.Add(simulation.BuildSnapshot(unchecked((ushort)tick)));
            }

            // A match that ends early is followed by a new one from the next tick, so recording
            // goes on and may span matches. The check comes after the snapshot is added, so a
            // match's last tick is kept too.
            if (simulation.TryConsumeMatchResult(out _))
            {
                simulation.StartMatch(unchecked((ushort)(tick + 1)));
            }
        }

        return recorded.ToArray();
    }

    private static ServerBotConfig Bot(NetworkPlayerSlot slot, int rating) => new()
    {
        playerSlot = slot,
        playerId = "bench-bot-" + slot,
        fixedElo = rating,
        wardenId = "equalizer",
        behaviour = ServerBotBehaviourSettings.CreateDefault(),
    };

    /// <summary>
    /// Stands in for the match manager with fixed answers that agree with the recorded config:
    /// local PvP and two balls. The top paddle is an AIPaddle but is given out as TopPlayerPaddle,
    /// while AiPaddle stays null.
    /// </summary>
    private sealed class BenchManager : IMatchManager
    {
        public PlayerMode PlayerMode => PlayerMode.LocalPvP;
        public GameType GameType => GameType.DualBall;
        public NetworkSessionController? SessionController => null;
        public Camera? MainCameraRef => null;
        public IBallView? PrimaryBall { get; set; }
        public IBallView? SecondaryBall { get; set; }
        public IPaddleView? BottomPlayerPaddle { get; set; }
        public IPaddleView? TopPlayerPaddle { get; set; }
        public IPaddleView? AiPaddle => null;
        public bool UsesTopPlayerPaddleRuntime => true;
        public float GamepadLaunchAimThreshold => 0.5f;
        public float TouchSwipeLaunchThresholdPixels => 40f;
        public IReadOnlyList<IBrickView> AuthoredBricks => Array.Empty<IBrickView>();
    }
}
