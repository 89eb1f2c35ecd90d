using System.Globalization;
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Assets;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// The match views on the Standard court, driven straight from the snapshots of a two-bot match of the
/// core simulation (no tick loop): one simulation tick per drawn frame, so frame N shows tick N.
/// "--start-tick N" runs the match N ticks ahead before the first frame; "--record-audio PATH" writes what the
/// mixer received to a WAV file when there is no sound device.
/// </summary>
public sealed class ViewsSample : ISampleScene
{
    public string Name => "views";

    public Scene Build()
    {
        AssetLoader.InitializeAsync().WaitForCompletion();
        var scene = new Scene("Views sample");
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5.7f;
        camera.BackgroundColor = new Color(0.03f, 0.025f, 0.05f);

        var services = scene.CreateObject("Match Services");
        var presentation = services.AddComponent<MatchPresentationCoordinator>();
        var serve = services.AddComponent<ServeCoordinator>();
        var manager = new SampleMatchManager { MainCameraRef = camera };
        presentation.vaskKrevlinManager = manager;
        serve.vaskKrevlinManager = manager;

        var court = CourtBuilder.Build(scene, null, presentation);
        var arcMaterial = VisualAssetService.GetMaterial(VisualAssetKeyBuilder.BuildBattleKey("arcs", "material"), VisualAssetScope.BattleBall);
        var bottom = scene.Instantiate(PaddleBuilder.BuildTemplate<PlayerPaddle>("Bottom Warden", BrickFaction.Blue, arcMaterial), new Vector3(0, -4.6f, 0), 0f).GetComponent<PlayerPaddle>()!;
        var top = scene.Instantiate(PaddleBuilder.BuildTemplate<AIPaddle>("Top Warden", BrickFaction.Red, arcMaterial), new Vector3(0, 4.6f, 0), 0f).GetComponent<AIPaddle>()!;
        var ball = scene.Instantiate(BallBuilder.BuildTemplate("Krevlin", arcMaterial), Vector3.Zero, 0f).GetComponent<Ball>()!;
        ball.SetRuntimeServices(manager, presentation, null, serve);
        manager.PrimaryBall = ball;
        manager.BottomPlayerPaddle = bottom;
        manager.TopPlayerPaddle = top;
        manager.AuthoredBricks = court.Grid.AuthoredBrickViews;

        var ui = MatchAudioBuilder.BuildInterfaceAudio(scene, null);
        var driver = services.AddComponent<SampleMatchDriver>();
        driver.Setup(court, ball, bottom, top, ui, ReadStartTick(), ReadArgument("--record-audio"));
        return scene;
    }

    private static int ReadStartTick() =>
        int.TryParse(ReadArgument("--start-tick"), NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;

    private static string? ReadArgument(string name)
    {
        var args = Application.CommandLineArgs;
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == name)
            {
                return args[i + 1];
            }
        }

        return null;
    }
}

/// <summary>Just enough of a game manager for the serve coordinator and the perspective.</summary>
internal sealed class SampleMatchManager : IMatchManager
{
    public PlayerMode PlayerMode => PlayerMode.PvAI;
    public GameType GameType => GameType.SingleBall;
    public NetworkSessionController? SessionController => null;
    public Camera? MainCameraRef { get; init; }
    public IBallView? PrimaryBall { get; set; }
    public IBallView? SecondaryBall => null;
    public IPaddleView? BottomPlayerPaddle { get; set; }
    public IPaddleView? TopPlayerPaddle { get; set; }
    public IPaddleView? AiPaddle => TopPlayerPaddle;
    public bool UsesTopPlayerPaddleRuntime => false;
    public float GamepadLaunchAimThreshold => 0.5f;
    public float TouchSwipeLaunchThresholdPixels => 40f;
    public IReadOnlyList<IBrickView> AuthoredBricks { get; set; } = Array.Empty<IBrickView>();
}

/// <summary>Ticks the match once per frame and applies each snapshot and its events to the views.</summary>
internal sealed class SampleMatchDriver : Component
{
    private readonly DataSessionSimulation simulation = new();
    private readonly NetworkGameplayEventPresenter presenter = new();
    private readonly Dictionary<AudioMixerGroup, int> oneShotsByGroup = new();
    private readonly Dictionary<AudioSource, int> lastOneShots = new();
    private NetworkSnapshotObjectBindings bindings = null!;
    private CourtViews court = null!;
    private Ball ball = null!;
    private Paddle[] paddles = null!;
    private SFXAndUIAudioController? ui;
    private AudioRecorder? recorder;
    private int tick;
    private int startTick;
    private int conversions;
    private bool ended;
    private int framesAfterEnd;
    private bool finished;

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
        while (tick < startTick && !ended)
        {
            Advance(present: false);
        }

        // Fast-forwarded ticks show their final state at once.
        var snapshot = simulation.BuildSnapshot(unchecked((ushort)(tick - 1)));
        NetworkSnapshotBuilder.ApplySnapshot(snapshot, bindings.balls, bindings.paddles, bindings.bricks);
        Log.Info($"[ViewsSample] Standard board, one ball, two bots; starting at tick {tick}.");
    }

    protected override void Update()
    {
        if (!ended)
        {
            Advance(present: true);
        }

        CountOneShots();
        recorder?.Capture(Time.UnscaledDeltaTime);
        // Two seconds after the end (the stinger has played) the summary is written; a recording run then quits.
        if (ended && !finished && ++framesAfterEnd >= 120)
        {
            Finish();
            if (Application.CommandLineArgs.Contains("--record-audio"))
            {
                Application.Quit();
            }
        }
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= Finish;
        Finish();
    }

    private void Advance(bool present)
    {
        var current = unchecked((ushort)tick++);
        simulation.Tick(current);
        var snapshot = simulation.BuildSnapshot(current);
        if (present)
        {
            NetworkSnapshotBuilder.ApplySnapshot(snapshot, bindings.balls, bindings.paddles, bindings.bricks);
            presenter.Apply(snapshot, bindings);
        }

        foreach (var e in snapshot.gameplayEvents ?? Array.Empty<NetworkGameplayEventState>())
        {
            if (e.eventKind == (byte)NetworkGameplayEventKind.PaddleHit)
            {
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

            lastOneShots[source] = now;
        }
    }

    private void Finish()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        var loops = Scene?.FindObjectsOfType<AudioSource>().Where(s => s.IsPlaying && s.Loop)
            .Select(s => $"{s.Clip?.Name} on {s.GameObject.Name} (volume {s.Volume:0.###}, pitch {s.Pitch:0.###})") ?? [];
        var groups = string.Join(", ", oneShotsByGroup.Select(p => $"{p.Key.Name} {p.Value}"));
        Log.Info($"[ViewsSample] Ended at tick {tick} after {conversions} conversions. One-shots started by group: {groups}. Loops playing: {string.Join("; ", loops)}.");
        recorder?.Dispose();
        recorder = null;
    }
}

/// <summary>Stands in for a sound device: pulls the mix every frame and writes it to a 16-bit stereo WAV file.</summary>
internal sealed class AudioRecorder : IDisposable
{
    private const int Rate = 44100;
    private readonly string path;
    private readonly List<short> samples = new();
    private double owed;

    public AudioRecorder(string path)
    {
        this.path = path;
        if (AudioSystem.Current.HasOutput)
        {
            Log.Warning("[ViewsSample] A sound device is attached; it plays the mix, nothing is recorded.");
            return;
        }

        AudioSystem.Current.AttachOutput(Rate);
    }

    public void Capture(float seconds)
    {
        owed += seconds * Rate;
        var frames = (int)owed;
        owed -= frames;
        if (frames <= 0)
        {
            return;
        }

        var buffer = new float[frames * 2];
        AudioSystem.Current.Render(buffer);
        foreach (var s in buffer)
        {
            samples.Add((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        }
    }

    public void Dispose()
    {
        using var writer = new BinaryWriter(File.Create(path));
        var dataBytes = samples.Count * 2;
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)2);
        writer.Write(Rate);
        writer.Write(Rate * 4);
        writer.Write((short)4);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var s in samples)
        {
            writer.Write(s);
        }

        Log.Info($"[ViewsSample] Wrote {samples.Count / 2 / (float)Rate:0.00} s of the mix to {path}.");
    }
}
