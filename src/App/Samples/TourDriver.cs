/*
 * Works through a queue of text steps that drive the game's screens, tutorial and matches. Update
 * peeks at the first step and hands it to Run; true means done, so the step is removed and a pause
 * follows, while false leaves it at the head to be tried again. Names that Run does not know pass
 * to RunOnline and from there to RunRelay. Many steps do nothing but still count as done when
 * their screen is not found.
 */
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

internal sealed partial class TourDriver : Component
{
    public Queue<string> steps = new();
    /// <summary>
    /// Seconds until the next step may run; the first is held back for one second.
    /// </summary>
    private float wait = 1f;
    /// <summary>
    /// Created together with keys on first use, so a non-null pad also vouches for keys.
    /// </summary>
    private Gamepad? pad;
    private Keyboard? keys;
    /// <summary>
    /// Seconds for which Update still holds the left stick to the right.
    /// </summary>
    private float moveTimer;
    private float aimTimer;

    /// <summary>
    /// Includes inactive objects, so hidden panels are found too and finding one does not mean it
    /// is on screen.
    /// </summary>
    private T? Find<T>() where T : class => Scene!.FindObjectOfType<T>(includeInactive: true);

    protected override void Update()
    {
        if (pad != null)
        {
            // Controls are reset before the step runs, so a step that needs the stick or the
            // launch key held must set it again every frame.
            pad.LeftStick = moveTimer > 0f ? new System.Numerics.Vector2(1f, 0f) : System.Numerics.Vector2.Zero;
            keys![Key.Space] = false;
            moveTimer -= Time.UnscaledDeltaTime;
        }

        wait -= Time.UnscaledDeltaTime;
        if (wait > 0f || steps.Count == 0)
        {
            return;
        }

        var step = steps.Peek();
        if (Run(step))
        {
            Log.Info("[Tour] " + step);
            steps.Dequeue();
            // Replaces any wait set inside Run; a step's own wait lasts only if it returns false,
            // as sleep and PlayTutorial do.
            wait = DelayAfter(step);
        }
    }

    private bool Run(string step)
    {
        var help = Find<HelpUIController>();
        var flow = Find<TutorialFlowController>();
        var popup = Find<TutorialUIController>();
        var settings = Find<PlayerSettingsController>();
        var match = Find<MatchFlowCoordinator>();
        // Only the part before the first colon picks the case, so "wait:home" does not match
        // "home" and reaches RunOnline whole.
        switch (step.Split(':')[0])
        {
            case "home":
                StartupPrivacyNoticePrefs.Acknowledge();
                Find<StartupScreenController>()?.EnterHome();
                return true;
            case "skip":
                help?.SkipTutorialPrompt();
                return true;
            case "accept":
                help?.AcceptTutorial();
                return true;
            case "help":
                help?.ShowHelpPanel();
                return true;
            case "single":
                help?.BeginSingleTutorial();
                return true;
            case "dual":
                help?.BeginDualTutorial();
                return true;
            case "almanac":
                help?.grimoireController?.Show();
                return true;
            case "settings":
                settings?.OpenSettingsPanel();
                return true;
            case "close-settings":
                settings?.CloseSettingsPanel();
                return true;
            case "damage-off":
                settings?.damageUiToggle?.OnPointerClick(null!);
                return true;
            case "music-0":
                if (settings?.bgmVolumeSlider != null)
                {
                    settings.bgmVolumeSlider.Value = 0f;
                }

                return true;
            case "vs-ai":
                match?.SelectVsAI();
                match?.SelectNormalAI();
                match?.SelectStandardBoard();
                match?.SelectSingleBall();
                return true;
            case "skip-all":
                popup?.OnSkipAll();
                return true;
            case "home-menu":
                match?.ReturnToHome();
                return true;
            case "online":
                Find<HomeMenuController>()?.Press(HomeMenuController.Online);
                return true;
            case "tutorial-until":
                // The stage must be spelled as in TutorialStage, case included, because Enum.Parse
                // throws on an unknown name.
                return PlayTutorial(flow, popup, Enum.Parse<TutorialStage>(step.Split(':')[1]));
            case "tutorial-final":
                return PlayTutorial(flow, popup, TutorialStage.IntroDone);
            default:
                return RunOnline(step);
        }
    }

    // Reads each explanation, moves when asked to and launches when a launch is explained; true once the pop-up
    // of the wanted stage is on screen.
    private bool PlayTutorial(TutorialFlowController? flow, TutorialUIController? popup, TutorialStage until)
    {
        // Without a tutorial on hand the step counts as done, so the tour moves on instead of
        // waiting forever.
        if (flow == null || popup?.popupRoot == null)
        {
            return true;
        }

        pad ??= InputSystem.Current.AddDevice(new Gamepad("Tour"));
        keys ??= InputSystem.Current.AddDevice(new Keyboard("Tour"));
        var showing = popup.popupRoot.ActiveSelf;
        if (showing && flow.CurrentStage == until)
        {
            // The wanted pop-up is left open for the steps that follow.
            return true;
        }

        if (showing)
        {
            // Read before the dismissal, which may move the flow to another stage.
            var stage = flow.CurrentStage;
            popup.OnDismiss();
            if (stage == TutorialStage.IntroMovement)
            {
                // Outlasts the 0.4 second wait below: Update drives the stick before it checks the
                // wait, so the movement carries on during the pause.
                moveTimer = 0.5f;
            }

            wait = 0.4f;
            return false;
        }

        if (flow.CurrentStage == TutorialStage.IntroLaunch && flow.IsWaitingForPostFalloutLaunch)
        {
            // A steep serve off the rail, so the ball takes its time to reach the far crowns.
            pad.RightStick = new System.Numerics.Vector2(1f, 0.2f);
            // The stick aims alone for the first 0.3 seconds, then Space goes down as well; Update
            // releases it on the first frame that does not come through here.
            aimTimer += Time.UnscaledDeltaTime;
            keys![Key.Space] = aimTimer > 0.3f;
        }

        return false;
    }
}
