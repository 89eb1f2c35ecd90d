using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>A click or submit on an interactable custom toggle plays the toggle click.</summary>
public sealed class UIToggleAudioHook : UIAudioHookBase, IPointerClickHandler, ISubmitHandler
{
    public UICustomToggle? toggle;

    public void OnPointerClick(PointerEventData e) => Play();

    public void OnSubmit(BaseEventData e) => Play();

    private void Play()
    {
        toggle ??= GetComponent<UICustomToggle>();
        if (toggle != null && !toggle.Interactable)
        {
            return;
        }

        Controller?.PlayToggleClick();
    }
}
