/*
 * Puts the text of a tutorial stage on the pop-up and passes the player's button presses on to the
 * tutorial flow. ShowStage gets texts and a callback for the stage from Describe and keeps the
 * callback in currentDismissAction, where it waits until OnDismiss runs it, a later stage replaces
 * it or Hide drops it. OnSkipAll and OnFinalDismiss do not read that callback and call the flow
 * directly. Each of the three handlers closes the pop-up before it calls the flow, so a flow that
 * opens the next stage during the call leaves that stage on screen.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The tutorial's pop-up: a title, a body and the buttons that tell the tutorial flow the explanation was read,
/// that every explanation is to be skipped, or that the tutorial is over.
/// </summary>
public sealed class TutorialUIController : Component, ITutorialPopup
{
    public TutorialFlowController? tutorialFlowController;
    public GameObject? popupRoot;
    public TextLabel? popupTitleText;
    public TextLabel? popupBodyText;
    public Button? dismissButton;
    public Button? skipAllButton;
    public Button? finalDismissButton;

    /// <summary>
    /// Null before the first stage, after Hide, and for a stage that Describe has no entry for.
    /// OnDismiss runs it without clearing it.
    /// </summary>
    private Action? currentDismissAction;

    public bool HasDismissAction => currentDismissAction != null;

    public void ShowStage(TutorialStage stage)
    {
        popupRoot?.SetActive(true);
        // For a stage without an entry both texts are empty and the action is null, so the dismiss
        // button then does nothing but close the pop-up.
        var (title, body, action) = Describe(stage);
        if (popupTitleText != null)
        {
            popupTitleText.Text = title;
        }

        if (popupBodyText != null)
        {
            popupBodyText.Text = body;
        }

        currentDismissAction = action;
        // The dual introduction is a single page that ends its tutorial, so it offers the final
        // button alone. Other stages offer dismiss and skip-all instead.
        var dual = stage == TutorialStage.DualIntro;
        dismissButton?.GameObject.SetActive(!dual);
        skipAllButton?.GameObject.SetActive(!dual);
        finalDismissButton?.GameObject.SetActive(dual);
    }

    /// <summary>
    /// Replaces the texts without going through Describe. The callback of the previous stage stays
    /// stored, but of the three buttons just the final one is left showing, and its handler does
    /// not use the callback.
    /// </summary>
    public void ShowFinalMessage()
    {
        popupRoot?.SetActive(true);
        if (popupTitleText != null)
        {
            popupTitleText.Text = "Good luck and have fun!";
        }

        if (popupBodyText != null)
        {
            popupBodyText.Text = "The game will play out normally from here.";
        }

        dismissButton?.GameObject.SetActive(false);
        skipAllButton?.GameObject.SetActive(false);
        finalDismissButton?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Closes the pop-up from outside without telling the flow that anything was read, and drops
    /// the callback so that a later OnDismiss cannot report the old stage.
    /// </summary>
    public void Hide()
    {
        popupRoot?.SetActive(false);
        currentDismissAction = null;
    }

    public void OnDismiss()
    {
        // Closing has to come first: the callback may show the next stage before it returns, and
        // closing after it would hide that new stage.
        popupRoot?.SetActive(false);
        currentDismissAction?.Invoke();
    }

    public void OnSkipAll()
    {
        popupRoot?.SetActive(false);
        tutorialFlowController?.SkipAllExplanations();
    }

    public void OnFinalDismiss()
    {
        popupRoot?.SetActive(false);
        tutorialFlowController?.CompleteTutorial();
    }

    /// <summary>
    /// Builds the texts anew on each call, so the movement and launch help follow the input devices
    /// present when the stage is shown.
    /// </summary>
    private (string Title, string Body, Action? Dismiss) Describe(TutorialStage stage) => stage switch
    {
        TutorialStage.IntroMovement => ("Welcome to Vask Krevlin",
            "Your Warden can be moved left or right by " + Terminology.GetPlatformMoveHelp(HasTouch) + ".",
            Tell(f => f.NotifyMovementIntroDismissed())),
        TutorialStage.IntroKrevlin => ("The Krevlin",
            "That ball is a Krevlin. When it hits your Warden, it becomes Armed and gains the ability to damage non-allied Nodes.\n"
            + "The Krevlin is heading your way now.",
            Tell(f => f.StandbyForBallReachedPaddle())),
        TutorialStage.IntroDamage => ("Damage and Conversion",
            "A Krevlin transfers its energy to non-ally Nodes. Once a Node drops to 0 health, it converts to your faction.\n"
            + "Watch what happens when it hits the neutral node.",
            Tell(f => f.StandbyForBrickHit())),
        TutorialStage.IntroEnergy => ("Energy and Overflow",
            "Krevlins gain energy with every contact. When energy output exceeds a Node's limit, overflow transfers to adjacent Nodes.\n"
            + "Damaged ally Nodes can also be healed by your Krevlin.",
            Tell(f => f.StandbyForFallout())),
        TutorialStage.IntroLaunch => ("Warden Launch",
            "When a Krevlin falls out of play, the opposing side gets to launch it. Try " + Terminology.GetPlatformLaunchHelp(HasTouch) + ".",
            Tell(f => f.NotifyLaunchExplained())),
        TutorialStage.IntroCrown => ("Crown",
            "The final row on each side is made of Crowns. Convert one on the enemy side to win the match.\n"
            + "If any of your Crowns are converted, you lose.",
            Tell(f => f.NotifyCrownExplained())),
        TutorialStage.DualIntro => ("Dual Ball Tutorial",
            "In Dual mode, each faction has a krevlin which is deflected by non-allied nodes.",
            Tell(f => f.CompleteTutorial())),
        _ => (string.Empty, string.Empty, null),
    };

    /// <summary>Which input devices the texts describe; the process's unless a test gives its own.</summary>
    public InputSystem? inputSystem;

    // Touch texts only where a touchscreen exists: on a desktop they told the player to touch and swipe.
    private bool HasTouch => (inputSystem ?? InputSystem.Current).Touchscreen != null;

    // The callback reaches the flow only when one is assigned at the time it fires.
    private Action Tell(Action<TutorialFlowController> call) => () =>
    {
        if (tutorialFlowController != null)
        {
            // The null check and this call read the field when the button is pressed, so a flow
            // assigned after the stage was shown still gets the notification.
            call(tutorialFlowController);
        }
    };
}
