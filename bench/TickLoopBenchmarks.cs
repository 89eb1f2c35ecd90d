/*
 * Times client reconciliation and the local game loop, each in a scene of its own with views that
 * store values and draw nothing. Setup prepares both whichever benchmark runs: a server simulation
 * supplies one snapshot that Reconcile applies again and again under rising tick numbers, and the
 * local loop is driven by LocalFrame, which submits one input sample and steps the clock. The
 * clocks, scenes and frame counter live on between invocations, so play continues from one to the
 * next. BenchViews builds the balls, paddles and bricks for both scenes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Bench;

/// <summary>
/// The tick machinery on its own, against plain views that only keep what they are told:
/// one reconcile of the client's prediction (load a server snapshot, replay the full 120 ticks, apply),
/// one frame of the local loop of a Crown two-ball match (tick, snapshot, apply to the views, publish), and five
/// minutes of such frames.
/// </summary>
[MemoryDiagnoser]
public class TickLoopBenchmarks
{
    /// <summary>
    /// Ten seconds of play at 60 ticks a second. The loop in LocalLoopFrame and its
    /// OperationsPerInvoke share this number, which keeps the result per frame.
    /// </summary>
    private const int FramesPerInvoke = 600;

    private Scene clientScene = null!;
    private NetworkSimulationClock clientClock = null!;
    private NetworkSnapshotApplyDriver driver = null!;
    private NetworkSnapshot serverSnapshot;
    /// <summary>
    /// Tick of the last snapshot applied. Reconcile raises it before use, so it starts at the tick
    /// the snapshot was built for.
    /// </summary>
    private ushort serverTick;

    private Scene localScene = null!;
    private NetworkSimulationClock localClock = null!;
    private NetworkLocalLoop localLoop = null!;
    private ServerSessionConfig localConfig;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        SetupReconcile();
        SetupLocalLoop();
    }

    private void SetupReconcile()
    {
        // A server snapshot from mid-match of a bot game on the online board.
        var server = new DataSessionSimulation();
        // Bots hold both slots, so the match can be played by calling Tick alone, with no input
        // queued from here.
        server.Initialize(new ServerSessionConfig
        {
            playerMode = PlayerMode.OnlinePvP, gameType = GameType.SingleBall, boardType = BoardType.Standard, maxPlayers = 2, tickRate = 60, matchSeed = 5,
            bottomManualAbilityKind = WardenAbilityKind.Missile, topManualAbilityKind = WardenAbilityKind.Missile,
            botConfigs = new[]
            {
                new ServerBotConfig { playerSlot = NetworkPlayerSlot.Bottom, playerId = "b", fixedElo = 1200 },
                new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "t", fixedElo = 1200 },
            },
        });
        server.StartMatch(0);
        for (int t = 0; t < 1500; t++)
        {
            server.Tick(t);
        }

        // The loop ran ticks 0 to 1499, so 1500 is the next number in line.
        serverSnapshot = server.BuildSnapshot(1500);

        clientScene = new Scene();
        var root = clientScene.CreateObject("Client");
        var controller = root.AddComponent<NetworkSessionController>();
        // The controller is put into a running online match as the bottom player before the driver
        // receives it for prediction.
        controller.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "bench", "JOIN", NetworkPlayerSlot.Bottom);
        controller.UpdateMatchConfig(PlayerMode.OnlinePvP, GameType.SingleBall, BoardType.Standard, 2);
        controller.MarkInMatch();
        clientClock = root.AddComponent<NetworkSimulationClock>();
        var service = root.AddComponent<NetworkSnapshotService>();
        driver = root.AddComponent<NetworkSnapshotApplyDriver>();
        driver.SetSnapshotService(service);
        // One ball on the standard board, as in the server match above, so the snapshot and the
        // views describe the same set of objects.
        var views = BenchViews.Create(clientScene, 1, BoardType.Standard);
        driver.SetRuntimeObjects(views.Balls, views.Paddles, views.Bricks);
        driver.SetPredictionServices(controller, clientClock);
        serverTick = 1500;
        // Runs the measured path 200 times beforehand, leaving serverTick at 1700, so that
        // first-use work is not part of the figures.
        for (int i = 0; i < 200; i++)
        {
            Reconcile();
        }
    }

    private void SetupLocalLoop()
    {
        localScene = new Scene();
        var root = localScene.CreateObject("Local");
        localClock = root.AddComponent<NetworkSimulationClock>();
        var service = root.AddComponent<NetworkSnapshotService>();
        localLoop = root.AddComponent<NetworkLocalLoop>();
        localLoop.SetServices(localClock, service);
        var views = BenchViews.Create(localScene, 2, BoardType.Crown);
        // The views go to the snapshot service here, while in the client scene they go to the
        // apply driver.
        service.SetRuntimeObjects(views.Balls, views.Paddles, views.Bricks);
        localConfig = new ServerSessionConfig
        {
            playerMode = PlayerMode.PvAI, gameType = GameType.DualBall, boardType = BoardType.Crown, maxPlayers = 2, tickRate = 60, matchSeed = 9,
            bottomManualAbilityKind = WardenAbilityKind.Barrage, topManualAbilityKind = WardenAbilityKind.Barrage,
            botConfigs = new[] { new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "local-ai", fixedElo = 1000 } },
        };
        localLoop.ConfigureAuthoritativeSimulation(localConfig, 0);
        // Restarts at the clock's present tick and not at 0, because the clock runs on across
        // matches and the new simulation has to agree with it. Without this handler the frames
        // after the first result would no longer measure play.
        localLoop.MatchCompleted += _ => localLoop.ConfigureAuthoritativeSimulation(localConfig, localClock.CurrentTick);
        // 3000 frames are 50 seconds of play, which takes the match past its opening before
        // anything is measured.
        for (int i = 0; i < 3000; i++)
        {
            LocalFrame();
        }
    }

    /// <summary>One received snapshot with the clock 120 ticks ahead of it.</summary>
    [Benchmark]
    public int Reconcile()
    {
        // The content of the snapshot stays the same and its tick goes up by one, so each call
        // presents it as a newer one. The ushort wraps from 65535 to 0.
        serverTick++;
        serverSnapshot.tick = serverTick;
        // Puts the clock the full replay length ahead. With 120 replay ticks, the first call gives
        // snapshot tick 1501 and clock tick 1621. The sum is an int, and the cast brings it back
        // into the ushort range when it passes 65535. The clock must be set before the snapshot is
        // applied, since the gap between the two decides how much is replayed.
        clientClock.SetCurrentTick((ushort)(serverTick + NetworkSnapshotApplyDriver.MaximumPredictionReplayTicks));
        driver.ApplySnapshot(serverSnapshot);
        // Returning the count keeps the result in use and shows how many ticks were replayed.
        return driver.LastReplayTickCount;
    }

    /// <summary>One 60 Hz frame of a local match: the player's sample, then one tick of the loop.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public ushort LocalLoopFrame()
    {
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            LocalFrame();
        }

        return localClock.CurrentTick;
    }

    /// <summary>
    /// Five minutes of local play at 60 Hz (a new match starts whenever one ends), every snapshot in new arrays:
    /// the Gen2 column shows whether the garbage of those snapshots ever costs a full collection.
    /// </summary>
    [Benchmark]
    public int FiveMinuteLocalPlay()
    {
        // The runtime's count covers the whole process since it started, so the difference between
        // two readings gives the full collections that happened during the loop.
        int before = GC.CollectionCount(2);
        for (int i = 0; i < FiveMinuteFrames; i++)
        {
            LocalFrame();
        }

        return GC.CollectionCount(2) - before;
    }

    /// <summary>
    /// Minutes times seconds times ticks: 5 * 60 * 60 = 18000 frames.
    /// </summary>
    private const int FiveMinuteFrames = 5 * 60 * 60;

    /// <summary>
    /// Plays one frame with input worked out from the frame counter, so the pattern is the same on
    /// every run. Integer division flips the direction every 40 frames: frames 1 to 39 move with 1,
    /// 40 to 79 with -1, 80 to 119 with 1 again. Launch is pressed on frames 50, 100, 150 and
    /// ability on 90, 180, 270.
    /// </summary>
    private void LocalFrame()
    {
        frame++;
        // Read before the clock steps, so the sample carries the tick the clock stands at when it
        // is submitted.
        ushort tick = localClock.CurrentTick;
        localLoop.SubmitInputSample(new NetworkInputSample
        {
            tick = tick,
            sourceTick = tick,
            playerSlot = NetworkPlayerSlot.Bottom,
            moveInput = (frame / 40) % 2 == 0 ? 1f : -1f,
            launchPressed = frame % 50 == 0,
            abilityPressed = frame % 90 == 0,
        });
        // Passing exactly one tick interval makes the frame worth one tick.
        localClock.Step(localClock.TickInterval);
    }

    /// <summary>
    /// Keeps position, velocity, damage, faction and state; the calls for colour, sound or text do
    /// nothing, so the cost of presentation stays out of the measurement.
    /// </summary>
    private sealed class BenchBall : Component, IBallView
    {
        private Vector2 velocity;
        public Vector2 PresentationVelocity => velocity;
        public int TotalDamage { get; private set; }
        public BrickFaction Faction { get; set; }
        public BallState State { get; set; }

        public void ApplyAuthoritativeKinematics(Vector3 position, Vector2 v)
        {
            Transform.Position = position;
            velocity = v;
        }

        /// <summary>
        /// Predicted and authoritative values land in the same fields, so whichever call came last
        /// is what the view reports.
        /// </summary>
        public void ApplyPredictedKinematics(Vector3 position, Vector2 v) => ApplyAuthoritativeKinematics(position, v);
        /// <summary>
        /// Replaces the total and does not add to it: 3 followed by 5 leaves 5.
        /// </summary>
        public void SetDamage(int damage) => TotalDamage = damage;
        public void RefreshFactionColor() { }
        public void ApplyNetworkServeHoldState(bool isHeldForServe, NetworkPlayerSlot servingPlayerSlot) { }
        public void PlayAuthoritativeGameplayEvent(NetworkGameplayEventKind eventKind) { }
        public void SetTextUpsideDown(bool isUpsideDown) { }
    }

    private sealed class BenchPaddle : Component, IPaddleView
    {
        private Vector2 velocity;
        public Vector2 PresentationVelocity => velocity;
        public BrickFaction Faction { get; private set; }
        /// <summary>
        /// Ready from the start, as this view has no set-up step of its own.
        /// </summary>
        public bool IsInitialized => true;
        public float MoveSpeed => 5f;
        public Transform? BallResetTransform => null;
        public void SetFaction(BrickFaction faction) => Faction = faction;

        public void ApplyAuthoritativeKinematics(Vector3 position, Vector2 v)
        {
            Transform.Position = position;
            velocity = v;
        }

        public void PlayAuthoritativeImpact(float normalizedHitOffset) { }
        public void SetServeChargeState(bool isCharging) { }
        public void PlayServeLaunchFeedback() { }
    }

    private sealed class BenchBrick : Component, IBrickView
    {
        /// <summary>
        /// A writable field behind the read-only interface property, because AddComponent creates
        /// the brick first and Create fills in the location afterwards.
        /// </summary>
        public BrickLocation location;
        public BrickLocation Location => location;
        public BrickFaction Faction { get; private set; }
        public BrickTier Tier { get; private set; }
        public bool IsCrown { get; private set; }
        public int CurrentHealth { get; private set; }
        public void SetFaction(BrickFaction faction) => Faction = faction;
        public void SetTier(BrickTier tier) => Tier = tier;
        public void SetCrown(bool isCrown) => IsCrown = isCrown;
        public void SetHealth(int health) => CurrentHealth = health;
        public void PlayAuthoritativeImpact(int appliedAmount, Vector2 impactPoint, Vector2 impactDirection, bool recordsCrack) { }
        public void SetTextUpsideDown(bool isUpsideDown) { }
    }

    private sealed record BenchViews(IBallView[] Balls, IPaddleView[] Paddles, IBrickView[] Bricks)
    {
        /// <summary>
        /// Creates the views in the given scene. Paddles are ordered bottom, then top. Bricks come
        /// from the court layout for the board, one view per brick at that brick's location, so the
        /// board passed here should be the one the match is configured with.
        /// </summary>
        public static BenchViews Create(Scene scene, int ballCount, BoardType board)
        {
            var balls = Enumerable.Range(0, ballCount).Select(i => (IBallView)scene.CreateObject($"Ball{i}").AddComponent<BenchBall>()).ToArray();
            var paddles = new IPaddleView[] { scene.CreateObject("Bottom").AddComponent<BenchPaddle>(), scene.CreateObject("Top").AddComponent<BenchPaddle>() };
            var court = DataCourtLayoutFactory.Create(DataSessionRules.Create(new ServerSessionConfig { boardType = board }));
            var bricks = court.bricks.Select(b =>
            {
                var brick = scene.CreateObject("Brick").AddComponent<BenchBrick>();
                brick.location = b.location;
                return (IBrickView)brick;
            }).ToArray();
            return new BenchViews(balls, paddles, bricks);
        }
    }
}
