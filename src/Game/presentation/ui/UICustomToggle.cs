/*
 * Keeps an on/off state and shows it through a handle position and a fill. Clicks, submits and
 * calls from code meet in SetIsOn, which stores the value, starts RunTransition or jumps to the
 * end through ApplyStateImmediate, and then raises the event if asked. Both ways of drawing finish
 * in ApplyFill, where fillVisualMode decides what the fill does. The transition field holds the
 * one running routine, and it is stopped before another starts, before an immediate redraw and on
 * disable.
 */
using System.Collections;
using System.Numerics;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Presentation;

/// <summary>
/// Chooses what grows with the state. Both modes also fade the fill image's alpha, and a value
/// outside the two fades the alpha alone.
/// </summary>
public enum FillVisualMode
{
    FillAmount = 0,
    RectScale = 1,
}

/// <summary>
/// The settings screens' on/off switch: a handle that slides between two positions and a fill that grows or fades
/// in over a short eased transition, with a value-changed event like the toolkit's own toggle.
/// </summary>
public sealed class UICustomToggle : Component, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// Writing this field directly neither redraws nor raises the event; SetIsOn does both.
    /// </summary>
    public bool isOn;
    public bool animateOnEnable;
    public RectTransform? handleRect;
    public Vector2 offHandlePosition;
    public Vector2 onHandlePosition;
    public Image? selectedFillImage;
    public RectTransform? selectedFillRect;
    public FillVisualMode fillVisualMode = FillVisualMode.FillAmount;

    /// <summary>Seconds; 0 switches at once.</summary>
    public float transitionDuration = 0.12f;

    public AnimationCurve transitionCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool useUnscaledTime = true;
    /// <summary>
    /// Blocks clicks and submits only; calls from code still change the state.
    /// </summary>
    public bool interactable = true;
    public UiEvent<bool> onValueChanged = new();

    /// <summary>
    /// Set by the first OnEnable, so animateOnEnable matters only for later ones.
    /// </summary>
    private bool hasStarted;
    private float transitionTimer;
    /// <summary>
    /// Start and target are on a 0 to 1 scale and are captured once per transition.
    /// </summary>
    private float startFillValue;
    private float targetFillValue;
    private Vector2 startHandlePosition;
    private Vector2 targetHandlePosition;
    private Routine? transition;

    public bool IsOn => isOn;

    public bool Interactable => interactable;

    public bool IsTransitioning => transition is { IsRunning: true };

    /// <summary>Takes the children named "Handle" and "Fill", as the editor does when the toggle is first added.</summary>
    public void ResolveDefaultChildren()
    {
        // Only empty references are filled. The image is looked up only while the fill rect is
        // empty too, so an assigned rect leaves a missing image as it is.
        handleRect ??= Transform.Find("Handle")?.GameObject.GetComponent<RectTransform>();
        if (selectedFillRect == null && Transform.Find("Fill") is { } fill)
        {
            selectedFillRect = fill.GameObject.GetComponent<RectTransform>();
            selectedFillImage ??= fill.GameObject.GetComponent<Image>();
        }
    }

    /// <summary>Brings edited settings into range and shows the state at once.</summary>
    public void ValidateSettings()
    {
        // A negative duration becomes 0, which sends SetIsOn down its immediate path.
        transitionDuration = Math.Max(0f, transitionDuration);
        transitionCurve ??= AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        ApplyStateImmediate();
    }

    /// <summary>
    /// Suppresses only the event; the change is still animated when it can be.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, animated: true, notify: false);

    internal void Toggle() => SetIsOn(!isOn, animated: true, notify: true);

    public void AddValueChangedListener(Action<bool> listener) => onValueChanged.AddListener(listener);

    public void RemoveValueChangedListener(Action<bool> listener) => onValueChanged.RemoveListener(listener);

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable)
        {
            SetIsOn(!isOn, animated: true, notify: true);
        }
    }

    public void OnSubmit(BaseEventData e)
    {
        if (interactable)
        {
            SetIsOn(!isOn, animated: true, notify: true);
        }
    }

    internal void SetIsOn(bool value, bool animated, bool notify)
    {
        // Setting the same value does nothing, so listeners hear real changes only and a running
        // transition is not restarted.
        if (value == isOn)
        {
            return;
        }

        isOn = value;
        // The routine is used only on an active object in a scene. The duration check also keeps
        // RunTransition from starting with a zero divisor.
        if (GameObject.ActiveInHierarchy && animated && transitionDuration > 0f && Scene != null)
        {
            BeginTransition();
        }
        else
        {
            ApplyStateImmediate();
        }

        // Raised last, so a listener that reads IsOn gets the new value, though the handle may
        // still be sliding.
        if (notify)
        {
            onValueChanged.Invoke(isOn);
        }
    }

    protected override void Awake() => ApplyStateImmediate();

    protected override void OnEnable()
    {
        if (!hasStarted)
        {
            hasStarted = true;
            ApplyStateImmediate();
        }
        else if (!animateOnEnable)
        {
            ApplyStateImmediate();
        }
    }

    protected override void OnDisable()
    {
        // The routine stops with the object; the look stays where the transition was.
        transition?.Stop();
        transition = null;
    }

    private void ApplyStateImmediate()
    {
        // A routine left running would overwrite the final look on its next step.
        transition?.Stop();
        transition = null;
        if (handleRect != null)
        {
            handleRect.AnchoredPosition = isOn ? onHandlePosition : offHandlePosition;
        }

        ApplyFill(isOn ? 1f : 0f);
    }

    private void BeginTransition()
    {
        // The new slide begins at what is shown now, so reversing does not jump: a fill caught at
        // 0.4 runs from 0.4 to 0, over the full duration.
        transition?.Stop();
        transitionTimer = 0f;
        startHandlePosition = handleRect != null ? handleRect.AnchoredPosition : isOn ? onHandlePosition : offHandlePosition;
        targetHandlePosition = isOn ? onHandlePosition : offHandlePosition;
        startFillValue = CurrentFillValue();
        targetFillValue = isOn ? 1f : 0f;
        transition = StartRoutine(RunTransition());
    }

    private IEnumerator RunTransition()
    {
        // The first step runs in the frame the transition starts.
        while (true)
        {
            // The end is tested before the timer advances, so the exact targets are written one
            // step after the time is up. With 0.12 seconds and steps of 0.05 the timer reads 0.05,
            // 0.10, 0.15, and the fourth step finishes. This also corrects a curve that does not
            // end at 1.
            if (transitionTimer >= transitionDuration)
            {
                if (handleRect != null)
                {
                    handleRect.AnchoredPosition = targetHandlePosition;
                }

                ApplyFill(targetFillValue);
                transition = null;
                yield break;
            }

            transitionTimer += useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            // The clamp keeps a long last frame from going past the end: 0.15 / 0.12 gives 1, not
            // 1.25.
            var t = Math.Clamp(transitionTimer / transitionDuration, 0f, 1f);
            var e = transitionCurve.Evaluate(t);
            if (handleRect != null)
            {
                // The curve's value is not clamped here, so a curve that overshoots 1 carries the
                // handle past its target, while ApplyFill limits the fill.
                handleRect.AnchoredPosition = startHandlePosition + (targetHandlePosition - startHandlePosition) * e;
            }

            ApplyFill(startFillValue + (targetFillValue - startFillValue) * e);
            yield return null;
        }
    }

    /// <summary>
    /// Reads back the property that ApplyFill writes in the same mode, and falls back to the
    /// image's alpha when that mode's target is missing.
    /// </summary>
    private float CurrentFillValue()
    {
        if (fillVisualMode == FillVisualMode.RectScale && selectedFillRect != null)
        {
            return Math.Clamp(selectedFillRect.GameObject.Transform.LocalScale.X, 0f, 1f);
        }

        if (fillVisualMode == FillVisualMode.FillAmount && selectedFillImage != null)
        {
            return selectedFillImage.FillAmount;
        }

        // With no image the state decides; SetIsOn has already changed it, so start and target are
        // then equal.
        return selectedFillImage != null ? selectedFillImage.Color.A : isOn ? 1f : 0f;
    }

    private void ApplyFill(float value)
    {
        var v = Math.Clamp(value, 0f, 1f);
        switch (fillVisualMode)
        {
            case FillVisualMode.FillAmount:
                if (selectedFillImage != null)
                {
                    selectedFillImage.FillAmount = v;
                    // The alpha follows the fill amount, so the image is fully transparent when
                    // off.
                    selectedFillImage.Color = selectedFillImage.Color.WithAlpha(v);
                }

                break;
            case FillVisualMode.RectScale:
                if (selectedFillRect != null)
                {
                    var t = selectedFillRect.GameObject.Transform;
                    // Only X is scaled; height and depth keep their authored values.
                    t.LocalScale = new Vector3(v, t.LocalScale.Y, t.LocalScale.Z);
                }

                if (selectedFillImage != null)
                {
                    selectedFillImage.Color = selectedFillImage.Color.WithAlpha(v);
                }

                break;
            default:
                if (selectedFillImage != null)
                {
                    selectedFillImage.Color = selectedFillImage.Color.WithAlpha(v);
                }

                break;
        }
    }
}
