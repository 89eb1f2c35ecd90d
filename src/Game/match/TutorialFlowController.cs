/*
 * Runs the tutorial as a state machine over a live match. BeginTutorial configures and starts the
 * match, then Update waits until it is really under way before subscribing to snapshots, pausing
 * the simulation and showing the first pop-up. From there three inputs move the stages on: Update
 * handles movement and delays, HandleSimulationSnapshot handles gameplay events, and the pop-up's
 * callbacks resume play. Callbacks that belong to a stage ignore calls made in another one. Each
 * way out must undo the pause, the frozen paddle and the fallout avoidance, which CompleteTutorial
 * and ResetTutorialState both do.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Scripts the two tutorials over an ordinary local match against the AI on the Tutorial board: it stages each
/// explanation in the running simulation (pauses, a frozen Warden, a bot that lets the ball past, launches on cue)
/// and moves on from the gameplay events of applied snapshots and the pop-up's buttons.
/// </summary>
public sealed class TutorialFlowController : Component, ITutorialFlow
{
    public VaskKrevlinManager? vaskKrevlinManager;
    public MatchFlowCoordinator? matchFlowCoordinator;
    public ITutorialPopup? tutorialUIController;

    /// <summary>Seconds between the first ball starting to move and the ball explanation.</summary>
    public float krevlinIntroDelay = 1.5f;

    /// <summary>Seconds between the player's launch and the crown explanation.</summary>
    public float crownIntroDelay = 1.5f;

    /// <summary>Seconds after the movement explanation closes before movement counts.</summary>
    public float introInputGraceSeconds = 0.2f;

    /// <summary>Move input magnitude that counts as movement.</summary>
    public float movementInputThreshold = 0.05f;

    /// <summary>Warden horizontal speed that counts as movement.</summary>
    public float movementVelocityThreshold = 0.05f;

    /// <summary>Ticks between the detected movement and the first launch.</summary>
    public ushort movementLockDelayTicks = 30;

    public float tutorialAvoidLeftX = -1.75f;
    public float tutorialAvoidRightX = 1.75f;
    public float tutorialLeftWallX = -2.5f;
    public float tutorialRightWallX = 2.5f;

    /// <summary>Where the simulation hooks come from; unset means the manager's local bootstrap.</summary>
    public ITutorialSimulationHooks? simulationHooks;

    /// <summary>Where completion is recorded; unset means the saved tutorial progress.</summary>
    public ITutorialProgressRepository? tutorialProgress;

    private TutorialStage currentStage;
    private bool hasDismissedMovementIntro;
    private bool hasDetectedMovementInput;
    private bool waitingForMovementLock;
    private bool waitingForInitialBallLaunch;
    private bool hasStartedInitialBallLaunch;
    private bool hasDismissedKrevlinIntro;
    private bool waitingForPaddleHit;
    /// <summary>
    /// Remembers a paddle hit that came before the Krevlin explanation was closed, so the damage
    /// explanation can follow once it is.
    /// </summary>
    private bool pendingIntroDamageAfterKrevlin;
    private bool hasDismissedLaunchIntro;
    private bool waitingForPostFalloutLaunch;
    private bool hasDetectedPostFalloutLaunch;
    /// <summary>
    /// Shared by the Krevlin and crown delays, which run in different stages; it is zeroed wherever
    /// a new wait begins.
    /// </summary>
    private float timer;
    private float movementInputAllowedAt;
    private ushort movementInputDetectedTick;
    /// <summary>
    /// The service actually subscribed to. Hooks may resolve to another object later, so
    /// unsubscribing has to go through this reference.
    /// </summary>
    private NetworkSnapshotService? subscribedSnapshotService;
    private uint lastHandledGameplayEventId;

    // The first pop-up waits for the match itself: shown at once it would sit over the versus sequence and
    // could be closed before the court exists.
    private bool waitingForMatchBegin;

    public TutorialStage CurrentStage => currentStage;

    /// <summary>
    /// DualIntro and IntroDone count as active, so a match that ends while the final message is
    /// showing still closes the tutorial.
    /// </summary>
    public bool IsTutorialActive => currentStage is not TutorialStage.None and not TutorialStage.Complete;

    public bool IsWaitingForMatchBegin => waitingForMatchBegin;

    public bool IsWaitingForPaddleHit => waitingForPaddleHit;

    public bool IsWaitingForMovementLock => waitingForMovementLock;

    public bool IsWaitingForInitialBallLaunch => waitingForInitialBallLaunch;

    public bool HasStartedInitialBallLaunch => hasStartedInitialBallLaunch;

    public bool IsWaitingForPostFalloutLaunch => waitingForPostFalloutLaunch;

    /// <summary>
    /// Looked up on each use, so a bootstrap that appears after this component is picked up. With
    /// no hooks at all, the simulation calls are skipped.
    /// </summary>
    private ITutorialSimulationHooks? Hooks => simulationHooks ?? vaskKrevlinManager?.LocalNetworkBootstrap;

    private ITutorialProgressRepository Progress => tutorialProgress ?? TutorialPrefs.Repository;

    public void BeginSingleTutorial() => BeginTutorial(TutorialStage.IntroMovement, GameType.SingleBall);

    public void BeginDualTutorial() => BeginTutorial(TutorialStage.DualIntro, GameType.DualBall);

    private void BeginTutorial(TutorialStage stage, GameType gameType)
    {
        // The reset comes first because it sets the stage to None and would wipe out the stage
        // assigned next.
        ResetTutorialState();
        currentStage = stage;
        var manager = vaskKrevlinManager;
        if (manager != null)
        {
            // A tutorial match can be won before the last explanations come up; they must not open over the
            // game-over screen, so the end of the match ends the tutorial as leaving it would.
            manager.MatchEnded -= HandleMatchEnded;
            manager.MatchEnded += HandleMatchEnded;
            manager.SetGameTypeState(gameType);
            manager.SetPlayerModeState(PlayerMode.PvAI);
            manager.SetBoardTypeState(BoardType.Tutorial);
            manager.SetAIDifficultyState(AIDifficulty.Easy);
            manager.ApplyMatchConfiguration(PlayerMode.PvAI, gameType);
        }

        // The settings above must be in place by now, since both ways of starting read the current
        // configuration.
        if (matchFlowCoordinator != null)
        {
            matchFlowCoordinator.ContinueFromCurrentConfiguration();
        }
        else
        {
            manager?.StartConfiguredGame();
        }

        waitingForMatchBegin = true;
        // Covers a match that is already active when the start call returns; otherwise Update
        // repeats the attempt every frame.
        TryBeginTutorialMatch();
    }

    private void TryBeginTutorialMatch()
    {
        if (!waitingForMatchBegin || !HasMatchBegun())
        {
            return;
        }

        waitingForMatchBegin = false;
        // Subscribing this late means the snapshot service is taken from the hooks as they are
        // once the match is running.
        SubscribeToSimulationEvents();
        SetTutorialSimulationPaused(true);
        tutorialUIController?.ShowStage(currentStage);
    }

    private bool HasMatchBegun()
    {
        // A match still being presented does not count as begun, even if the manager already
        // reports it active. Without a manager there is nothing to wait for.
        if (matchFlowCoordinator != null && matchFlowCoordinator.IsPresentingLocalMatch)
        {
            return false;
        }

        return vaskKrevlinManager == null || vaskKrevlinManager.IsMatchActive;
    }

    public void NotifyMovementIntroDismissed()
    {
        if (currentStage != TutorialStage.IntroMovement)
        {
            return;
        }

        hasDismissedMovementIntro = true;
        timer = 0f;
        // Input still held from closing the pop-up must not count as the player's movement: closed
        // at 10.0 s with a grace of 0.2, movement is accepted from 10.2 s. The simulation pause
        // stays on here and is lifted by BeginInitialBallLaunch.
        movementInputAllowedAt = Time.TimeSinceStart + introInputGraceSeconds;
    }

    public void StandbyForBallReachedPaddle()
    {
        if (currentStage != TutorialStage.IntroKrevlin)
        {
            return;
        }

        hasDismissedKrevlinIntro = true;
        // The ball may reach the paddle before or after this pop-up is closed. If it already has,
        // the damage explanation opens straight away and the pause stays on; if not, play resumes
        // and HandleBallReachedPaddle opens it at the hit.
        if (pendingIntroDamageAfterKrevlin)
        {
            pendingIntroDamageAfterKrevlin = false;
            AdvanceStage(TutorialStage.IntroDamage);
        }
        else
        {
            SetTutorialSimulationPaused(false);
        }
    }

    public void StandbyForBrickHit()
    {
        if (currentStage == TutorialStage.IntroDamage)
        {
            SetTutorialSimulationPaused(false);
        }
    }

    public void StandbyForFallout()
    {
        if (currentStage != TutorialStage.IntroEnergy)
        {
            return;
        }

        SetTutorialSimulationPaused(false);
        // The top side is told to keep away from the ball so that a fallout can happen. The
        // avoidance lasts until the Fallout event ends it, or the tutorial is completed or reset.
        Hooks?.BeginTutorialFalloutAvoidance(NetworkPlayerSlot.Top, tutorialAvoidLeftX, tutorialAvoidRightX, tutorialLeftWallX, tutorialRightWallX);
    }

    public void NotifyLaunchExplained()
    {
        if (currentStage != TutorialStage.IntroLaunch)
        {
            return;
        }

        hasDetectedPostFalloutLaunch = false;
        hasDismissedLaunchIntro = true;
        // The flags are set before play resumes, because a ServeLaunched event is ignored unless
        // this wait is already armed.
        waitingForPostFalloutLaunch = true;
        timer = 0f;
        SetTutorialSimulationPaused(false);
    }

    public void NotifyCrownExplained()
    {
        if (currentStage != TutorialStage.IntroCrown)
        {
            return;
        }

        // The stage is assigned directly, not through AdvanceStage, since the final message
        // replaces the stage pop-up. The pause from the crown stage holds until CompleteTutorial.
        currentStage = TutorialStage.IntroDone;
        tutorialUIController?.ShowFinalMessage();
    }

    public void SkipAllExplanations() => CompleteTutorial();

    public void CompleteTutorial()
    {
        // The stage is kept because it is overwritten below and the closing launch depends on it.
        // There is no stage check, so any call records completion.
        var stage = currentStage;
        UnsubscribeFromSimulationEvents();
        waitingForMatchBegin = false;
        SetTutorialSimulationPaused(false);
        Hooks?.EndTutorialFalloutAvoidance();
        SetTutorialBottomPaddleFrozen(false);
        Progress.MarkCompleted();
        timer = 0f;
        currentStage = TutorialStage.Complete;
        // Once the stage is Complete the scripted launch can no longer run, so skipping from the
        // first explanation has to send the ball off here, straight up. The two-ball tutorial
        // releases the top side's held ball instead. Both happen after the pause is lifted.
        if (stage == TutorialStage.IntroMovement)
        {
            Hooks?.LaunchTutorialNeutralBall(new Vector2(0f, 1f));
        }
        else if (stage == TutorialStage.DualIntro)
        {
            Hooks?.LaunchTutorialHeldBall(NetworkPlayerSlot.Top);
        }
    }

    public void AbortTutorial()
    {
        if (!IsTutorialActive)
        {
            return;
        }

        // Puts the simulation back to normal without recording progress; HandleMatchEnded records
        // it first when the match was played to its end.
        ResetTutorialState();
        tutorialUIController?.Hide();
    }

    protected override void OnDestroy()
    {
        UnsubscribeFromSimulationEvents();
        if (vaskKrevlinManager != null)
        {
            vaskKrevlinManager.MatchEnded -= HandleMatchEnded;
        }
    }

    // A match that outran the explanations was still played through: it counts as completed, so the two-ball
    // tutorial opens in the help panel as it would after the final message.
    private void HandleMatchEnded(BrickFaction winner)
    {
        // The MatchEnded subscription outlives the tutorial and is dropped in OnDestroy, so ends
        // of later ordinary matches arrive here and must be ignored.
        if (!IsTutorialActive)
        {
            return;
        }

        Progress.MarkCompleted();
        AbortTutorial();
    }

    protected override void Update()
    {
        TryBeginTutorialMatch();
        if (waitingForMatchBegin)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (currentStage == TutorialStage.IntroMovement && hasDismissedMovementIntro)
        {
            if (!hasDetectedMovementInput && Time.TimeSinceStart >= movementInputAllowedAt && HasMovement())
            {
                DetectMovement();
            }

            // Counts from the first snapshot that shows the ball moving, not from the launch
            // request. The simulation pause is not consulted, so a paddle hit after 1.0 s still
            // leads to the Krevlin explanation at 1.5 s.
            if (hasStartedInitialBallLaunch)
            {
                timer += dt;
                if (timer >= krevlinIntroDelay)
                {
                    timer = 0f;
                    AdvanceStage(TutorialStage.IntroKrevlin);
                }
            }
        }
        else if (currentStage == TutorialStage.IntroLaunch && hasDismissedLaunchIntro && !waitingForPostFalloutLaunch && hasDetectedPostFalloutLaunch)
        {
            timer += dt;
            if (timer >= crownIntroDelay)
            {
                timer = 0f;
                AdvanceStage(TutorialStage.IntroCrown);
            }
        }
    }

    private bool HasMovement()
    {
        var input = vaskKrevlinManager?.localInputRouter?.BottomPlayerInput;
        if (input != null && MathF.Abs(input.MoveInput) > movementInputThreshold)
        {
            return true;
        }

        // Falls back on the paddle's own speed, so movement that does not show up in MoveInput
        // counts too. Both comparisons are strict: exactly 0.05 is not movement.
        var paddle = vaskKrevlinManager?.BottomPlayerPaddle;
        return paddle.IsPresent() && MathF.Abs(paddle!.PresentationVelocity.X) > movementVelocityThreshold;
    }

    private void DetectMovement()
    {
        var manager = vaskKrevlinManager;
        // If the ball or paddle is missing, the detection flag stays false and Update tries again
        // on a later frame.
        if (currentStage != TutorialStage.IntroMovement || hasDetectedMovementInput || manager == null
            || !manager.PrimaryBall.IsPresent() || !manager.BottomPlayerPaddle.IsPresent())
        {
            return;
        }

        hasDetectedMovementInput = true;
        waitingForMovementLock = true;
        timer = 0f;
        movementInputDetectedTick = Hooks?.SnapshotService?.CurrentTick ?? 0;
        // Armed before the launch, so the first paddle hit is caught however early it comes.
        waitingForPaddleHit = true;
        pendingIntroDamageAfterKrevlin = false;
    }

    private void AdvanceStage(TutorialStage next)
    {
        currentStage = next;
        // The range relies on the declared order of TutorialStage: a stage placed between these
        // two would pause play as well. The stage is set before the pop-up is shown, so its
        // callbacks already match.
        if (next is >= TutorialStage.IntroKrevlin and <= TutorialStage.IntroCrown)
        {
            SetTutorialSimulationPaused(true);
        }

        tutorialUIController?.ShowStage(next);
    }

    private void SubscribeToSimulationEvents()
    {
        UnsubscribeFromSimulationEvents();
        var service = Hooks?.SnapshotService;
        // Event ids are compared afresh for each subscription. An event with id 0 would count as
        // already handled.
        lastHandledGameplayEventId = 0;
        if (service != null)
        {
            service.SnapshotApplied += HandleSimulationSnapshot;
            subscribedSnapshotService = service;
        }
    }

    private void UnsubscribeFromSimulationEvents()
    {
        if (subscribedSnapshotService != null)
        {
            subscribedSnapshotService.SnapshotApplied -= HandleSimulationSnapshot;
            subscribedSnapshotService = null;
        }
    }

    internal void HandleSimulationSnapshot(NetworkSnapshot snapshot)
    {
        if (currentStage == TutorialStage.IntroMovement && hasDetectedMovementInput)
        {
            if (waitingForMovementLock)
            {
                // The cast keeps the tick difference correct across wrap-around: detected at
                // 65530, a snapshot at tick 24 gives 30 and meets the default delay. A snapshot
                // older than the detection, such as 98 against 100, gives 65534 and is excluded by
                // the upper bound.
                var elapsed = (ushort)(snapshot.tick - movementInputDetectedTick);
                if (elapsed <= 32766 && elapsed >= movementLockDelayTicks)
                {
                    // If this returns early for want of hooks, ball or paddle, the lock flag stays
                    // set and the next snapshot tries again.
                    BeginInitialBallLaunch();
                }
            }

            if (waitingForInitialBallLaunch && snapshot.balls is { Length: > 0 } balls)
            {
                ref readonly var primary = ref balls[0];
                // The launch only counts once a snapshot shows the ball free and moving, as the
                // snapshot being handled may still hold the state from before it.
                if (!NetworkBallSnapshotBuilder.IsHeldForServe(primary) && NetworkBallSnapshotBuilder.GetVelocity(primary) != Vector2.Zero)
                {
                    timer = 0f;
                    waitingForInitialBallLaunch = false;
                    hasStartedInitialBallLaunch = true;
                }
            }
        }

        var events = snapshot.gameplayEvents;
        if (events == null)
        {
            return;
        }

        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            // An event can be seen in more than one snapshot, so ids must rise to be handled:
            // after 7, a late 6 is dropped.
            if (e.eventId <= lastHandledGameplayEventId)
            {
                continue;
            }

            // Marked before any filter, so an event that arrives in the wrong stage is used up and
            // not replayed later. Stage changes take effect at once, and the remaining events of
            // this snapshot are judged against the new stage.
            lastHandledGameplayEventId = e.eventId;
            if (e.ballId != 0)
            {
                continue;
            }

            switch ((NetworkGameplayEventKind)e.eventKind)
            {
                case NetworkGameplayEventKind.PaddleHit:
                    HandleBallReachedPaddle();
                    break;
                case NetworkGameplayEventKind.BrickDamaged or NetworkGameplayEventKind.BrickConverted when currentStage == TutorialStage.IntroDamage:
                    // The bottom paddle has been frozen since the scripted launch; the first brick
                    // change gives control back to the player.
                    SetTutorialBottomPaddleFrozen(false);
                    AdvanceStage(TutorialStage.IntroEnergy);
                    break;
                case NetworkGameplayEventKind.Fallout when currentStage == TutorialStage.IntroEnergy:
                    Hooks?.EndTutorialFalloutAvoidance();
                    AdvanceStage(TutorialStage.IntroLaunch);
                    break;
                case NetworkGameplayEventKind.ServeLaunched when currentStage == TutorialStage.IntroLaunch && hasDismissedLaunchIntro && waitingForPostFalloutLaunch:
                    waitingForPostFalloutLaunch = false;
                    hasDetectedPostFalloutLaunch = true;
                    timer = 0f;
                    break;
            }
        }
    }

    private void HandleBallReachedPaddle()
    {
        // Only the first hit after detected movement matters; later ones must not pause the match
        // again.
        if (!waitingForPaddleHit)
        {
            return;
        }

        waitingForPaddleHit = false;
        pendingIntroDamageAfterKrevlin = true;
        SetTutorialSimulationPaused(true);
        if (currentStage == TutorialStage.IntroKrevlin && hasDismissedKrevlinIntro)
        {
            pendingIntroDamageAfterKrevlin = false;
            AdvanceStage(TutorialStage.IntroDamage);
        }
    }

    private void BeginInitialBallLaunch()
    {
        var manager = vaskKrevlinManager;
        var hooks = Hooks;
        var ball = manager?.PrimaryBall;
        var paddle = manager?.BottomPlayerPaddle;
        if (hooks == null || !ball.IsPresent() || !paddle.IsPresent())
        {
            return;
        }

        waitingForMovementLock = false;
        // Freezing comes before the aim is taken, so the ball heads for a paddle that will still
        // be there when it arrives.
        SetTutorialBottomPaddleFrozen(true);
        var toPaddle = paddle!.Transform.Position - ball!.Transform.Position;
        var direction = Vector2.Zero;
        // With the ball at (0, 0, 0) and the paddle at (0, -4, 0) the direction is (0, -1). If the
        // two practically coincide, normalising would divide by almost nothing, so a zero
        // direction is passed on.
        if (toPaddle.Length() > 0.00001f)
        {
            var unit = Vector3.Normalize(toPaddle);
            direction = new Vector2(unit.X, unit.Y);
        }

        SetTutorialSimulationPaused(false);
        hooks.LaunchTutorialNeutralBall(direction);
        waitingForInitialBallLaunch = true;
    }

    private void SetTutorialSimulationPaused(bool paused) => Hooks?.SetTutorialSimulationPaused(paused);

    private void SetTutorialBottomPaddleFrozen(bool frozen)
    {
        // Freezes both the scene paddle and its simulated counterpart. A view that is not a
        // Paddle, or one already destroyed, is skipped, but the simulation is still told.
        if (vaskKrevlinManager?.BottomPlayerPaddle is Paddle paddle && !paddle.IsDestroyed)
        {
            if (frozen)
            {
                paddle.Freeze();
            }
            else
            {
                paddle.Unfreeze();
            }
        }

        Hooks?.SetTutorialPaddleFrozen(NetworkPlayerSlot.Bottom, frozen);
    }

    private void ResetTutorialState()
    {
        // Unsubscribing first keeps snapshots from advancing stages during the reset. The
        // MatchEnded subscription is left alone, as is the last event id, which
        // SubscribeToSimulationEvents resets.
        UnsubscribeFromSimulationEvents();
        SetTutorialSimulationPaused(false);
        Hooks?.EndTutorialFalloutAvoidance();
        SetTutorialBottomPaddleFrozen(false);
        currentStage = TutorialStage.None;
        waitingForMatchBegin = false;
        hasDismissedMovementIntro = false;
        hasDetectedMovementInput = false;
        waitingForMovementLock = false;
        waitingForInitialBallLaunch = false;
        hasStartedInitialBallLaunch = false;
        hasDismissedKrevlinIntro = false;
        waitingForPaddleHit = false;
        pendingIntroDamageAfterKrevlin = false;
        hasDismissedLaunchIntro = false;
        waitingForPostFalloutLaunch = false;
        hasDetectedPostFalloutLaunch = false;
        timer = 0f;
        movementInputAllowedAt = 0f;
        movementInputDetectedTick = 0;
    }
}
