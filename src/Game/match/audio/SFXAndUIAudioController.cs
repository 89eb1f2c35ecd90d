/*
 * Routes interface sounds to two sources. The named Play methods hand their clip to PlayOneShot,
 * which plays it at full volume and skips a missing source or clip. The slider hum runs as a
 * sequence: BeginSliderHum resets and starts the loop, UpdateSliderHumPitch moves a target pitch,
 * Update eases the source towards that target, and EndSliderHum stops the loop and resets both.
 * Clips come from AssignGeneratedClips and have to be in place before a sound is asked for.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Plays the interface's one-shots (clicks, panels, matchmaking cues, stingers) and the looping hum whose pitch
/// follows a dragged slider. Runs on unscaled time, so it sounds while a match is paused.
/// </summary>
public sealed class SFXAndUIAudioController : Component
{
    public AudioSource? oneShotSource;
    public AudioSource? sliderHumSource;
    public AudioClip? buttonClickClip;
    public AudioClip? toggleClickClip;
    public AudioClip? panelOpenClip;
    public AudioClip? panelCloseClip;
    public AudioClip? matchmakingBeginClip;
    public AudioClip? matchmakingCancelClip;
    public AudioClip? matchFoundClashClip;
    public AudioClip? matchmakingExitClip;
    public AudioClip? victoryStingerClip;
    public AudioClip? defeatStingerClip;
    public AudioClip? sliderHumLoopClip;

    /// <summary>Pitch of the hum at rest.</summary>
    public float sliderHumBasePitch = 1.0f;

    /// <summary>How far a fast drag bends the hum either way.</summary>
    public float sliderHumPitchRange = 0.18f;

    /// <summary>Speed of the hum's approach to its target pitch, per second.</summary>
    public float sliderHumPitchReturnSpeed = 8f;

    public float sliderHumVolume = 0.5f;

    /// <summary>
    /// The pitch Update is heading for; the source's own pitch lags behind it, which smooths the
    /// jumps between single value changes.
    /// </summary>
    private float targetSliderPitch = 1.0f;

    public float TargetSliderPitch => targetSliderPitch;

    /// <summary>Gives the controller the game's generated clips.</summary>
    public void AssignGeneratedClips(MatchSoundLibrary.UiClips clips)
    {
        buttonClickClip = clips.ButtonClick;
        toggleClickClip = clips.ToggleClick;
        panelOpenClip = clips.PanelOpen;
        panelCloseClip = clips.PanelClose;
        matchmakingBeginClip = clips.MatchmakingBegin;
        matchmakingCancelClip = clips.MatchmakingCancel;
        matchFoundClashClip = clips.MatchFoundClash;
        matchmakingExitClip = clips.MatchmakingExit;
        victoryStingerClip = clips.VictoryStinger;
        defeatStingerClip = clips.DefeatStinger;
        sliderHumLoopClip = clips.SliderHumLoop;
    }

    protected override void Awake()
    {
        if (sliderHumSource != null)
        {
            ConfigureHumSource();
            sliderHumSource.Volume = sliderHumVolume;
            sliderHumSource.Pitch = sliderHumBasePitch;
        }
    }

    public void PlayButtonClick() => PlayOneShot(buttonClickClip);

    public void PlayToggleClick() => PlayOneShot(toggleClickClip);

    public void PlayPanelOpen() => PlayOneShot(panelOpenClip);

    public void PlayPanelClose() => PlayOneShot(panelCloseClip);

    public void PlayMatchmakingBegin() => PlayOneShot(matchmakingBeginClip);

    public void PlayMatchmakingCancel() => PlayOneShot(matchmakingCancelClip);

    public void PlayMatchFoundClash() => PlayOneShot(matchFoundClashClip);

    public void PlayMatchmakingExit() => PlayOneShot(matchmakingExitClip);

    public void PlayVictoryStinger() => PlayOneShot(victoryStingerClip);

    public void PlayDefeatStinger() => PlayOneShot(defeatStingerClip);

    public void PlayOneShot(AudioClip? clip)
    {
        if (oneShotSource == null || clip == null)
        {
            return;
        }

        oneShotSource.PlayOneShot(clip, 1f);
    }

    public void BeginSliderHum()
    {
        // Without a loop clip the hum does not start and the target pitch stays as it was.
        if (sliderHumSource == null || sliderHumLoopClip == null)
        {
            return;
        }

        // Configured again here, although Awake did it, so that a loop clip assigned after Awake
        // reaches the source.
        ConfigureHumSource();
        targetSliderPitch = sliderHumBasePitch;
        sliderHumSource.Pitch = sliderHumBasePitch;
        sliderHumSource.Volume = sliderHumVolume;
        if (!sliderHumSource.IsPlaying)
        {
            sliderHumSource.Play();
        }
    }

    /// <summary>
    /// The factor 12 makes small changes audible and the clamp caps fast ones: a delta of 0.05
    /// gives 0.6 and a pitch of 1 + 0.6 * 0.18 = 1.108, while deltas beyond about 0.083 stop at
    /// 1.18, or 0.82 downwards.
    /// </summary>
    public void UpdateSliderHumPitch(float valueDelta) =>
        targetSliderPitch = sliderHumBasePitch + Math.Clamp(valueDelta * 12f, -1f, 1f) * sliderHumPitchRange;

    public void EndSliderHum()
    {
        if (sliderHumSource != null)
        {
            sliderHumSource.Stop();
            sliderHumSource.Pitch = sliderHumBasePitch;
        }

        // Outside the null check, so the target returns to rest even when there is no source.
        targetSliderPitch = sliderHumBasePitch;
    }

    protected override void Update()
    {
        if (sliderHumSource == null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        // Exponential easing covers the same share of the gap per second at different frame rates:
        // at speed 8 and 1/60 s, k is about 0.125. The clamp turns a negative speed into no
        // movement instead of a drift away from the target.
        var k = Math.Clamp(1f - MathF.Exp(-sliderHumPitchReturnSpeed * dt), 0f, 1f);
        sliderHumSource.Pitch += (targetSliderPitch - sliderHumSource.Pitch) * k;
    }

    private void ConfigureHumSource()
    {
        sliderHumSource!.Clip = sliderHumLoopClip;
        sliderHumSource.Loop = true;
        sliderHumSource.PlayOnAwake = false;
    }
}
