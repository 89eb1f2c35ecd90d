/*
 * Plays a seeded match between two bots in process and shows it through the court, ball and paddle
 * views. Setup has to run before Start, because Start uses the views and bindings it stores. Start
 * prepares the simulation and fast-forwards it if asked; Update then simulates one tick per frame
 * through Advance until a match result arrives. Alongside, it tallies one-shot sounds per mixer
 * group and can record audio, and Finish writes the summary and closes the recording once.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.App.Samples;

/// <summary>Ticks the match once per frame and applies each snapshot and its events to the views.</summary>
internal sealed class SampleMatchDriver : Component
{
    private readonly DataSessionSimulation simulation = new();
    private readonly NetworkGameplayEventPresenter presenter = new();
    private readonly Dictionary<AudioMixerGroup, int> oneShotsByGroup = new();
    /// <summary>
    /// Each source's one-shot count as of the previous CountOneShots call, the baseline for
    /// spotting new starts.
    /// </summary>
    private readonly Dictionary<AudioSource, int> lastOneShots = new();
    private NetworkSnapshotObjectBindings bindings = null!;
    private CourtViews court = null!;
    private Ball ball = null!;
    private Paddle[] paddles = null!;
    private SFXAndUIAudioController? ui;
    private AudioRecorder? recorder;
    /// <summary>
    /// The next tick to simulate, so the last one simulated is tick - 1.
    /// </summary>
    private int tick;
    private int startTick;
    private int conversions;
    private bool ended;
    /// <summary>
    /// Counts frames, not time: the 120 that Update waits for last two seconds at 60 frames per
    /// second.
    /// </summary>
    private int framesAfterEnd;
    private bool finished;

    /// <summary>
    /// A negative ahead is treated as zero, and a null recordPath leaves the recorder off.
    /// </summary>
    public void Setup(CourtViews courtViews, Ball matchBall, Paddle bottom, Paddle top, SFXAndUIAudioController? uiAudio, int ahead, string? recordPath)
    {
        court = courtViews;
        ball = matchBall;
        paddles = [bottom, top];
        ui = uiAudio;
        startTick = Math.Max(0, ahead);
        bindings = new NetworkSnapshotObjectBindings([ball], paddles, court.Bricks);
        if (recordPath != null)
        {
            recorder = new AudioRecorder(recordPath);

            // A run cut short (--frames, a closed window) still writes what was recorded.
            Application.Quitting += Finish;
        }
    }

    protected override void Start()
    {
        var config = new ServerSessionConfig
        {
            sessionId = "views-sample",
            playerMode = PlayerMode.LocalPvP,
            gameType = GameType.SingleBall,
            boardType = BoardType.Standard,
            maxPlayers = 2,
            tickRate = 60,
            matchSeed = 7,
            botConfigs = [Bot(NetworkPlayerSlot.Bottom, 1500), Bot(NetworkPlayerSlot.Top, 1100)],
        };
        simulation.Initialize(config);
        simulation.StartMatch(0);
        court.Grid.ConfigureBoard(BoardType.Standard);
        ball.BeginMatchPresentation();
        foreach (var paddle in paddles)
        {
            paddle.Init();
        }

        ui?.PlayMatchmakingBegin();
        // Stops early if the match ends during the fast-forward; ended then keeps Update from
        // simulating further. These ticks still log events and count conversions, but skip the
        // presenter.
        while (tick < startTick && !ended)
        {
            Advance(present: false);
        }

        // Fast-forwarded ticks show their final state at once.
        var snapshot = simulation.BuildSnapshot(unchecked((ushort)(tick - 1)));
        // Advance increments tick after use, so a fast-forward to 300 simulates ticks 0 to 299 and
        // this applies the state of 299.
        NetworkSnapshotBuilder.ApplySnapshot(snapshot, bindings.balls, bindings.paddles, bindings.bricks);
        Log.Info($"[ViewsSample] Standard board, one ball, two bots; starting at tick {tick}.");
    }

    protected override void Update()
    {
        if (!ended)
        {
            Advance(present: true);
        }

        // Runs after Advance so that one-shots started while presenting this tick are counted in
        // the same frame.
        CountOneShots();
        recorder?.Capture(Time.UnscaledDeltaTime);
        // Two seconds after the end (the stinger has played) the summary is written; a recording run then quits.
        if (ended && !finished && ++framesAfterEnd >= 120)
        {
            // Finish comes before Quit so the recording is closed by then; a later call from
            // Quitting or OnDestroy returns at once.
            Finish();
            if (Application.CommandLineArgs.Contains("--record-audio"))
            {
                Application.Quit();
            }
        }
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was never added does nothing, so this needs no check for a
        // recording run.
        Application.Quitting -= Finish;
        Finish();
    }

    /// <summary>
    /// Simulates one tick and reads its events; with present false the views and the presenter are
    /// left untouched.
    /// </summary>
    private void Advance(bool present)
    {
        // The counter stays an int while the simulation gets a ushort, which wraps: tick 65536 is
        // passed as 0.
        var current = unchecked((ushort)tick++);
        simulation.Tick(current);
        var snapshot = simulation.BuildSnapshot(current);
        if (present)
        {
            // Views take the tick's state first, so the events are presented on objects already in
            // place.
            NetworkSnapshotBuilder.ApplySnapshot(snapshot, bindings.balls, bindings.paddles, bindings.bricks);
            presenter.Apply(snapshot, bindings);
        }

        foreach (var e in snapshot.gameplayEvents ?? Array.Empty<NetworkGameplayEventState>())
        {
            if (e.eventKind == (byte)NetworkGameplayEventKind.PaddleHit)
            {
                // The amount is in thousandths: 250 is logged as 0.25.
                Log.Info($"[ViewsSample] Warden {(NetworkPlayerSlot)e.subjectId} struck at {e.amount / 1000f:0.00} of its length at tick {current}.");
            }

            if (e.eventKind == (byte)NetworkGameplayEventKind.BrickConverted)
            {
                conversions++;
                Log.Info($"[ViewsSample] Brick {NetworkPacker.UnpackBrickLocation(e.subjectId)} converted at tick {current}.");
            }
        }

        if (simulation.TryConsumeMatchResult(out var result))
        {
            ended = true;
            Log.Info($"[ViewsSample] Match over at tick {current}: {result}.");
            ui?.PlayVictoryStinger();
        }
    }

    private static ServerBotConfig Bot(NetworkPlayerSlot slot, int rating) => new()
    {
        playerSlot = slot,
        playerId = "sample-bot-" + slot,
        fixedElo = rating,
        wardenId = "equalizer",
        behaviour = ServerBotBehaviourSettings.CreateDefault(),
    };

    /// <summary>
    /// Adds only rises in a source's playing count: readings of 1, 3 and 2 add 1, then 2, then
    /// nothing. A source seen for the first time starts from 0.
    /// </summary>
    private void CountOneShots()
    {
        foreach (var source in Scene!.FindObjectsOfType<AudioSource>())
        {
            var now = source.PlayingOneShotCount;
            lastOneShots.TryGetValue(source, out var before);
            if (now > before && source.OutputAudioMixerGroup is { } group)
            {
                oneShotsByGroup[group] = oneShotsByGroup.GetValueOrDefault(group) + (now - before);
            }

            // Stored even after a fall or without a mixer group, so the next rise is measured from
            // the current count.
            lastOneShots[source] = now;
        }
    }

    private void Finish()
    {
        if (finished)
        {
            return;
        }

        // Set before the work below so that a repeated call cannot log or dispose twice.
        finished = true;
        // With no scene the whole chain yields null and the list of loops is empty.
        var loops = Scene?.FindObjectsOfType<AudioSource>().Where(s => s.IsPlaying && s.Loop)
            .Select(s => $"{s.Clip?.Name} on {s.GameObject.Name} (volume {s.Volume:0.###}, pitch {s.Pitch:0.###})") ?? [];
        var groups = string.Join(", ", oneShotsByGroup.Select(p => $"{p.Key.Name} {p.Value}"));
        Log.Info($"[ViewsSample] Ended at tick {tick} after {conversions} conversions. One-shots started by group: {groups}. Loops playing: {string.Join("; ", loops)}.");
        recorder?.Dispose();
        recorder = null;
    }
}
