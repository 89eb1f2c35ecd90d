/*
 * Plays a queue of toasts, one for each mission change, by moving a single mission row on and off
 * the screen. Play and PlayRoutine both stop a running display and start Sequence on a copy of the
 * changes; PlayRoutine also lets the caller wait. Sequence runs ChangeSequence for one change at a
 * time, and that slides the row in, animates its progress, holds it and slides it out.
 * HideImmediate sets the resting state, off screen with the effect off, before each toast, at the
 * end and when the component is disabled.
 */
using System.Collections;
using System.Numerics;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// After a match, one toast per advanced mission: it slides in, its bar runs from the old to the new progress, a
/// completion is celebrated, and it slides out. Runs on real time, so a paused game does not slow it.
/// </summary>
public sealed class MissionProgressOverlayController : Component, IMissionProgressOverlay
{
    public RectTransform? toastRoot;
    public MissionRowView? missionRowView;
    public AudioSource? audioSource;
    public AudioClip? slideInSwooshClip;
    public AudioClip? progressHumClip;
    public AudioClip? completionClip;
    public AudioClip? slideOutSwooshClip;
    public GameObject? completionVfxRoot;
    public Vector2 hiddenAnchoredPosition = new(0f, 220f);
    public Vector2 visibleAnchoredPosition = new(0f, -80f);
    public float slideDuration = 0.25f;
    public float progressDuration = 0.8f;
    public float holdDuration = 0.55f;
    public AnimationCurve slideCurve = AnimationCurve.EaseInOut();
    public AnimationCurve progressCurve = AnimationCurve.EaseInOut();

    private Routine? displayRoutine;

    public bool IsPlaying => displayRoutine is { IsRunning: true };

    public void Play(IReadOnlyList<MissionProgressChange>? changes)
    {
        // A new call replaces the running display; toasts not yet shown from the earlier call are
        // dropped.
        StopDisplay();
        displayRoutine = StartRoutine(Sequence(Copy(changes)));
    }

    public IEnumerator PlayRoutine(MissionProgressChange[] changes)
    {
        StopDisplay();
        var routine = StartRoutine(Sequence(Copy(changes)));
        displayRoutine = routine;
        yield return routine;
    }

    public void HideImmediate()
    {
        completionVfxRoot?.SetActive(false);
        if (toastRoot != null)
        {
            toastRoot.AnchoredPosition = hiddenAnchoredPosition;
        }
    }

    protected override void Awake() => HideImmediate();

    protected override void OnDisable()
    {
        StopDisplay();
        HideImmediate();
    }

    /// <summary>
    /// The display lasts many frames, so it works on its own array and the caller may reuse or
    /// empty the list meanwhile. The change objects themselves are shared.
    /// </summary>
    private static MissionProgressChange[] Copy(IReadOnlyList<MissionProgressChange>? changes) =>
        changes == null || changes.Count == 0 ? Array.Empty<MissionProgressChange>() : changes.ToArray();

    private void StopDisplay()
    {
        displayRoutine?.Stop();
        displayRoutine = null;
    }

    private IEnumerator Sequence(MissionProgressChange[] changes)
    {
        // The later steps use the root and the row without checking again, so a missing one has to
        // end the display here.
        if (changes.Length == 0 || toastRoot == null || missionRowView == null)
        {
            displayRoutine = null;
            yield break;
        }

        foreach (var change in changes)
        {
            if (change?.Mission != null)
            {
                // Waits for this toast to leave before the next one starts, which is necessary
                // because they share one row.
                yield return ChangeSequence(change);
            }
        }

        HideImmediate();
        displayRoutine = null;
    }

    private IEnumerator ChangeSequence(MissionProgressChange change)
    {
        // The row is moved off screen before it is bound again, so the new mission does not flash
        // up in the old position.
        HideImmediate();
        // Starts from the old progress and as not completed, so that completion shows only as the
        // bar gets there.
        missionRowView!.BindProgressSnapshot(change.Mission, change.PreviousProgress, false);
        PlaySound(slideInSwooshClip);
        yield return Slide(hiddenAnchoredPosition, visibleAnchoredPosition);
        PlaySound(progressHumClip);
        var d = MathF.Max(progressDuration, 0.001f);
        var elapsed = 0f;
        while (elapsed < d)
        {
            elapsed += Time.UnscaledDeltaTime;
            // The curve's result is clamped as well as its input, so a curve that overshoots
            // cannot show more than the new progress or less than the old one.
            var c = Math.Clamp(progressCurve.Evaluate(Math.Clamp(elapsed / d, 0f, 1f)), 0f, 1f);
            // Moves from the old to the new progress in whole steps: from 3 to 7, a curve value of
            // 0.5 gives 5, and 0.6 gives 5.4, which is rounded to 5.
            var value = (int)Math.Round(change.PreviousProgress + (change.CurrentProgress - change.PreviousProgress) * (double)c, MidpointRounding.ToEven);
            // The row changes to its completed look in the frame in which the running value
            // reaches the target, not at the end of the animation.
            missionRowView.BindProgressSnapshot(change.Mission, value, value >= change.Target);
            yield return null;
        }

        // Settles on the exact new progress, whatever value the curve ends with.
        missionRowView.BindProgressSnapshot(change.Mission, change.CurrentProgress, change.CurrentProgress >= change.Target);
        // Depends on the flag of the change and not on a full bar, so reaching the target does not
        // by itself start the effect and the sound.
        if (change.CompletedNow)
        {
            completionVfxRoot?.SetActive(true);
            PlaySound(completionClip);
        }

        if (holdDuration > 0f)
        {
            yield return new WaitForSecondsRealtime(holdDuration);
        }

        // Switched off before the slide, so the effect does not travel out with the toast.
        completionVfxRoot?.SetActive(false);
        PlaySound(slideOutSwooshClip);
        yield return Slide(visibleAnchoredPosition, hiddenAnchoredPosition);
    }

    private IEnumerator Slide(Vector2 from, Vector2 to)
    {
        var d = MathF.Max(slideDuration, 0.001f);
        var elapsed = 0f;
        while (elapsed < d)
        {
            elapsed += Time.UnscaledDeltaTime;
            var t = Math.Clamp(elapsed / d, 0f, 1f);
            // The curve is not clamped here, so a curve that goes beyond 1 carries the toast past
            // its goal for a moment; the line after the loop puts it exactly in place.
            toastRoot!.AnchoredPosition = from + (to - from) * slideCurve.Evaluate(t);
            yield return null;
        }

        toastRoot!.AnchoredPosition = to;
    }

    private void PlaySound(AudioClip? clip)
    {
        if (audioSource != null && clip != null)
        {
            audioSource.PlayOneShot(clip);
        }
    }
}
