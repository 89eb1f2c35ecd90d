using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Game.Session;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Online;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App;

/// <summary>The scripted player of <see cref="DuelClient"/>: one step of the way to the end of a match per frame.</summary>
internal sealed partial class DuelPlayer : Component
{
    public string script = "attack";
    public float leaveAfterSeconds = 3f;
    /// <summary>The search (or the relay's host-or-join) starts once this file exists: the tool makes it when the other client is queued or hosting.</summary>
    public string? queueWhenFile;
    internal StopWithInputWatch? toolWatch;
    public float limitSeconds = 300f;

    private Keyboard? keys;
    private Phase phase = Phase.SigningIn;
    private float startedAt = -1f;
    private float playingSince;
    private float signedInAt;
    private bool reportedPlaying;
    private int holdLaunchFrames;
    private float nextLaunchAt;
    private float? opponentStartX;
    private bool reportedOpponentMoved;
    private bool ended;
    private OnlinePlay? online;
    private VaskKrevlinManager? manager;
    private NetworkSnapshotApplyDriver? driver;
    private readonly List<int> replays = new();
    private int snapshotsAtStart;
    private BrickFaction? endedWith;
    private float endedAt;
    private string predictionBoard = "none";
    private string predictionAbilities = "off";
    private float snapshotClockStart;

    private enum Phase
    {
        SigningIn,
        Searching,
        Joining,
        WaitingForStart,
        Playing,
        Done,
    }

    public int ExitCode { get; private set; } = 1;

    private float Now => (float)Time.RealtimeSinceStartup;

    protected override void Start()
    {
        keys = InputSystem.Current.AddDevice(new Keyboard("Duel"));
        online = OnlinePlay.Find(Scene!);
        manager = Scene!.FindObjectOfType<VaskKrevlinManager>(includeInactive: true);
        driver = Scene.FindObjectOfType<NetworkSnapshotApplyDriver>(includeInactive: true);
        if (online == null || manager == null || driver == null)
        {
            Finish("failed", "message=\"the client scene has no online play\"", 1);
            return;
        }

        online.Coordinator.SessionFailed += message => Finish("failed", "message=" + Quote(message), 1);
        if (!StartRelay())
        {
            return;
        }

        online.SessionBridge.MatchStartReceived += HandleMatchStart;
        manager.MatchEnded += HandleMatchEnded;
        Scene.FindObjectOfType<NetworkSnapshotService>(includeInactive: true)!.SnapshotApplied += _ =>
        {
            if (phase == Phase.Playing && driver.LastReplayTickCount > 0)
            {
                replays.Add(driver.LastReplayTickCount);
            }
        };
        startedAt = Now;
        var title = Scene.FindObjectOfType<StartupScreenController>(includeInactive: true);
        // The scripted player accepts the privacy notice, as a player does on the title screen.
        title?.AcknowledgePrivacyNotice();
    }

    protected override void Update()
    {
        // No window polls the devices here, so the scripted keyboard is read once a frame by this component.
        InputSystem.Current.Update();
        if (phase == Phase.Done || startedAt < 0f)
        {
            return;
        }

        if (toolWatch is { InputClosed: true })
        {
            Finish("failed", "message=\"the duel tool is gone\"", 1);
            return;
        }

        if (Now - startedAt > limitSeconds)
        {
            Finish("failed", "message=\"time limit reached in " + phase.ToString().ToLowerInvariant() + "\"", 1);
            return;
        }

        if (endedWith is { } winner)
        {
            // The result screen writes its text once its routine runs; give it a moment.
            var text = Scene!.FindObjectOfType<GameOverPanelController>(includeInactive: true)?.stateText?.Text;
            if (!string.IsNullOrEmpty(text) || Now - endedAt > 3f)
            {
                Finish("over", "result=" + (string.IsNullOrEmpty(text) ? "none" : text) + " winner=" + winner + " " + Figures(), 0);
            }

            return;
        }

        switch (phase)
        {
            case Phase.SigningIn:
                var state = Scene!.FindObjectOfType<ApplicationStateProvider>(includeInactive: true);
                if (state?.Account?.Player is { } account && signedInAt <= 0f)
                {
                    DuelClient.Print("signed-in player=" + account.PlayerId);
                    Scene.FindObjectOfType<StartupScreenController>(includeInactive: true)?.EnterHome();
                    signedInAt = Now;
                }

                if (signedInAt > 0f && (queueWhenFile == null || File.Exists(queueWhenFile)))
                {
                    phase = Phase.Searching;
                    _ = relay != null ? HostOrJoinByRelayAsync() : SearchAndJoinAsync();
                }

                break;
            case Phase.WaitingForStart when relay != null:
                WaitForRelayStart();
                break;
            case Phase.Playing:
                Play();
                break;
        }
    }

    private async Task SearchAndJoinAsync()
    {
        DedicatedServerConnectInfo info;
        online!.Matchmaking.StatusChanged += ReportQueued;
        try
        {
            info = await online.Matchmaking.RequestDedicatedServerConnectInfoAsync();
        }
        catch (Exception e)
        {
            Finish("failed", "message=" + Quote(e.Message), 1);
            return;
        }

        DuelClient.Print($"matched session={info.sessionId} server={info.host}:{info.port}");
        if (script == "no-show")
        {
            // Matched and then gone: the server's join deadline has to end the match for the opponent.
            Finish("no-show", string.Empty, 0);
            return;
        }

        phase = Phase.Joining;
        await online.Coordinator.ConnectToDedicatedServerAsync(info, online.Matchmaking.ServerConnectTimeoutSeconds);
        var controller = manager!.SessionController!;
        if (controller.SessionState is not (NetworkSessionState.Lobby or NetworkSessionState.InMatch))
        {
            Finish("failed", "message=" + Quote("not admitted: " + controller.SessionState), 1);
            return;
        }

        DuelClient.Print("connected slot=" + controller.LocalPlayerSlot);
        if (phase == Phase.Joining)
        {
            phase = Phase.WaitingForStart;
        }
    }

    private void ReportQueued(string status)
    {
        // The first status comes once the ticket is in the queue.
        online!.Matchmaking.StatusChanged -= ReportQueued;
        DuelClient.Print("queued");
    }

    private void HandleMatchStart(ushort currentTick, ushort startTick)
    {
        if (phase is Phase.Done or Phase.Playing)
        {
            return;
        }

        DuelClient.Print($"start current_tick={currentTick} start_tick={startTick}");
        // The online screen plays its versus sequence first; the scripted player starts at once.
        manager!.StartRemoteOnlineMatch(startTick);
        phase = Phase.Playing;
        playingSince = Now;
        snapshotsAtStart = ReceivedSnapshots;
        snapshotClockStart = Now;
    }

    private void Play()
    {
        var controller = manager!.SessionController!;
        var localTop = controller.LocalPlayerSlot == NetworkPlayerSlot.Top;
        var mine = localTop ? manager.TopPlayerPaddle : manager.BottomPlayerPaddle;
        var theirs = localTop ? manager.BottomPlayerPaddle : manager.TopPlayerPaddle;
        var ball = manager.PrimaryBall;
        if (mine == null || ball == null || keys == null)
        {
            return;
        }

        var started = manager.CurrentState == GameState.Playing;
        if (started && !reportedPlaying)
        {
            reportedPlaying = true;
            playingSince = Now;
            DuelClient.Print("playing");
        }

        // The prediction copy is dropped when the match stops; what it was built for is taken while it runs.
        if ((driver!.PredictionSimulation ?? RelayHostSimulation) is { } prediction)
        {
            predictionBoard = prediction.Rules.boardType.ToString();
            predictionAbilities = prediction.Abilities.Count > 0 ? "on" : "off";
        }

        if (started && theirs != null)
        {
            opponentStartX ??= theirs.Transform.Position.X;
            if (!reportedOpponentMoved && MathF.Abs(theirs.Transform.Position.X - opponentStartX.Value) > 0.3f)
            {
                reportedOpponentMoved = true;
                DuelClient.Print("opponent-moved");
            }
        }

        if (script == "leave" && started && Now - playingSince > leaveAfterSeconds)
        {
            var figures = Figures();
            if (relay != null)
            {
                relay.SessionBridge.LeaveOnlineMatch();
            }
            else
            {
                online!.SessionBridge.LeaveDedicatedMatch();
            }

            Finish("left", figures, 0);
            return;
        }

        // Chase the ball, or stay on the far side of the court from it; the top player's keys are mirrored.
        var ballX = ball.Transform.Position.X;
        var x = mine.Transform.Position.X;
        // The leaving player plays until it leaves; only "yield" keeps away.
        var target = script == "yield" ? (ballX > 0f ? -2f : 2f) : ballX;
        var worldDirection = MathF.Abs(target - x) < 0.15f ? 0 : Math.Sign(target - x);
        var keyDirection = localTop ? -worldDirection : worldDirection;
        keys[Key.D] = keyDirection > 0;
        keys[Key.A] = keyDirection < 0;

        // Serve now and then: a press is held a few frames so the frame that samples it sees it.
        if (started && holdLaunchFrames == 0 && Now >= nextLaunchAt)
        {
            holdLaunchFrames = 4;
            nextLaunchAt = Now + 1f;
        }

        keys[Key.Space] = holdLaunchFrames > 0;
        if (holdLaunchFrames > 0)
        {
            holdLaunchFrames--;
        }
    }

    private void HandleMatchEnded(BrickFaction winner)
    {
        if (phase == Phase.Done)
        {
            return;
        }

        endedWith = winner;
        endedAt = Now;
    }

    /// <summary>What this client saw of the match: its server's result, the prediction's board and the prediction's figures.</summary>
    private string Figures()
    {
        var minutes = Math.Max(1e-3, (Now - playingSince) / 60.0);
        var seconds = Math.Max(1e-3, Now - snapshotClockStart);
        var snapshotsPerSecond = (ReceivedSnapshots - snapshotsAtStart) / seconds;
        return string.Join(' ',
            "server_game_over=" + (AuthorityGameOver ? 1 : 0),
            "rewarded=" + (online!.RewardedMatches.IsBackendRewardedMatch ? 1 : 0),
            "board=" + manager!.SessionController!.SessionConfig.boardType,
            "prediction_board=" + predictionBoard,
            "abilities=" + predictionAbilities,
            "opponent_moved=" + (reportedOpponentMoved ? 1 : 0),
            FormattableString.Invariant($"snapshots_per_s={snapshotsPerSecond:0.0}"),
            "replay_p50=" + Percentile(replays, 0.50),
            "replay_p99=" + Percentile(replays, 0.99),
            FormattableString.Invariant($"corrections_per_min={driver!.BallCorrectionCount / minutes:0.0}"),
            FormattableString.Invariant($"max_error={driver.LargestBallPredictionError:0.000}"),
            FormattableString.Invariant($"played_s={Now - playingSince:0.0}"));
    }

    private void Finish(string what, string fields, int exitCode)
    {
        if (ended)
        {
            return;
        }

        ended = true;
        phase = Phase.Done;
        ExitCode = exitCode;
        DuelClient.Print(string.IsNullOrEmpty(fields) ? what : what + " " + fields);
        if (keys != null)
        {
            keys[Key.A] = keys[Key.D] = keys[Key.Space] = false;
        }

        // The game-over screen is left to settle for a moment (its reliable goodbye leaves too), then the process ends.
        _ = QuitSoonAsync();
    }

    private async Task QuitSoonAsync()
    {
        await Task.Delay(500);

        // A relay session still ending is let end first: quitting now would leave its allocation to the idle time-out.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!RelaySessionEnded && watch.Elapsed.TotalSeconds < RelayEndWaitSeconds)
        {
            await Task.Delay(50);
        }

        Application.Quit();
    }

    private static int Percentile(List<int> values, double share)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    private static string Quote(string text) => "\"" + text.Replace("\"", "'", StringComparison.Ordinal) + "\"";
}
