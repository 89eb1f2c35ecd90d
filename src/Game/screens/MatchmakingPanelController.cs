/*
 * Opens, drives and closes the overlay a player sees before a match. ShowSearching starts the
 * searching face; both Play methods go through BeginSequence, which stops a running sequence,
 * hands out a number and starts Sequence as a routine. isTransitioning is the shared guard: while
 * a sequence runs, the search calls return without effect and cannot disturb the cards. A search
 * closes through HideImmediate, while a sequence closes the overlay itself and then raises
 * SequenceComplete. The nullable references may be left unset, and the steps that need them are
 * skipped.
 */
using System.Collections;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// The full-screen overlay between the menus and a match. Its searching face (status, spinner, cancel) shows
/// while an online match is sought; its versus sequences slide the two identity cards in, clash and close.
/// Sequences run on unscaled time; starting one replaces any that runs.
/// </summary>
public sealed class MatchmakingPanelController : Component, IVersusSequence
{
    public const string SearchingText = "Searching...";
    public const string MatchFoundText = "Match Found";

    public GameObject? matchmakingRoot;
    public TextLabel? statusText;
    public Button? cancelButton;
    public Image? loadingSpinner;
    public Texture2D? loadingSpinnerTexture;

    /// <summary>Clockwise turn of the spinner.</summary>
    public float loadingSpinnerDegreesPerSecond = 180f;

    public MatchmakingIdentityPresenter? localIdentityPresenter;
    public MatchmakingIdentityPresenter? opponentIdentityPresenter;
    public IScreenSounds? sfxAndUIAudioController;
    public IMaterialPulse? materialPulseController;
    public MusicController? musicController;

    /// <summary>Seconds the cards take to slide in.</summary>
    public float entryDuration = 0.38f;
    public AnimationCurve entryCurve = AnimationCurve.EaseInOut();

    /// <summary>Wait before a local sequence's cards move.</summary>
    public float localWarmupDelay = 0.65f;

    /// <summary>How long the met cards hold before the overlay closes.</summary>
    public float matchFoundHoldDuration = 0.55f;
    public bool playMatchmakingMusicOnSearch = true;

    private Routine? sequenceRoutine;
    private Sprite? runtimeLoadingSpinnerSprite;
    /// <summary>
    /// Set by Sequence once its body runs; cleared at its end and in BeginSequence, because a
    /// stopped routine never reaches its own last lines.
    /// </summary>
    private bool isTransitioning;
    private int currentSequence;
    private int lastCompletedSequence;

    /// <summary>Raised once at the end of each sequence, after the overlay closed.</summary>
    public event Action? SequenceComplete;

    /// <summary>Raised after the player pressed cancel.</summary>
    public event Action? SearchCancelled;

    public bool IsTransitioning => isTransitioning;

    /// <summary>Number of the sequence started last; a new sequence gets a new number.</summary>
    public int CurrentSequence => currentSequence;

    /// <summary>Number of the sequence that completed last, set before <see cref="SequenceComplete"/> is raised.</summary>
    public int LastCompletedSequence => lastCompletedSequence;

    protected override void Awake()
    {
        // Builds the sprite only when both image and texture are linked. Without a texture the
        // image keeps whatever sprite it has, and ShowSearching shows the spinner only if there is
        // one.
        if (loadingSpinner != null && loadingSpinnerTexture != null)
        {
            runtimeLoadingSpinnerSprite = Sprite.Create(loadingSpinnerTexture, pivot: new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit: 100f);
            loadingSpinner.Sprite = runtimeLoadingSpinnerSprite;
            loadingSpinner.PreserveAspect = true;
            loadingSpinner.RaycastTarget = false;
            loadingSpinner.GameObject.SetActive(false);
        }

        cancelButton?.OnClick.AddListener(HandleCancelClicked);
    }

    protected override void OnDestroy()
    {
        cancelButton?.OnClick.RemoveListener(HandleCancelClicked);
        runtimeLoadingSpinnerSprite = null;
    }

    protected override void Update()
    {
        if (loadingSpinner != null && loadingSpinner.GameObject.ActiveInHierarchy)
        {
            // Unscaled time keeps it turning at a time scale of zero; at 180 degrees per second a
            // frame of 1/60 s turns it 3 degrees.
            loadingSpinner.Transform.LocalRotationZ -= loadingSpinnerDegreesPerSecond * Time.UnscaledDeltaTime;
        }
    }

    public void ShowSearching()
    {
        if (isTransitioning)
        {
            return;
        }

        OpenOverlay();
        SetStatus(SearchingText, true);
        cancelButton?.GameObject.SetActive(true);
        loadingSpinner?.GameObject.SetActive(loadingSpinner.Sprite != null);
        localIdentityPresenter?.SetHiddenImmediate();
        opponentIdentityPresenter?.SetHiddenImmediate();
        sfxAndUIAudioController?.PlayMatchmakingBegin();
        if (playMatchmakingMusicOnSearch)
        {
            musicController?.PlayMatchmakingMusic();
        }
    }

    /// <summary>
    /// Changes the status line only: it does not open the overlay, and a blank status leaves the
    /// last text in place.
    /// </summary>
    public void SetSearchingStatus(string? status)
    {
        if (isTransitioning || statusText == null || string.IsNullOrWhiteSpace(status))
        {
            return;
        }

        SetStatus(status, true);
    }

    /// <summary>
    /// Does not raise SearchCancelled; only the button's handler does that.
    /// </summary>
    public void CancelSearching()
    {
        if (isTransitioning)
        {
            return;
        }

        sfxAndUIAudioController?.PlayMatchmakingCancel();
        HideImmediate();
    }

    /// <summary>Closes the searching state without the cancel sound (the search ended, nobody cancelled); ignored during a sequence.</summary>
    public void HideSearching()
    {
        if (IsSearching)
        {
            HideImmediate();
        }
    }

    /// <summary>The searching state is on screen (the overlay is open and no sequence runs).</summary>
    public bool IsSearching => !isTransitioning && matchmakingRoot != null && matchmakingRoot.ActiveSelf;

    public void PlayLocalMatchSequence(PlayerProfileSnapshot localProfile, PlayerProfileSnapshot opponentProfile) =>
        BeginSequence(localProfile, opponentProfile, matchFound: false);

    public void PlayMatchFoundSequence(PlayerProfileSnapshot localProfile, PlayerProfileSnapshot opponentProfile) =>
        BeginSequence(localProfile, opponentProfile, matchFound: true);

    private void BeginSequence(PlayerProfileSnapshot localProfile, PlayerProfileSnapshot opponentProfile, bool matchFound)
    {
        // Replacing drops the old sequence without a SequenceComplete: if number 3 is stopped and
        // 4 runs to its end, LastCompletedSequence goes from 2 to 4.
        sequenceRoutine?.Stop();
        sequenceRoutine = null;
        isTransitioning = false;
        currentSequence++;
        // Outside a scene or while inactive no routine is started. The number is already used up,
        // so CurrentSequence moves on, but no SequenceComplete follows for it.
        if (Scene == null || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        sequenceRoutine = StartRoutine(Sequence(localProfile, opponentProfile, matchFound, currentSequence));
    }

    private IEnumerator Sequence(PlayerProfileSnapshot localProfile, PlayerProfileSnapshot opponentProfile, bool matchFound, int number)
    {
        isTransitioning = true;
        OpenOverlay();
        if (matchFound)
        {
            SetStatus(MatchFoundText, true);
        }
        else
        {
            statusText?.GameObject.SetActive(false);
        }

        loadingSpinner?.GameObject.SetActive(false);
        cancelButton?.GameObject.SetActive(false);
        localIdentityPresenter?.SetProfile(localProfile);
        opponentIdentityPresenter?.SetProfile(opponentProfile);
        localIdentityPresenter?.SetHiddenImmediate();
        opponentIdentityPresenter?.SetHiddenImmediate();
        // The match-found form waits one frame and leaves the begin sound and music to
        // ShowSearching; the local form starts them itself and then waits. With the default times
        // the local form lasts about 0.65 + 0.38 + 0.55 = 1.58 s, the other about 0.93 s.
        if (matchFound)
        {
            yield return null;
        }
        else
        {
            sfxAndUIAudioController?.PlayMatchmakingBegin();
            if (playMatchmakingMusicOnSearch)
            {
                musicController?.PlayMatchmakingMusic();
            }

            yield return new WaitForSecondsRealtime(localWarmupDelay);
        }

        // The floor makes the loop run at least once even for a zero or negative entryDuration.
        var duration = MathF.Max(entryDuration, 0.001f);
        var elapsed = 0f;
        while (elapsed < duration)
        {
            // Time is added before drawing, so the first step already moves the cards. At 0.38 s
            // with frames of 0.1 s, t is about 0.26, 0.53, 0.79 and then 1, clamped from 1.05.
            elapsed += Time.UnscaledDeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            localIdentityPresenter?.AnimateTo(t, entryCurve);
            opponentIdentityPresenter?.AnimateTo(t, entryCurve);
            yield return null;
        }

        localIdentityPresenter?.SetShownImmediate();
        opponentIdentityPresenter?.SetShownImmediate();
        sfxAndUIAudioController?.PlayMatchFoundClash();
        materialPulseController?.PlayPulse();
        yield return new WaitForSecondsRealtime(matchFoundHoldDuration);

        sfxAndUIAudioController?.PlayMatchmakingExit();
        matchmakingRoot?.SetActive(false);
        // State is settled before the event, so a handler may call ShowSearching, which would
        // return at once if isTransitioning were still set, or start a new sequence without
        // BeginSequence stopping the routine that is raising the event.
        sequenceRoutine = null;
        isTransitioning = false;
        lastCompletedSequence = number;
        SequenceComplete?.Invoke();
    }

    private void HandleCancelClicked()
    {
        // The overlay closes first, so listeners of SearchCancelled already find IsSearching
        // false.
        CancelSearching();
        SearchCancelled?.Invoke();
    }

    /// <summary>
    /// Leaves isTransitioning alone; both callers come here only when it is false.
    /// </summary>
    private void HideImmediate()
    {
        sequenceRoutine?.Stop();
        sequenceRoutine = null;
        localIdentityPresenter?.SetHiddenImmediate();
        opponentIdentityPresenter?.SetHiddenImmediate();
        matchmakingRoot?.SetActive(false);
        cancelButton?.GameObject.SetActive(false);
        loadingSpinner?.GameObject.SetActive(false);
    }

    private void OpenOverlay()
    {
        if (matchmakingRoot == null)
        {
            return;
        }

        matchmakingRoot.SetActive(true);
        // Inactive children are included so that parts switched on later have their handler
        // applied too.
        foreach (var handler in matchmakingRoot.GetComponentsInChildren<UIPanelMaterialHandler>(includeInactive: true))
        {
            handler.Apply();
        }
    }

    private void SetStatus(string text, bool visible)
    {
        if (statusText == null)
        {
            return;
        }

        statusText.Text = text;
        statusText.GameObject.SetActive(visible);
    }
}
