/*
 * Links a slider to the controller's looping hum. A pointer press or selection starts a hold, a
 * release, deselection or disabling ends it, and value changes in between are sent on as pitch
 * deltas.
 */
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Match;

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
        EndHum();
        slider?.OnValueChanged.RemoveListener(HandleValueChanged);
    }

    public void OnPointerDown(PointerEventData e) => BeginHum();

    public void OnPointerUp(PointerEventData e) => EndHum();

    public void OnSelect(BaseEventData e) => BeginHum();

    public void OnDeselect(BaseEventData e) => EndHum();

    private void BeginHum()
    {
        // Press and select can both arrive for one grab; the flag lets the first start the hum.
        if (isHeld)
        {
            return;
        }

        isHeld = true;
        // Taken again at the grab, so the first delta starts from the value the slider has now.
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
        // Updated even when not held, so a change made by code does not pile up into the next
        // delta.
        previousValue = value;
        if (isHeld)
        {
            Controller?.UpdateSliderHumPitch(delta * valueDeltaMultiplier);
        }
    }
}
