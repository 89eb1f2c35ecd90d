using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The help side of the home menu: the one-time tutorial offer right after the first entry into the home menu,
/// and the help panel, which starts the single-ball tutorial or, once that was completed, the two-ball one.
/// </summary>
public sealed class HelpUIController : Component
{
    public GameObject? onboardingPanel;
    public GameObject? helpPanel;
    public GameObject? dualTutorialButton;

    /// <summary>The almanac opened from the help panel; the buttons reach it directly.</summary>
    public GrimoireController? grimoireController;
    public TutorialFlowController? tutorialFlowController;

    /// <summary>Where the offer's answer and completion are kept; unset means the saved tutorial progress.</summary>
    public ITutorialProgressRepository? tutorialProgress;

    /// <summary>Whether the player is in the home menu; unset means the title screen's own flag.</summary>
    public Func<bool>? hasEnteredHome;

    private bool subscribed;

    private ITutorialProgressRepository Progress => tutorialProgress ?? TutorialPrefs.Repository;

    private bool HasEnteredHome => hasEnteredHome?.Invoke() ?? StartupScreenController.HasEnteredHome;

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            StartupScreenController.EnteredHome += CheckTutorialOffer;
            subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            StartupScreenController.EnteredHome -= CheckTutorialOffer;
            subscribed = false;
        }
    }

    protected override void Start() => CheckTutorialOffer();

    public void CheckTutorialOffer()
    {
        if (HasEnteredHome && !Progress.HasBeenPrompted && onboardingPanel != null)
        {
            onboardingPanel.SetActive(true);
        }
    }

    public void AcceptTutorial()
    {
        Progress.MarkPrompted();
        onboardingPanel?.SetActive(false);
        BeginSingleTutorial();
    }

    public void SkipTutorialPrompt()
    {
        Progress.MarkPrompted();
        onboardingPanel?.SetActive(false);
    }

    public void ShowHelpPanel()
    {
        helpPanel?.SetActive(true);
        dualTutorialButton?.SetActive(Progress.HasBeenCompleted);
    }

    public void HideHelpPanel() => helpPanel?.SetActive(false);

    public void BeginSingleTutorial()
    {
        HideHelpPanel();
        tutorialFlowController?.BeginSingleTutorial();
    }

    public void BeginDualTutorial()
    {
        HideHelpPanel();
        tutorialFlowController?.BeginDualTutorial();
    }
}
