/*
 * Funnels left clicks and submits into OnClick, checking active and interactable state when each
 * event arrives.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>A push button: click (left button) or submit raises <see cref="OnClick"/> while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public void OnSubmit(BaseEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
            // Marked only when the button acted, so a refused submit stays unused for the event
            // system.
            e.Use();
        }
    }
}
