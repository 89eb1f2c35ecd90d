/*
 * Tests the help side of the game: the tutorial offer, the help panel, the almanac and the
 * tutorial pop-up. The first class works on a complete client scene and swaps in a tutorial
 * progress store held in memory, which the help controller and the tutorial flow share. The second
 * wires a pop-up by hand to the flow of a tutorial rig and calls its methods directly. Both mostly
 * assert on the flow's current stage, because that is where a button's effect ends up.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Match;

namespace VaskKrevlin.Game.Tests.Screens;

public sealed class HelpScreenTests
{
    /// <summary>
    /// Builds a new client for each call. Passing in the progress of an earlier call imitates a
    /// restart on the same device, since the answers survive while the scene does not; leaving it
    /// out gives a device that was never asked.
    /// </summary>
    private static (Scene Scene, HelpScreens Screens, MemoryTutorialProgress Progress, ClientScene Client) Help(bool enteredHome, MemoryTutorialProgress? progress = null)
    {
        var client = new ClientScene();
        progress ??= new MemoryTutorialProgress();
        var help = client.Scene.FindObjectOfType<HelpUIController>()!;
        var screens = new HelpScreens(help, client.Scene.FindObjectOfType<GrimoireController>(true)!,
            client.Scene.FindObjectOfType<TutorialUIController>(true)!, client.Scene.FindObjectOfType<TutorialFlowController>(true)!);
        help.tutorialProgress = progress;
        help.hasEnteredHome = () => enteredHome;

        // Start checked the offer against the title screen's shared flag, which other tests move.
        help.onboardingPanel!.SetActive(false);
        // The flow records completion and the help panel reads it, so both need the same store.
        // With separate ones the two-ball button would not appear after the first tutorial.
        screens.Flow.tutorialProgress = progress;
        return (client.Scene, screens, progress, client);
    }

    [Fact]
    public void The_offer_shows_once_after_entering_home_and_never_again_after_an_answer()
    {
        var (_, screens, progress, _) = Help(enteredHome: false);
        screens.Help.CheckTutorialOffer();
        Assert.False(screens.Help.onboardingPanel!.ActiveSelf);

        // Reuses the progress of the client that had not reached home. The offer still appears,
        // which proves that the earlier silent check did not use it up.
        var (_, home, sameDevice, _) = Help(enteredHome: true, progress);
        home.Help.CheckTutorialOffer();
        Assert.True(home.Help.onboardingPanel!.ActiveSelf);
        home.Help.SkipTutorialPrompt();
        Assert.False(home.Help.onboardingPanel.ActiveSelf);
        // Skipping counts as an answer but not as a completion, so the two flags have to be
        // checked apart.
        Assert.True(sameDevice.HasBeenPrompted);
        Assert.False(sameDevice.HasBeenCompleted);

        // The next start on the same device, and every later home entry, stays quiet.
        var (_, restarted, _, _) = Help(enteredHome: true, progress);
        restarted.Help.CheckTutorialOffer();
        Assert.False(restarted.Help.onboardingPanel!.ActiveSelf);
    }

    [Fact]
    public void Accepting_the_offer_records_the_answer_and_starts_the_single_tutorial()
    {
        // The single tutorial starts straight from the offer, as a local match on the tutorial
        // board, without passing through the help panel.
        var (_, screens, progress, client) = Help(enteredHome: true);
        screens.Help.CheckTutorialOffer();
        screens.Help.AcceptTutorial();
        Assert.True(progress.HasBeenPrompted);
        Assert.False(screens.Help.onboardingPanel!.ActiveSelf);
        Assert.Equal(TutorialStage.IntroMovement, screens.Flow.CurrentStage);
        Assert.Equal(BoardType.Tutorial, client.Manager.BoardType);
        Assert.True(client.Flow.IsPresentingLocalMatch);
    }

    [Fact]
    public void The_two_ball_tutorial_is_offered_only_after_the_first_was_completed()
    {
        var (_, screens, progress, _) = Help(enteredHome: true);
        screens.Help.ShowHelpPanel();
        Assert.True(screens.Help.helpPanel!.ActiveSelf);
        Assert.False(screens.Help.dualTutorialButton!.ActiveSelf);
        screens.Help.BeginSingleTutorial();
        Assert.False(screens.Help.helpPanel.ActiveSelf);
        // Skipping the explanations is enough to count as completing the tutorial, so the test
        // need not play through the stages.
        screens.Flow.SkipAllExplanations();
        Assert.True(progress.HasBeenCompleted);
        // The button's visibility is checked after opening the panel again, because starting the
        // tutorial closed it.
        screens.Help.ShowHelpPanel();
        Assert.True(screens.Help.dualTutorialButton.ActiveSelf);
        screens.Help.BeginDualTutorial();
        Assert.Equal(TutorialStage.DualIntro, screens.Flow.CurrentStage);
    }

    [Fact]
    public void Help_is_enabled_on_the_home_menu_and_opens_its_panel()
    {
        var (scene, screens, _, _) = Help(enteredHome: true);
        var menu = scene.FindObjectOfType<HomeMenuController>()!;
        Assert.True(menu.IsEntryEnabled(HomeMenuController.Help));
        menu.Press(HomeMenuController.Help);
        Assert.True(screens.Help.helpPanel!.ActiveSelf);
    }

    [Fact]
    public void Returning_home_aborts_a_running_tutorial()
    {
        var (_, screens, _, client) = Help(enteredHome: true);
        screens.Help.BeginSingleTutorial();
        Assert.True(screens.Flow.IsTutorialActive);
        client.Flow.ReturnToHome();
        // Aborting resets the stage to None, unlike skipping, which ends in Complete.
        Assert.Equal(TutorialStage.None, screens.Flow.CurrentStage);
        Assert.False(screens.Popup.popupRoot!.ActiveSelf);
    }

    [Fact]
    public void The_almanac_shows_its_fixed_text()
    {
        var (_, screens, _, _) = Help(enteredHome: true);
        screens.Grimoire.Show();
        Assert.True(screens.Grimoire.almanacRoot!.ActiveSelf);
        var text = screens.Grimoire.contentText!.Text;
        // Compares references, not just characters: the label must hold the constant itself, with
        // nothing added or reformatted.
        Assert.Same(GrimoireController.AlmanacContent, text);
        var lines = text.Split('\n');
        // The text ends in a line break, so splitting gives 28 lines plus an empty last one.
        // Splitting on '\n' alone also means that a carriage return would stay on its line and
        // fail the comparisons below.
        Assert.Equal(29, lines.Length);
        Assert.Equal(string.Empty, lines[^1]);
        Assert.Equal("=== TERMINOLOGY ===", lines[0]);
        Assert.Equal(string.Empty, lines[1]);
        Assert.Equal("Warden \u2014 Your paddle. Moves left and right.", lines[2]);
        Assert.Equal("=== FACTIONS ===", lines[13]);
        Assert.Equal("Violet \u2014 Neutral faction (unclaimed Nodes).", lines[17]);
        Assert.Equal("=== RULES ===", lines[19]);
        Assert.Equal("Combo \u2014 Each bounce increases the Krevlin's energy, ramping up the damage.", lines[27]);
        screens.Grimoire.Hide();
        Assert.False(screens.Grimoire.almanacRoot.ActiveSelf);
    }
}

public sealed class TutorialPopupTests
{
    /// <summary>
    /// Makes a bare pop-up with its own input system, so the devices present are exactly those
    /// added here. Tests call ShowStage themselves to choose what it displays, and the link to the
    /// rig's flow carries dismissals and skips back.
    /// </summary>
    private static (TutorialUIController Popup, TutorialRig Rig) Popup(bool touch = true)
    {
        var rig = new TutorialRig();
        var canvas = DefaultControls.CreateCanvas(rig.Scene, "Pop-up");
        var popup = canvas.GameObject.AddComponent<TutorialUIController>();
        popup.inputSystem = new VaskKrevlin.Engine.Input.InputSystem();
        // The pop-up words its movement and launch hints by whether a touchscreen is present, so
        // this device decides which text a test sees.
        if (touch)
        {
            popup.inputSystem.AddDevice(new VaskKrevlin.Engine.Input.Touchscreen());
        }

        popup.popupRoot = DefaultControls.CreateObject(rig.Scene, "Root", canvas.Transform);
        popup.popupTitleText = DefaultControls.CreateText(rig.Scene, "Title", popup.popupRoot.Transform, string.Empty, 30f);
        popup.popupBodyText = DefaultControls.CreateText(rig.Scene, "Body", popup.popupRoot.Transform, string.Empty, 30f);
        popup.dismissButton = DefaultControls.CreateButton(rig.Scene, "Dismiss", popup.popupRoot.Transform, "Dismiss", new(100f, 50f));
        popup.skipAllButton = DefaultControls.CreateButton(rig.Scene, "Skip", popup.popupRoot.Transform, "Skip all", new(100f, 50f));
        popup.finalDismissButton = DefaultControls.CreateButton(rig.Scene, "Final", popup.popupRoot.Transform, "Close", new(100f, 50f));
        popup.tutorialFlowController = rig.Flow;
        return (popup, rig);
    }

    /// <summary>
    /// Movement and launch appear here in their touch wording. IntroDone is the stage with no text:
    /// the pop-up still opens, but with empty labels.
    /// </summary>
    public static TheoryData<TutorialStage, string, string> Texts => new()
    {
        { TutorialStage.IntroMovement, "Welcome to Vask Krevlin",
            "Your Warden can be moved left or right by touching the left half to move left, touching the right half to move right." },
        { TutorialStage.IntroKrevlin, "The Krevlin",
            "That ball is a Krevlin. When it hits your Warden, it becomes Armed and gains the ability to damage non-allied Nodes.\nThe Krevlin is heading your way now." },
        { TutorialStage.IntroDamage, "Damage and Conversion",
            "A Krevlin transfers its energy to non-ally Nodes. Once a Node drops to 0 health, it converts to your faction.\nWatch what happens when it hits the neutral node." },
        { TutorialStage.IntroEnergy, "Energy and Overflow",
            "Krevlins gain energy with every contact. When energy output exceeds a Node's limit, overflow transfers to adjacent Nodes.\nDamaged ally Nodes can also be healed by your Krevlin." },
        { TutorialStage.IntroLaunch, "Warden Launch",
            "When a Krevlin falls out of play, the opposing side gets to launch it. Try swiping upward on the screen to launch the Krevlin." },
        { TutorialStage.IntroCrown, "Crown",
            "The final row on each side is made of Crowns. Convert one on the enemy side to win the match.\nIf any of your Crowns are converted, you lose." },
        { TutorialStage.DualIntro, "Dual Ball Tutorial", "In Dual mode, each faction has a krevlin which is deflected by non-allied nodes." },
        { TutorialStage.IntroDone, string.Empty, string.Empty },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_stage_shows_its_title_body_and_buttons(TutorialStage stage, string title, string body)
    {
        var (popup, _) = Popup();
        popup.ShowStage(stage);
        Assert.True(popup.popupRoot!.ActiveSelf);
        Assert.Equal(title, popup.popupTitleText!.Text);
        Assert.Equal(body, popup.popupBodyText!.Text);
        // The two-ball introduction swaps the dismiss and skip buttons for the single final one.
        // It still has a dismiss action, because that depends on the stage having text and not on
        // which button is visible.
        var dual = stage == TutorialStage.DualIntro;
        Assert.Equal(!dual, popup.dismissButton!.GameObject.ActiveSelf);
        Assert.Equal(!dual, popup.skipAllButton!.GameObject.ActiveSelf);
        Assert.Equal(dual, popup.finalDismissButton!.GameObject.ActiveSelf);
        Assert.Equal(title.Length > 0, popup.HasDismissAction);
    }

    [Theory]
    [InlineData(TutorialStage.IntroMovement, "Your Warden can be moved left or right by pressing A and D or the arrow keys (or a gamepad's stick or d-pad).")]
    [InlineData(TutorialStage.IntroLaunch, "When a Krevlin falls out of play, the opposing side gets to launch it. Try pressing Space or clicking (or a gamepad's bottom face button) to launch the Krevlin.")]
    public void Without_a_touchscreen_the_texts_name_the_keys_and_buttons(TutorialStage stage, string body)
    {
        var (popup, _) = Popup(touch: false);
        popup.ShowStage(stage);
        Assert.Equal(body, popup.popupBodyText!.Text);
    }

    [Fact]
    public void Dismissing_the_movement_pop_up_tells_the_flow_once_and_a_stage_without_text_tells_nothing()
    {
        var (popup, rig) = Popup();
        rig.Flow.BeginSingleTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        popup.ShowStage(TutorialStage.IntroMovement);
        popup.OnDismiss();
        Assert.False(popup.popupRoot!.ActiveSelf);
        // The dismissal shows in the flow only once the warden moves: after it, 0.3 of running
        // time brings the flow to its wait for the movement lock.
        rig.Move(2f);
        rig.Run(0.3f);
        Assert.True(rig.Flow.IsWaitingForMovementLock);

        // None has no text and so no dismiss action. Dismissing it must leave the flow on the
        // stage it was in.
        popup.ShowStage(TutorialStage.None);
        popup.OnDismiss();
        Assert.Equal(TutorialStage.IntroMovement, rig.Flow.CurrentStage);
    }

    [Fact]
    public void Skip_all_and_the_final_buttons_complete_the_tutorial()
    {
        var (popup, rig) = Popup();
        rig.Flow.BeginSingleTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        popup.OnSkipAll();
        Assert.Equal(TutorialStage.Complete, rig.Flow.CurrentStage);

        // Starting another tutorial takes the flow out of Complete. Without that, the next
        // assertion would pass even if dismissing did nothing; the same goes for the restart
        // before the final button below.
        rig.Flow.BeginDualTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        popup.ShowStage(TutorialStage.DualIntro);
        popup.OnDismiss();
        Assert.Equal(TutorialStage.Complete, rig.Flow.CurrentStage);

        popup.ShowFinalMessage();
        Assert.Equal("Good luck and have fun!", popup.popupTitleText!.Text);
        Assert.Equal("The game will play out normally from here.", popup.popupBodyText!.Text);
        Assert.False(popup.dismissButton!.GameObject.ActiveSelf);
        Assert.False(popup.skipAllButton!.GameObject.ActiveSelf);
        Assert.True(popup.finalDismissButton!.GameObject.ActiveSelf);
        rig.Flow.BeginSingleTutorial();
        rig.Scene.Step(TutorialRig.Frame);
        popup.OnFinalDismiss();
        Assert.Equal(TutorialStage.Complete, rig.Flow.CurrentStage);
        // Hiding also clears the pending dismiss action, so a late dismissal has nothing left to
        // run.
        popup.Hide();
        Assert.False(popup.popupRoot!.ActiveSelf);
        Assert.False(popup.HasDismissAction);
    }
}
