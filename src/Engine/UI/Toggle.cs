/*
 * Holds an on/off state that clicks, submits and code change through Set, which updates the check
 * graphic and then optionally raises OnValueChanged. Enabling also applies the state to the
 * graphic, and the look of the control itself comes from Selectable.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>An on/off widget: click or submit flips it; the graphic (a check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;

    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected virtual void Set(bool value, bool notify)
    {
        // Setting the same state again does nothing, so a listener that writes the received value
        // back does not loop.
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        ApplyGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(isOn);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Needed because Set returns early when nothing changes: a toggle that starts off would
        // otherwise leave its graphic showing.
        ApplyGraphic();
    }

    protected virtual void ApplyGraphic()
    {
        if (Graphic != null)
        {
            Graphic.Enabled = isOn;
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
            e.Use();
        }
    }
}
