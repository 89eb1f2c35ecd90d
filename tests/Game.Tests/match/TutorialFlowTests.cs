/*
 * Drives the tutorial flow controller through its stages and checks what it asks of the
 * simulation, the pop-up and the stored progress. TutorialRig builds a small scene and hands the
 * controller fakes that record those requests. Two clocks move the flow: Scene.Step advances
 * seconds, while Snapshot advances the network tick and carries gameplay events. A test begins a
 * tutorial, steps one frame so that the first stage can open, then mixes pop-up callbacks, paddle
 * movement, time and events. ReachKrevlinIntro is the shared shortcut to the second stage.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Tests.Match;

/// <summary>
/// Keeps the two progress flags in memory, so each rig starts as a player who was neither prompted
/// nor finished, and nothing is stored between tests.
/// </summary>
internal sealed class MemoryTutorialProgress : ITutorialProgressRepository
{
    public bool HasBeenPrompted { get; set; }

    public bool HasBeenCompleted { get; set; }

    public void MarkPrompted() => HasBeenPrompted = true;

    public void MarkCompleted() => HasBeenCompleted = true;

    public void ResetAll() => HasBeenPrompted = HasBeenCompleted = false;
}

/// <summary>
/// Stands in for the simulation and notes requests without acting on them: pausing here stops
/// nothing, and a launch moves no ball. Tests therefore supply the consequences themselves through
/// Snapshot. Pause, freeze and avoidance keep the latest value, while launches are kept as lists so
/// that repeated ones show.
/// </summary>
internal sealed class RecordingHooks : ITutorialSimulationHooks
{
    /// <summary>
    /// Null until the rig assigns it, which has to happen before the first Snapshot call.
    /// </summary>
    public NetworkSnapshotService? SnapshotService { get; set; }

    public bool Paused { get; private set; }

    public bool BottomFrozen { get; private set; }

    public NetworkPlayerSlot AvoidingSlot { get; private set; }

    public List<Vector2> NeutralLaunches { get; } = new();

    public List<NetworkPlayerSlot> HeldLaunches { get; } = new();

    public void SetTutorialSimulationPaused(bool isPaused) => Paused = isPaused;

    public void SetTutorialPaddleFrozen(NetworkPlayerSlot playerSlot, bool isFrozen)
    {
        // A freeze request for another slot is dropped, so BottomFrozen speaks for the bottom
        // player alone.
        if (playerSlot == NetworkPlayerSlot.Bottom)
        {
            BottomFrozen = isFrozen;
        }
    }

    /// <summary>
    /// Keeps the slot and discards the target and wall positions, so no test here can tell whether
    /// those are right. None means that no avoidance is running.
    /// </summary>
    public void BeginTutorialFalloutAvoidance(NetworkPlayerSlot playerSlot, float leftTargetX, float rightTargetX, float leftWallX, float rightWallX) =>
        AvoidingSlot = playerSlot;

    public void EndTutorialFalloutAvoidance() => AvoidingSlot = NetworkPlayerSlot.None;

    public void LaunchTutorialHeldBall(NetworkPlayerSlot servingPlayerSlot) => HeldLaunches.Add(servingPlayerSlot);

    public void LaunchTutorialNeutralBall(Vector2 launchDirection) => NeutralLaunches.Add(launchDirection);
}

/// <summary>
/// Writes stages, the final message and hiding into one list, so a test can check their order as
/// well as their presence. Stages are stored under their enum names.
/// </summary>
internal sealed class RecordingPopup : ITutorialPopup
{
    public List<string> Shown { get; } = new();

    public void ShowStage(TutorialStage stage) => Shown.Add(stage.ToString());

    public void ShowFinalMessage() => Shown.Add("Final");

    public void Hide() => Shown.Add("Hide");
}

/// <summary>A tutorial flow over a ball at the centre and the player's Warden below it, with recorded hooks.</summary>
internal sealed class TutorialRig
{
    public const float Frame = 1f / 60f;
    private uint nextEventId;

    public TutorialRig(bool matchActive = true)
    {
        // The controller gets its manager, hooks, pop-up and progress before the first scene step,
        // so they are in place when its components first run.
        Scene = new Scene("Tutorial test");
        var camera = Scene.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var game = Scene.CreateObject("Game");
        Manager = game.AddComponent<VaskKrevlinManager>();
        Hooks.SnapshotService = game.AddComponent<NetworkSnapshotService>();
        Flow = game.AddComponent<TutorialFlowController>();
        Flow.vaskKrevlinManager = Manager;
        Flow.simulationHooks = Hooks;
        Flow.tutorialUIController = Popup;
        Flow.tutorialProgress = Progress;
        Ball = Scene.Instantiate(BallBuilder.BuildTemplate()).GetComponent<Ball>()!;
        // The paddle sits four units below the ball's centre position. There is no top paddle: the
        // other actors are passed as null below.
        Paddle = Scene.Instantiate(PaddleBuilder.BuildTemplate<PlayerPaddle>("Warden", BrickFaction.Blue), new Vector3(0f, -4f, 0f), 0f).GetComponent<PlayerPaddle>()!;
        Paddle.Init();
        Manager.SetRuntimeActors(Ball, null, Paddle, null, null);
        Manager.SetMatchActiveState(matchActive);
        // Gives the service a starting tick of 100 before the first step, so later tick
        // differences are counted from a known value.
        Hooks.SnapshotService.SetTick(Tick);
        Scene.Step(Frame);
    }

    public Scene Scene { get; }

    public VaskKrevlinManager Manager { get; }

    public TutorialFlowController Flow { get; }

    public RecordingHooks Hooks { get; } = new();

    public RecordingPopup Popup { get; } = new();

    public MemoryTutorialProgress Progress { get; } = new();

    public Ball Ball { get; }

    public PlayerPaddle Paddle { get; }

    public ushort Tick { get; private set; } = 100;

    public void Run(float seconds)
    {
        // Steps whole frames until the summed time reaches the wanted length, so it may overshoot
        // by up to about a frame. Tests keep their waits clear of the exact limits for that
        // reason.
        for (var t = 0f; t < seconds; t += Frame)
        {
            Scene.Step(Frame);
        }
    }

    /// <summary>Publishes one applied snapshot; the primary ball moves unless told otherwise.</summary>
    public void Snapshot(ushort ticksLater = 1, bool ballMoving = false, params (NetworkGameplayEventKind Kind, byte Ball)[] events)
    {
        // The sum is an int, so it is cast back to ushort. Scene steps leave Tick alone; it moves
        // here and nowhere else after construction.
        Tick = (ushort)(Tick + ticksLater);
        // With ballMoving left at its default the vertical velocity is 0. True gives -500, a ball
        // on its way down, which the flow takes as proof that the launch really happened.
        var ball = new NetworkBallState { velocityY = (short)(ballMoving ? -500 : 0) };
        // Ids keep counting up across snapshots, starting at 1, so no event looks like a repeat of
        // an earlier one. ToArray runs the query once; enumerating it again would hand out new
        // ids.
        var list = events.Select(e => new NetworkGameplayEventState { eventId = ++nextEventId, eventKind = (byte)e.Kind, ballId = e.Ball }).ToArray();
        // The service's own tick is brought up to date before publishing, so a listener that reads
        // it during the callback sees the same tick as in the snapshot.
        Hooks.SnapshotService!.SetTick(Tick);
        Hooks.SnapshotService.PublishAppliedSnapshot(new NetworkSnapshot { tick = Tick, balls = [ball], gameplayEvents = list });
    }

    /// <summary>
    /// The position is passed back unchanged, so movement shows through velocity alone. The speed
    /// set here is not reset by this helper; call Move(0f) to stop.
    /// </summary>
    public void Move(float velocityX) => Paddle.ApplyAuthoritativeKinematics(Paddle.Transform.Position, new Vector2(velocityX, 0f));

    /// <summary>
    /// Moves on one tick with the ball at rest. Ball id 0 is the primary ball, the one the flow
    /// listens to.
    /// </summary>
    public void Event(NetworkGameplayEventKind kind, byte ball = 0) => Snapshot(1, false, (kind, ball));

    /// <summary>Begins the single tutorial and plays it up to the ball explanation.</summary>
    public void ReachKrevlinIntro()
    {
        // The stage opens on the step after the begin call, so the dismissal has to come after
        // that step or it is ignored.
        Flow.BeginSingleTutorial();
        Scene.Step(Frame);
        Flow.NotifyMovementIntroDismissed();
        // Waits out the grace time after the pop-up closes, during which movement does not count.
        Run(0.25f);
        Move(2f);
        Scene.Step(Frame);
        Move(0f);
        // Thirty ticks after the movement the flow asks for the neutral launch. The moving ball in
        // the next snapshot confirms it and starts the wait for the explanation.
        Snapshot(30);
        Snapshot(1, ballMoving: true);
        // The explanation opens between 1.4 and 1.6 seconds after the confirmed launch, so 1.6 is
        // enough.
        Run(1.6f);
    }
}

public sealed class TutorialFlowTests
{
    [Fact]
    public void The_single_tutorial_stages_every_explanation_in_the_running_match()
    {
        var rig = new TutorialRig();
        rig.Flow.BeginSingleTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        Assert.Equal(TutorialStage.IntroMovement, rig.Flow.CurrentStage);
        Assert.Equal(BoardType.Tutorial, rig.Manager.BoardType);
        Assert.Equal(PlayerMode.PvAI, rig.Manager.PlayerMode);
        Assert.Equal(AIDifficulty.Easy, rig.Manager.AIDifficulty);
        Assert.Equal(["IntroMovement"], rig.Popup.Shown);
        Assert.True(rig.Hooks.Paused);

        // Movement before the pop-up is closed, and within the grace time after, does not count.
        rig.Move(2f);
        // The paddle keeps its speed of 2 from here on, so the later wait for movement is met
        // without another Move once the grace time is over.
        rig.Scene.Step(TutorialRig.Frame);
        rig.Flow.NotifyMovementIntroDismissed();
        rig.Scene.Step(TutorialRig.Frame);
        Assert.False(rig.Flow.IsWaitingForMovementLock);
        rig.Run(0.25f);
        Assert.True(rig.Flow.IsWaitingForMovementLock);
        Assert.True(rig.Flow.IsWaitingForPaddleHit);

        // Tick 129 is 29 past the start and launches nothing; tick 130 completes the thirty and
        // does.
        rig.Snapshot(29);
        Assert.Empty(rig.Hooks.NeutralLaunches);
        rig.Snapshot(1);
        // The first ball is sent straight down at the player's Warden, which is frozen so that the
        // hit cannot be missed.
        Assert.Equal([new Vector2(0f, -1f)], rig.Hooks.NeutralLaunches);
        Assert.True(rig.Hooks.BottomFrozen);
        Assert.True(rig.Paddle.IsFrozen);
        Assert.False(rig.Hooks.Paused);
        Assert.True(rig.Flow.IsWaitingForInitialBallLaunch);
        // Asking for a launch is not enough: the flow counts it as started once a snapshot shows
        // the ball moving.
        rig.Snapshot(1, ballMoving: true);
        Assert.True(rig.Flow.HasStartedInitialBallLaunch);
        // Brackets the delay from both sides: nothing has opened after 1.4 seconds, and after
        // about 1.6 the game is paused with the explanation shown.
        rig.Run(1.4f);
        Assert.Equal(TutorialStage.IntroMovement, rig.Flow.CurrentStage);
        rig.Run(0.2f);
        Assert.Equal(TutorialStage.IntroKrevlin, rig.Flow.CurrentStage);
        Assert.True(rig.Hooks.Paused);

        // The ball reaches the Warden while the explanation is still open: the damage stage waits for it.
        rig.Event(NetworkGameplayEventKind.PaddleHit);
        Assert.Equal(TutorialStage.IntroKrevlin, rig.Flow.CurrentStage);
        // The hit was remembered, so closing the explanation goes straight to the damage stage
        // without a second hit.
        rig.Flow.StandbyForBallReachedPaddle();
        Assert.Equal(TutorialStage.IntroDamage, rig.Flow.CurrentStage);
        rig.Flow.StandbyForBrickHit();
        Assert.False(rig.Hooks.Paused);
        // The converted brick ends the damage stage and releases the Warden, which has been frozen
        // since the first launch.
        rig.Event(NetworkGameplayEventKind.BrickConverted);
        Assert.Equal(TutorialStage.IntroEnergy, rig.Flow.CurrentStage);
        Assert.False(rig.Hooks.BottomFrozen);
        Assert.False(rig.Paddle.IsFrozen);
        Assert.True(rig.Hooks.Paused);
        // Closing the energy explanation starts the avoidance for the top player and lets play run
        // on. The fallout event below ends both the wait and the avoidance.
        rig.Flow.StandbyForFallout();
        Assert.Equal(NetworkPlayerSlot.Top, rig.Hooks.AvoidingSlot);
        Assert.False(rig.Hooks.Paused);
        rig.Event(NetworkGameplayEventKind.Fallout);
        Assert.Equal(TutorialStage.IntroLaunch, rig.Flow.CurrentStage);
        Assert.Equal(NetworkPlayerSlot.None, rig.Hooks.AvoidingSlot);
        rig.Flow.NotifyLaunchExplained();
        Assert.True(rig.Flow.IsWaitingForPostFalloutLaunch);
        // The serve ends the wait, but the crown explanation still needs the delay that follows,
        // so play goes on for a moment first.
        rig.Event(NetworkGameplayEventKind.ServeLaunched);
        Assert.False(rig.Flow.IsWaitingForPostFalloutLaunch);
        rig.Run(1.6f);
        Assert.Equal(TutorialStage.IntroCrown, rig.Flow.CurrentStage);
        rig.Flow.NotifyCrownExplained();
        Assert.Equal(TutorialStage.IntroDone, rig.Flow.CurrentStage);
        // The last explained stage still counts as active. CompleteTutorial is what shows the
        // final message, records completion and ends it.
        Assert.True(rig.Flow.IsTutorialActive);
        rig.Flow.CompleteTutorial();

        Assert.Equal(TutorialStage.Complete, rig.Flow.CurrentStage);
        Assert.False(rig.Flow.IsTutorialActive);
        Assert.True(rig.Progress.HasBeenCompleted);
        // Completing after play has begun launches nothing more: the one neutral launch is still
        // the one from the first stage.
        Assert.Single(rig.Hooks.NeutralLaunches);
        Assert.Empty(rig.Hooks.HeldLaunches);
        Assert.Equal(["IntroMovement", "IntroKrevlin", "IntroDamage", "IntroEnergy", "IntroLaunch", "IntroCrown", "Final"], rig.Popup.Shown);
    }

    [Fact]
    public void A_ball_that_reaches_the_Warden_after_the_explanation_closed_moves_on_at_once()
    {
        var rig = new TutorialRig();
        rig.ReachKrevlinIntro();
        Assert.Equal(TutorialStage.IntroKrevlin, rig.Flow.CurrentStage);
        rig.Flow.StandbyForBallReachedPaddle();
        Assert.False(rig.Hooks.Paused);
        // A hit by ball 1 must not advance the stage. The same event for ball 0 does, and at once,
        // since the explanation is already closed.
        rig.Event(NetworkGameplayEventKind.PaddleHit, ball: 1);
        Assert.Equal(TutorialStage.IntroKrevlin, rig.Flow.CurrentStage);
        rig.Event(NetworkGameplayEventKind.PaddleHit);
        Assert.Equal(TutorialStage.IntroDamage, rig.Flow.CurrentStage);
        Assert.True(rig.Hooks.Paused);
    }

    /// <summary>
    /// Method names looked up by reflection in the theory below. An entry has to be a public method
    /// without parameters, otherwise the lookup or the call throws instead of testing anything.
    /// </summary>
    public static TheoryData<string> Continuations => new()
    {
        nameof(TutorialFlowController.StandbyForBallReachedPaddle),
        nameof(TutorialFlowController.StandbyForBrickHit),
        nameof(TutorialFlowController.StandbyForFallout),
        nameof(TutorialFlowController.NotifyLaunchExplained),
        nameof(TutorialFlowController.NotifyCrownExplained),
    };

    [Theory]
    [MemberData(nameof(Continuations))]
    public void A_continuation_outside_its_stage_changes_nothing(string continuation)
    {
        var rig = new TutorialRig();
        rig.Flow.BeginSingleTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        // Called while the movement stage is open, where none of these continuations belongs.
        // Stage, pause, avoidance and pop-up list must all stay as they were.
        typeof(TutorialFlowController).GetMethod(continuation)!.Invoke(rig.Flow, null);
        Assert.Equal(TutorialStage.IntroMovement, rig.Flow.CurrentStage);
        Assert.True(rig.Hooks.Paused);
        Assert.Equal(NetworkPlayerSlot.None, rig.Hooks.AvoidingSlot);
        Assert.Equal(["IntroMovement"], rig.Popup.Shown);

        // Events of later stages and a movement notice outside its stage do nothing either.
        rig.Event(NetworkGameplayEventKind.BrickDamaged);
        rig.Event(NetworkGameplayEventKind.Fallout);
        rig.Event(NetworkGameplayEventKind.PaddleHit);
        Assert.Equal(TutorialStage.IntroMovement, rig.Flow.CurrentStage);
        // Begins the single tutorial a second time on the same rig. The earlier stray events must
        // leave nothing behind that would upset the normal path.
        rig.ReachKrevlinIntro();
        rig.Flow.NotifyMovementIntroDismissed();
        Assert.Equal(TutorialStage.IntroKrevlin, rig.Flow.CurrentStage);
    }

    [Fact]
    public void The_first_pop_up_waits_until_the_match_has_begun()
    {
        var rig = new TutorialRig(matchActive: false);
        rig.Flow.BeginSingleTutorial();
        // Half a second passes with the match inactive, showing that the flow waits for the match
        // and not for a timer.
        rig.Run(0.5f);
        Assert.True(rig.Flow.IsWaitingForMatchBegin);
        Assert.Empty(rig.Popup.Shown);
        Assert.False(rig.Hooks.Paused);

        // Nothing the pop-up's buttons say counts before it is shown.
        rig.Flow.NotifyMovementIntroDismissed();
        rig.Move(2f);
        rig.Run(0.5f);
        // Both the dismissal and the movement came too early, so neither may carry over into the
        // real movement stage.
        Assert.False(rig.Flow.IsWaitingForMovementLock);

        // A single step after the match becomes active is enough to open the pop-up and pause.
        rig.Manager.SetMatchActiveState(true);
        rig.Scene.Step(TutorialRig.Frame);
        Assert.False(rig.Flow.IsWaitingForMatchBegin);
        Assert.Equal(["IntroMovement"], rig.Popup.Shown);
        Assert.True(rig.Hooks.Paused);
    }

    [Fact]
    public void The_end_of_the_match_ends_the_tutorial_as_completed_without_opening_more_pop_ups()
    {
        var rig = new TutorialRig();
        rig.ReachKrevlinIntro();
        // Ends the match while an explanation is open and the game is paused, so the flow has to
        // close the pop-up and lift the pause as well. The stage goes to None, not Complete, yet
        // progress is recorded.
        rig.Manager.NotifyMatchEnded(BrickFaction.Blue);
        Assert.Equal(TutorialStage.None, rig.Flow.CurrentStage);
        Assert.Equal("Hide", rig.Popup.Shown[^1]);
        Assert.True(rig.Progress.HasBeenCompleted);
        Assert.False(rig.Hooks.Paused);
        // A paddle hit and two seconds cover both ways a later stage could open, by event and by
        // delay. Hide must stay the last entry.
        rig.Event(NetworkGameplayEventKind.PaddleHit);
        rig.Run(2f);
        Assert.Equal("Hide", rig.Popup.Shown[^1]);
    }

    [Fact]
    public void Skipping_before_the_first_launch_serves_the_ball_up_and_records_completion()
    {
        var rig = new TutorialRig();
        rig.Flow.BeginSingleTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        rig.Flow.SkipAllExplanations();
        Assert.Equal(TutorialStage.Complete, rig.Flow.CurrentStage);
        // Upwards, away from the player, unlike the downward launch of the guided path. Without
        // this launch a skip would leave the ball lying at the centre.
        Assert.Equal([new Vector2(0f, 1f)], rig.Hooks.NeutralLaunches);
        Assert.False(rig.Hooks.Paused);
        Assert.True(rig.Progress.HasBeenCompleted);

        // Unsubscribed: later events reach nothing.
        rig.Event(NetworkGameplayEventKind.PaddleHit);
        Assert.Equal(TutorialStage.Complete, rig.Flow.CurrentStage);
    }

    [Fact]
    public void The_two_ball_tutorial_shows_one_explanation_and_then_serves_the_top_ball()
    {
        var rig = new TutorialRig();
        rig.Flow.BeginDualTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        Assert.Equal(TutorialStage.DualIntro, rig.Flow.CurrentStage);
        Assert.Equal(GameType.DualBall, rig.Manager.GameType);
        Assert.Equal(["DualIntro"], rig.Popup.Shown);
        Assert.True(rig.Hooks.Paused);
        // The game is paused with a ball still held, so completing has to serve it for the top
        // player as well as lift the pause. The neutral launch belongs to the single tutorial.
        rig.Flow.CompleteTutorial();
        Assert.Equal([NetworkPlayerSlot.Top], rig.Hooks.HeldLaunches);
        Assert.Empty(rig.Hooks.NeutralLaunches);
        Assert.False(rig.Hooks.Paused);
    }

    [Fact]
    public void Aborting_resets_an_active_tutorial_and_hides_the_pop_up_but_leaves_a_finished_one_alone()
    {
        var rig = new TutorialRig();
        // Nothing is running yet, so not even a Hide may be recorded.
        rig.Flow.AbortTutorial();
        Assert.Empty(rig.Popup.Shown);
        rig.ReachKrevlinIntro();
        rig.Flow.AbortTutorial();
        Assert.Equal(TutorialStage.None, rig.Flow.CurrentStage);
        Assert.Equal("Hide", rig.Popup.Shown[^1]);
        Assert.False(rig.Hooks.Paused);
        Assert.False(rig.Hooks.BottomFrozen);
        // Unlike the end of the match, an abort records no completion, and the event after it
        // shows that the flow has stopped listening.
        Assert.False(rig.Progress.HasBeenCompleted);
        rig.Event(NetworkGameplayEventKind.PaddleHit);
        Assert.Equal(TutorialStage.None, rig.Flow.CurrentStage);

        // Starting again after an abort must work. This run is then skipped to reach the finished
        // state.
        rig.Flow.BeginSingleTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        rig.Flow.SkipAllExplanations();
        // Counted after the skip, so the comparison covers the abort alone.
        var shown = rig.Popup.Shown.Count;
        rig.Flow.AbortTutorial();
        Assert.Equal(TutorialStage.Complete, rig.Flow.CurrentStage);
        Assert.Equal(shown, rig.Popup.Shown.Count);
    }
}
