namespace VaskKrevlin.Game.Match;

/// <summary>The tutorial's pop-up as the flow drives it.</summary>
public interface ITutorialPopup
{
    void ShowStage(TutorialStage stage);

    void ShowFinalMessage();

    void Hide();
}
