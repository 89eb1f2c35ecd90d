using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Session;

/// <summary>
/// An authority loop and an online client in one process, joined by a pretend network: the authority's snapshots
/// reach the client <see cref="delayTicks"/> frames late with some dropped, and the client's inputs reach the
/// authority as late. The client (Bottom) plays against the authority's bot; one frame is one tick.
/// The client side runs as the online bridges do: on each received snapshot the clock goes to its tick + 1,
/// then the apply driver takes it; the sampler sends after the frame.
/// </summary>
public sealed class PredictionHarness
{
    public readonly record struct Sample(int Frame, int Tick, Vector2 Ball, float Paddle);

    public sealed class Result
    {
        /// <summary>Largest distance of the shown ball from the server's ball of the same tick.</summary>
        public float MaxBallError;

        /// <summary>Largest distance of the shown local Warden from the server's of the same tick (the server is a trip behind).</summary>
        public float MaxPaddleError;

        /// <summary>How closely, and at which lag in ticks, the server's Warden follows the client's while it moves.</summary>
        public float PaddleFollowError;
        public int PaddleFollowLag;

        public float MaxBallErrorAfterStop;
        public float MaxPaddleErrorAfterStop;
        public float FinalPaddleError;
        public int BallCorrections;

        /// <summary>Frames with the ball held for a serve on either side, measured apart.</summary>
        public int HeldFrames;
        public float MaxHeldBallError;
        public int BallFramesBeyondNearTolerance;
        public int ComparedFrames;
        public int SettledFrames;
        public int SnapshotsApplied;
        public int SnapshotsDropped;
        public int LongestReplay;
        public int? MatchEndFrame;

        public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"ball max {MaxBallError:0.000} ({BallFramesBeyondNearTolerance}/{ComparedFrames} frames beyond 0.4, {BallCorrections} corrections; after stop {MaxBallErrorAfterStop:0.000}; held {HeldFrames} frames, max {MaxHeldBallError:0.000}); " +
            $"paddle same-tick max {MaxPaddleError:0.000}, server follows at lag {PaddleFollowLag} within {PaddleFollowError:0.000}, after stop {MaxPaddleErrorAfterStop:0.000} over {SettledFrames} frames, final {FinalPaddleError:0.000}; " +
            $"snapshots {SnapshotsApplied} applied / {SnapshotsDropped} dropped, match end {MatchEndFrame?.ToString() ?? "none"}");
    }

    private readonly int delayTicks;
    private readonly double dropRate;
    private readonly Random random;

    // Authority.
    private readonly SessionScene authorityViews = new();
    private readonly NetworkSimulationClock authorityClock;
    private readonly NetworkLocalLoop authorityLoop;
    private readonly Dictionary<int, NetworkSnapshot> authorityHistory = new();
    private int authorityTicks;

    // Client.
    private readonly SessionScene clientViews = new();
    private readonly NetworkSimulationClock clientClock;
    private readonly NetworkSnapshotApplyDriver driver;
    private readonly NetworkLocalInputSampler sampler;
    private readonly FakeInputRouter router = new() { PlayerMode = PlayerMode.OnlinePvP };
    private readonly ServeCoordinator serves;
    private readonly RelayPipe relay;
    private readonly NetworkSessionController controller;

    // The pretend network: (arrival frame, item).
    private readonly Queue<(int Frame, NetworkSnapshot Snapshot)> toClient = new();
    private readonly Queue<(int Frame, byte[] Payload)> toAuthority = new();
    private readonly List<Sample> presented = new();
    private readonly HashSet<int> clientHeldTicks = new();
    private int frame;

    public PredictionHarness(int delayTicks, double dropRate, int seed = 7)
    {
        this.delayTicks = delayTicks;
        this.dropRate = dropRate;
        random = new Random(seed);

        var a = authorityViews.Scene.CreateObject("Authority");
        authorityClock = a.AddComponent<NetworkSimulationClock>();
        authorityLoop = a.AddComponent<NetworkLocalLoop>();
        authorityLoop.SetServices(authorityClock, authorityViews.Service);
        var config = new ServerSessionConfig
        {
            sessionId = "harness",
            playerMode = PlayerMode.OnlinePvP,
            gameType = GameType.SingleBall,
            boardType = BoardType.Standard,
            maxPlayers = 2,
            tickRate = 60,
            matchSeed = (uint)seed,
            bottomManualAbilityKind = WardenAbilityKind.Missile,
            topManualAbilityKind = WardenAbilityKind.Missile,
            botConfigs = new[] { new ServerBotConfig { playerSlot = NetworkPlayerSlot.Top, playerId = "bot", fixedElo = 1000 } },
        };
        authorityClock.SetCurrentTick(StartTick - 20);
        authorityLoop.ConfigureAuthoritativeSimulation(config, StartTick);
        authorityLoop.SnapshotStored += HandleAuthoritySnapshot;
        authorityLoop.MatchCompleted += _ => matchEndFrame ??= frame;

        var c = clientViews.Scene.CreateObject("Client");
        var controller = c.AddComponent<NetworkSessionController>();
        controller.ConfigureRelayClient(PlayerMode.OnlinePvP, GameType.SingleBall, "harness", "JOIN", NetworkPlayerSlot.Bottom);
        controller.UpdateMatchConfig(PlayerMode.OnlinePvP, GameType.SingleBall, BoardType.Standard, 2);
        controller.UpdateLocalAbilityKinds(WardenAbilityKind.Missile, WardenAbilityKind.Missile);
        this.controller = controller;
        clientClock = c.AddComponent<NetworkSimulationClock>();
        var loop = c.AddComponent<NetworkLocalLoop>();
        loop.SetServices(clientClock, clientViews.Service);
        loop.SetTickProcessingEnabled(false);
        driver = c.AddComponent<NetworkSnapshotApplyDriver>();
        driver.SetSnapshotService(clientViews.Service);
        driver.SetRuntimeObjects(clientViews.Balls, clientViews.Paddles, clientViews.Bricks);
        driver.SetPredictionServices(controller, clientClock);
        var manager = new FakeManager
        {
            PlayerMode = PlayerMode.OnlinePvP,
            SessionController = controller,
            PrimaryBall = clientViews.Balls[0],
            BottomPlayerPaddle = clientViews.Paddles[0],
            TopPlayerPaddle = clientViews.Paddles[1],
        };
        serves = c.AddComponent<ServeCoordinator>();
        serves.vaskKrevlinManager = manager;
        clientViews.Balls[0].serveCoordinator = serves;
        relay = new RelayPipe(this);
        sampler = c.AddComponent<NetworkLocalInputSampler>();
        sampler.SetServices(router, clientClock, loop);
        sampler.SetPredictionDriver(driver);
        sampler.sessionController = controller;
        sampler.serveCoordinator = serves;
        sampler.relayTransportService = relay;
    }

    /// <summary>Near the wrap, so every case also crosses it.</summary>
    public const ushort StartTick = 65400;

    /// <summary>The client's scripted input for one frame: moves, reversals, launches, then nothing after <paramref name="stopFrame"/>.</summary>
    public static void Script(FakeInputContext context, int frame, int stopFrame)
    {
        context.ClearFrameState();
        if (frame >= stopFrame)
        {
            context.MoveInput = 0f;
            return;
        }

        int phase = frame % 200;
        context.MoveInput = phase < 50 ? 1f : phase < 80 ? 0f : phase < 150 ? -1f : 0.5f;
        context.InputSourceType = InputSourceType.Gamepad;
        context.AimInput = new Vector2(0.3f, 1f);
        context.LaunchTriggeredThisFrame = frame % 45 == 0;
    }

    public Result Run(int frames, int stopFrame)
    {
        for (frame = 0; frame < frames; frame++)
        {
            Step(stopFrame);
        }

        return Measure(stopFrame);
    }

    private void Step(int stopFrame)
    {
        // Inputs that have arrived reach the authority's next tick, as the host's bridge submits them.
        while (toAuthority.Count > 0 && toAuthority.Peek().Frame <= frame)
        {
            var sample = NetworkInputBuilder.ReadPacket(NetworkProtocolSerializer.DeserializeInputPacket(toAuthority.Dequeue().Payload));
            sample.playerSlot = NetworkPlayerSlot.Bottom;

            authorityLoop.SubmitInputSample(sample, authorityClock.CurrentTick);
        }

        authorityClock.Step(authorityClock.TickInterval);

        // Client frame: fixed phase, then the update that receives snapshots, then the sampler after the frame.
        clientClock.Step(clientClock.TickInterval);
        while (toClient.Count > 0 && toClient.Peek().Frame <= frame)
        {
            var snapshot = toClient.Dequeue().Snapshot;
            // The client sends input once it is in the match, which the first snapshot stands for here.
            controller.MarkInMatch();
            clientClock.SetCurrentTick(unchecked((ushort)(snapshot.tick + 1)));
            driver.ApplySnapshot(snapshot);
            LongestReplay = Math.Max(LongestReplay, driver.LastReplayTickCount);
            applied++;
        }

        if (driver.HasPredictedTick)
        {
            var ball = clientViews.Balls[0];
            if (ball.lastHeld)
            {
                clientHeldTicks.Add(Unwrap(driver.LastPredictedTick));
            }

            presented.Add(new Sample(frame, Unwrap(driver.LastPredictedTick), new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y),
                clientViews.Paddles[0].Transform.Position.X));
        }

        Script(router.Bottom, frame, stopFrame);
        sampler.SampleFrame();
    }

    private int? matchEndFrame;
    private int applied;
    private int dropped;
    private int LongestReplay;

    private void HandleAuthoritySnapshot(NetworkSnapshot snapshot)
    {
        // Kept for the whole run, longer than the loop's window keeps a snapshot unchanged.
        authorityHistory[Unwrap(snapshot.tick)] = snapshot.CopyWithOwnArrays();
        authorityTicks++;
        if (random.NextDouble() < dropRate)
        {
            dropped++;
            return;
        }

        toClient.Enqueue((frame + delayTicks, snapshot));
    }

    /// <summary>Ticks as a running count from the start, so the comparison survives the wrap.</summary>
    private int Unwrap(ushort tick)
    {
        const int origin = StartTick - 20;
        return (tick - origin + 65536) % 65536 + origin;
    }

    private Result Measure(int stopFrame)
    {
        var result = new Result
        {
            SnapshotsApplied = applied,
            SnapshotsDropped = dropped,
            BallCorrections = driver.BallCorrectionCount,
            LongestReplay = LongestReplay,
            MatchEndFrame = matchEndFrame,
        };
        int endFrame = matchEndFrame ?? int.MaxValue;
        int settleFrom = stopFrame + 2 * delayTicks + 30;
        float lastPaddle = 0f;
        foreach (var sample in presented)
        {
            if (sample.Frame >= endFrame || !TryGetTruth(sample.Tick, out var ball, out var paddle))
            {
                continue;
            }

            if (IsHeldOnEitherSide(sample.Tick))
            {
                // A held ball sits on its Warden, and the local Warden is ahead of the server's by the trip.
                result.HeldFrames++;
                result.MaxHeldBallError = MathF.Max(result.MaxHeldBallError, Vector2.Distance(ball, sample.Ball));
                continue;
            }

            float ballError = Vector2.Distance(ball, sample.Ball);
            float paddleError = MathF.Abs(paddle - sample.Paddle);
            result.ComparedFrames++;
            result.MaxBallError = MathF.Max(result.MaxBallError, ballError);
            result.MaxPaddleError = MathF.Max(result.MaxPaddleError, paddleError);
            result.BallFramesBeyondNearTolerance += ballError > 0.4f ? 1 : 0;
            if (sample.Frame >= settleFrom)
            {
                result.SettledFrames++;
                result.MaxBallErrorAfterStop = MathF.Max(result.MaxBallErrorAfterStop, ballError);
                result.MaxPaddleErrorAfterStop = MathF.Max(result.MaxPaddleErrorAfterStop, paddleError);
            }

            lastPaddle = paddleError;
        }

        result.FinalPaddleError = lastPaddle;

        // The server applies the client's Warden a trip later: find the lag it follows at, and how closely.
        result.PaddleFollowError = float.MaxValue;
        for (int lag = 0; lag <= 2 * delayTicks + 3; lag++)
        {
            float worst = 0f;
            foreach (var sample in presented)
            {
                if (sample.Frame < stopFrame && TryGetTruth(sample.Tick + lag, out _, out var paddle) && sample.Frame + lag < endFrame)
                {
                    worst = MathF.Max(worst, MathF.Abs(paddle - sample.Paddle));
                }
            }

            if (worst < result.PaddleFollowError)
            {
                result.PaddleFollowError = worst;
                result.PaddleFollowLag = lag;
            }
        }

        return result;
    }

    private bool IsHeldOnEitherSide(int tick) =>
        authorityHistory.TryGetValue(tick, out var truth) && truth.balls is { Length: > 0 } && NetworkSnapshotDecoder.IsHeldForServe(truth.balls[0])
        || (clientHeldTicks.Contains(tick));

    private bool TryGetTruth(int tick, out Vector2 ball, out float paddle)
    {
        ball = default;
        paddle = 0f;
        if (!authorityHistory.TryGetValue(tick, out var truth) || truth.balls is not { Length: > 0 } || truth.paddles is not { Length: > 0 })
        {
            return false;
        }

        ball = NetworkSnapshotDecoder.GetPosition(truth.balls[0]);
        paddle = NetworkSnapshotDecoder.GetPosition(truth.paddles[0]).X;
        return true;
    }

    /// <summary>The relay transport as the sampler sees it: every payload travels to the authority, delayed.</summary>
    private sealed class RelayPipe : IRelayPeerSender
    {
        private readonly PredictionHarness harness;

        public RelayPipe(PredictionHarness harness) => this.harness = harness;

        public bool CanSendToRemotePeer => true;

        public bool TrySendToRemotePeer(NetworkMessageType messageType, NetworkDeliveryType deliveryType, byte[]? payload)
        {
            harness.toAuthority.Enqueue((harness.frame + harness.delayTicks, payload ?? Array.Empty<byte>()));
            return true;
        }
    }
}
