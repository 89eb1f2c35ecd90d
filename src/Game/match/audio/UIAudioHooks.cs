/*
 * Small components that turn interface events into calls on one SFXAndUIAudioController, found
 * through the base class. The button and slider hooks subscribe in OnEnable and unsubscribe in
 * OnDisable, the panel hook uses those two callbacks themselves as its events, and the toggle hook
 * answers pointer and submit events. Without a controller the hooks stay silent.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Match;

/// <summary>Shared lookup of the hooks: the set controller, or the first one in the scene.</summary>
public abstract class UIAudioHookBase : Component
{
    public SFXAndUIAudioController? audioController;

    /// <summary>
    /// A found controller is kept in the field; a failed search leaves it null, so the next read
    /// searches again. Inactive objects count as well.
    /// </summary>
    protected SFXAndUIAudioController? Controller => audioController ??= Scene?.FindObjectOfType<SFXAndUIAudioController>(includeInactive: true);
}

/// <summary>Clicks of a button play the button click.</summary>
public sealed class UIButtonAudioHook : UIAudioHookBase
{
    public Button? button;

    protected override void OnEnable()
    {
        button ??= GetComponent<Button>();
        // Read for its side effect: the scene search happens on enabling and not on the first
        // click.
        _ = Controller;
        if (button != null)
        {
            // Removing before adding keeps one registration, so a click sounds once even if
            // OnEnable runs again without an OnDisable.
            button.OnClick.RemoveListener(HandleClick);
            button.OnClick.AddListener(HandleClick);
        }
    }

    protected override void OnDisable() => button?.OnClick.RemoveListener(HandleClick);

    private void HandleClick() => Controller?.PlayButtonClick();
}

/// <summary>A panel sounds when it opens and closes; its first appearance is silent by default.</summary>
public sealed class UIPanelAudioHook : UIAudioHookBase
{
    public bool playOpenOnEnable = true;
    public bool playCloseOnDisable = true;
    public bool suppressFirstEnable = true;
    private bool hasEnabledOnce;

    protected override void OnEnable()
    {
        // The flag is set on the silent pass too and is not reset, so with the defaults the
        // sequence enable, disable, enable gives silence, close, open.
        if (suppressFirstEnable && !hasEnabledOnce)
        {
            hasEnabledOnce = true;
            return;
        }

        hasEnabledOnce = true;
        if (playOpenOnEnable)
        {
            Controller?.PlayPanelOpen();
        }
    }

    protected override void OnDisable()
    {
        if (playCloseOnDisable && hasEnabledOnce)
        {
            Controller?.PlayPanelClose();
        }
    }
}

/// <summary>While a slider is held, its value changes bend the controller's hum.</summary>
public sealed class UISliderHumHandler : UIAudioHookBase, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public Slider? slider;

    /// <summary>Scales a value change before it reaches the hum.</summary>
    public float valueDeltaMultiplier = 1.0f;

    private float previousValue;
    private bool isHeld;

    public bool IsHeld => isHeld;

    protected override void OnEnable()
    {
        slider ??= GetComponent<Slider>();
        _ = Controller;
        if (slider != null)
        {
            previousValue = slider.Value;
            slider.OnValueChanged.RemoveListener(HandleValueChanged);
            slider.OnValueChanged.AddListener(HandleValueChanged);
        }
    }

    protected override void OnDisable()
    {
        // Ended before unsubscribing, because a slider disabled while held may get no release
        // event and the loop would play on.
        EndHum();
        slider?.OnValueChanged.RemoveListener(HandleValueChanged);
    }

    public void OnPointerDown(PointerEventData e) => BeginHum();

    public void OnPointerUp(PointerEventData e) => EndHum();

    public void OnSelect(BaseEventData e) => BeginHum();

    public void OnDeselect(BaseEventData e) => EndHum();

    private void BeginHum()
    {
        // A press can bring both a pointer-down and a select; the first starts the hum and the
        // second is ignored.
        if (isHeld)
        {
            return;
        }

        isHeld = true;
        previousValue = slider?.Value ?? previousValue;
        Controller?.BeginSliderHum();
    }

    private void EndHum()
    {
        if (!isHeld)
        {
            return;
        }

        isHeld = false;
        Controller?.EndSliderHum();
    }

    private void HandleValueChanged(float value)
    {
        var delta = value - previousValue;
        // Tracked while not held too, so each delta covers one change and not everything since the
        // last hold.
        previousValue = value;
        if (isHeld)
        {
            Controller?.UpdateSliderHumPitch(delta * valueDeltaMultiplier);
        }
    }
}

/// <summary>A click or submit on an interactable custom toggle plays the toggle click.</summary>
public sealed class UIToggleAudioHook : UIAudioHookBase, IPointerClickHandler, ISubmitHandler
{
    public UICustomToggle? toggle;

    public void OnPointerClick(PointerEventData e) => Play();

    public void OnSubmit(BaseEventData e) => Play();

    private void Play()
    {
        toggle ??= GetComponent<UICustomToggle>();
        // A missing toggle does not mute the click; one that is found and not interactable does.
        if (toggle != null && !toggle.Interactable)
        {
            return;
        }

        Controller?.PlayToggleClick();
    }
}
