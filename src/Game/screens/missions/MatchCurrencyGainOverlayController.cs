/*
 * Shows a toast in which an earned amount drains into the balance, then fades it away. Play stops
 * a display in progress and starts Sequence, which fades in, holds, counts, plays a sound and
 * fades out; PlayRoutine does the same but lets a calling routine wait for the end. Visibility is
 * carried by the canvas group's alpha, which Awake and OnDisable set to zero. The steps add up
 * unscaled frame time, so they keep their pace when game time is slowed or paused.
 */
using System.Collections;
using System.Numerics;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>The post-match toast that counts the currency just earned into the balance, on real time.</summary>
public sealed class MatchCurrencyGainOverlayController : Component, IMatchCurrencyGainOverlay
{
    /// <summary>
    /// Needed for any display: without it Sequence ends before it writes a value.
    /// </summary>
    public CanvasGroup? canvasGroup;
    public TextLabel? currentAmountText;
    public TextLabel? gainAmountText;
    public Image? currencyIconImage;
    public CurrencyIconCatalog? currencyIconCatalog;
    public string currencyId = "circuit_shard";
    public Vector2 visibleAnchoredPosition = new(0f, -100f);
    public float fadeDuration = 0.2f;
    public float holdDuration = 0.5f;
    public float countDuration = 0.85f;
    public float dismissDuration = 0.2f;
    public AnimationCurve countCurve = AnimationCurve.EaseInOut();
    public AudioSource? audioSource;
    public AudioClip? gainCompleteClip;

    private Routine? displayRoutine;
    private RectTransform? rectTransform;

    /// <summary>
    /// Asks the routine itself as well as the field, so a handle to a finished routine does not
    /// count as playing.
    /// </summary>
    public bool IsPlaying => displayRoutine is { IsRunning: true };

    public void Play(int currentAmount, int gainAmount)
    {
        // Two sequences at once would both write the labels and the alpha, so the older one is
        // stopped first.
        StopDisplay();
        GameObject.SetActive(true);
        if (rectTransform != null)
        {
            rectTransform.AnchoredPosition = visibleAnchoredPosition;
        }

        displayRoutine = StartRoutine(Sequence(currentAmount, gainAmount));
    }

    public IEnumerator PlayRoutine(int currentAmount, int gainAmount)
    {
        Play(currentAmount, gainAmount);
        var routine = displayRoutine;
        yield return routine;
    }

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform != null)
        {
            rectTransform.AnchoredPosition = visibleAnchoredPosition;
        }

        HideImmediate();
    }

    protected override void OnDisable()
    {
        // The routine is stopped before the alpha is cleared, so enabling the object again does
        // not bring back a half-faded toast.
        StopDisplay();
        HideImmediate();
    }

    private void StopDisplay()
    {
        displayRoutine?.Stop();
        displayRoutine = null;
    }

    private void HideImmediate()
    {
        if (canvasGroup != null)
        {
            canvasGroup.Alpha = 0f;
        }
    }

    private IEnumerator Sequence(int current, int gain)
    {
        if (canvasGroup == null || gain <= 0)
        {
            displayRoutine = null;
            yield break;
        }

        // The starting numbers are written while the toast is still transparent, so the fade-in
        // does not reveal those of an earlier display.
        ShowValues(current, gain);
        yield return Fade(0f, 1f, fadeDuration);
        if (holdDuration > 0f)
        {
            yield return new WaitForSecondsRealtime(holdDuration);
        }

        // The floor keeps the division below valid when the duration is set to zero or less; the
        // count is then over as soon as a millisecond has passed.
        var d = MathF.Max(countDuration, 0.001f);
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.UnscaledDeltaTime;
            if (elapsed >= d)
            {
                // The end values are written directly instead of through the curve, so the balance
                // lands on the exact total whatever the curve returns at its end.
                ShowValues(current + gain, 0);
                break;
            }

            // The part counted so far leaves the gain and enters the balance, so the two numbers
            // always add up to the total. With a balance of 100, a gain of 50 and a curve value of
            // 0.5, c is 25 and the labels read 125 and +25.
            var c = (int)Math.Round(countCurve.Evaluate(Math.Clamp(elapsed / d, 0f, 1f)) * (double)gain, MidpointRounding.ToEven);
            ShowValues(current + c, gain - c);
            yield return null;
        }

        if (audioSource != null && gainCompleteClip != null)
        {
            audioSource.PlayOneShot(gainCompleteClip);
        }

        yield return Fade(1f, 0f, dismissDuration);
        HideImmediate();
        displayRoutine = null;
    }

    /// <summary>
    /// Moves the alpha in a straight line and writes the exact end value in its last step. Sequence
    /// has checked the canvas group before it comes here.
    /// </summary>
    private IEnumerator Fade(float from, float to, float duration)
    {
        var d = MathF.Max(duration, 0.001f);
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.UnscaledDeltaTime;
            if (elapsed >= d)
            {
                canvasGroup!.Alpha = to;
                yield break;
            }

            canvasGroup!.Alpha = from + (to - from) * Math.Clamp(elapsed / d, 0f, 1f);
            yield return null;
        }
    }

    private void ShowValues(int balance, int gain)
    {
        if (currentAmountText != null)
        {
            currentAmountText.Text = balance.ToString("N0");
        }

        if (gainAmountText != null)
        {
            // At zero the label goes blank, so the gain disappears once it has been counted into
            // the balance.
            gainAmountText.Text = gain > 0 ? string.Format("+{0:N0}", gain) : string.Empty;
        }

        if (currencyIconImage != null)
        {
            // Switched on again at each update, because an earlier failed lookup may have hidden
            // the icon. Without a catalog the image keeps its picture and is only tinted white.
            currencyIconImage.Enabled = true;
            if (currencyIconCatalog == null)
            {
                currencyIconImage.Color = Color.White;
            }
            else if (!currencyIconCatalog.TryApply(currencyIconImage, currencyId))
            {
                currencyIconImage.Enabled = false;
            }
        }
    }
}
