using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Audio;

/// <summary>
/// Plays clips on an object: one main sound (Play/Stop, optionally looping) plus any number of overlapping
/// one-shots. Without a sound device everything still runs, silently: IsPlaying stays true for the clip's
/// length at the current pitch.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private AudioVoice? main;
    private List<AudioVoice> oneShots = new();

    /// <summary>Starts the clip when the source is first enabled. Off by default: sources start when told.</summary>
    public bool PlayOnAwake;

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main != null)
            {
                main.Loop = value;
            }
        }
    }

    private bool loop;

    public bool Mute;

    /// <summary>The mixer group this source plays through; null is the default mixer's master group.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup;

    /// <summary>Which audio system mixes this source; the process's one unless a test sets its own.</summary>
    public AudioSystem? System;

    /// <summary>The main clip. Changing it stops the main sound.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                StopMain();
                clip = value;
            }
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Playback speed, 0..3 (1 is the clip as made). The main sound follows changes; one-shots keep the pitch they started with.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : pitch;
    }

    /// <summary>The main sound is playing (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying => main is { Finished: false, Paused: false };

    /// <summary>One-shots still sounding.</summary>
    public int PlayingOneShotCount
    {
        get
        {
            oneShots.RemoveAll(static v => v.Finished);
            return oneShots.Count;
        }
    }

    /// <summary>Position of the main sound in seconds.</summary>
    public float PlaybackTime
    {
        get => main == null || clip == null ? 0f : (float)(main.Position / clip.Frequency);
        set
        {
            if (main != null && clip != null && float.IsFinite(value))
            {
                main.Position = Math.Clamp(value, 0f, clip.Length) * clip.Frequency;
            }
        }
    }

    internal float GroupGain => (OutputAudioMixerGroup ?? AudioMixer.Default.Master)?.EffectiveGain ?? 1f;

    private AudioSystem Audio => System ??= AudioSystem.Current;

    /// <summary>Starts the main clip from the beginning (restarting it if it plays). Nothing without a clip.</summary>
    public void Play()
    {
        if (clip == null || IsDestroyed)
        {
            return;
        }

        StopMain();
        main = new AudioVoice(this, clip, loop, 1f, null);
        Audio.Register(main);
    }

    /// <summary>Stops the main sound and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var voice in oneShots)
        {
            voice.Finished = true;
            Audio.Unregister(voice);
        }

        oneShots.Clear();
    }

    public void Pause()
    {
        if (main != null)
        {
            main.Paused = true;
        }
    }

    public void UnPause()
    {
        if (main != null)
        {
            main.Paused = false;
        }
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's current pitch and volume × scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || IsDestroyed)
        {
            return;
        }

        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        oneShots.RemoveAll(static v => v.Finished);
        var voice = new AudioVoice(this, oneShot, false, scale, pitch);
        oneShots.Add(voice);
        Audio.Register(voice);
    }

    protected internal override void OnInstantiated()
    {
        // A copy made from a template must not share the template's sounds.
        main = null;
        oneShots = new List<AudioVoice>();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (Audio.HasOutput)
        {
            return;
        }

        double dt = Time.UnscaledDeltaTime;
        main?.Advance(dt);
        foreach (var voice in oneShots)
        {
            voice.Advance(dt);
            if (voice.Finished)
            {
                Audio.Unregister(voice);
            }
        }

        oneShots.RemoveAll(static v => v.Finished);
        if (main is { Finished: true })
        {
            Audio.Unregister(main);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void StopMain()
    {
        if (main == null)
        {
            return;
        }

        main.Finished = true;
        Audio.Unregister(main);
        main = null;
    }
}
