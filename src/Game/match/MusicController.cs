using System.Collections;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Background music: two looping sources that cross-fade whenever another track is asked for, and the battle
/// track lowered while a match is paused. Fades run on unscaled time so they go on under a paused match.
/// </summary>
public sealed class MusicController : Component
{
    /// <summary>The source that is heard (or fading out); the two swap roles after each cross-fade.</summary>
    public AudioSource? bgmSource;

    /// <summary>The source a cross-fade brings in.</summary>
    public AudioSource? bgmFadeSource;

    public AudioClip? menuBgmClip;
    public AudioClip? matchmakingBgmClip;
    public AudioClip? battleBgmClip;
    public AudioClip? winBgmClip;
    public AudioClip? loseBgmClip;

    /// <summary>Cross-fade length in seconds; below 0.01 s it is used as 0.01 s.</summary>
    public float fadeDuration = 0.65f;

    /// <summary>Factor applied to the battle track during a pause; above 0.</summary>
    public float pauseReduction = 0.25f;

    /// <summary>Starts the menu track when the component starts.</summary>
    public bool playMenuOnStart = true;

    private Routine? fadeRoutine;
    private AudioClip? currentClip;

    public AudioClip? CurrentClip => currentClip;

    public bool IsFading => fadeRoutine is { IsRunning: true };

    protected override void Start()
    {
        ConfigureSources();
        if (playMenuOnStart)
        {
            CrossfadeTo(menuBgmClip);
        }
    }

    public void PlayMenuMusic() => CrossfadeTo(menuBgmClip);

    public void PlayMatchmakingMusic() => CrossfadeTo(matchmakingBgmClip);

    public void PlayBattleMusic() => CrossfadeTo(battleBgmClip);

    public void PlayWinMusic() => CrossfadeTo(winBgmClip);

    public void PlayLoseMusic() => CrossfadeTo(loseBgmClip);

    public void DuckBattleVolume()
    {
        if (bgmSource != null && bgmSource.IsPlaying && currentClip != null && ReferenceEquals(currentClip, battleBgmClip))
        {
            bgmSource.Volume *= SafeReduction;
        }
    }

    public void RestoreBattleVolume()
    {
        if (bgmSource != null && currentClip != null && ReferenceEquals(currentClip, battleBgmClip))
        {
            bgmSource.Volume = Math.Clamp(bgmSource.Volume / SafeReduction, 0f, 1f);
        }
    }

    public void StopMusic()
    {
        StopFade();
        if (Scene == null || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        fadeRoutine = StartRoutine(FadeOut());
    }

    public void CrossfadeTo(AudioClip? clip)
    {
        if (clip == null || (ReferenceEquals(clip, currentClip) && bgmSource != null && bgmSource.IsPlaying))
        {
            return;
        }

        ConfigureSources();
        if (bgmSource == null)
        {
            return;
        }

        if (!bgmSource.IsPlaying || bgmSource.Clip == null)
        {
            StopFade();
            currentClip = clip;
            bgmSource.Clip = clip;
            bgmSource.Volume = 1f;
            bgmSource.Play();
            return;
        }

        StopFade();
        if (Scene == null || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        fadeRoutine = StartRoutine(Crossfade(clip));
    }

    private float SafeReduction => pauseReduction > 0f ? pauseReduction : 0.25f;

    private float Duration => MathF.Max(fadeDuration, 0.01f);

    private void ConfigureSources()
    {
        foreach (var source in new[] { bgmSource, bgmFadeSource })
        {
            if (source != null)
            {
                source.Loop = true;
                source.PlayOnAwake = false;
            }
        }
    }

    private void StopFade()
    {
        fadeRoutine?.Stop();
        fadeRoutine = null;
    }

    private IEnumerator Crossfade(AudioClip clip)
    {
        var outgoing = bgmSource;
        var incoming = bgmFadeSource;
        if (outgoing == null || incoming == null)
        {
            yield break;
        }

        // The outgoing track fades from the volume it has: a ducked (paused) battle track must not jump back
        // to full volume when the player leaves the pause for home.
        var startVolume = outgoing.Volume;
        incoming.Clip = clip;
        incoming.Volume = 0f;
        incoming.Play();
        var duration = Duration;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            outgoing.Volume = startVolume * (1f - t);
            incoming.Volume = t;
            yield return null;
        }

        outgoing.Stop();
        outgoing.Clip = null;
        outgoing.Volume = 1f;
        bgmSource = incoming;
        bgmFadeSource = outgoing;
        currentClip = clip;
        fadeRoutine = null;
    }

    private IEnumerator FadeOut()
    {
        var source = bgmSource;
        if (source == null)
        {
            yield break;
        }

        var startVolume = source.Volume;
        var duration = Duration;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            source.Volume = startVolume * (1f - t);
            yield return null;
        }

        source.Stop();
        source.Clip = null;
        source.Volume = 1f;
        currentClip = null;
        fadeRoutine = null;
    }
}
