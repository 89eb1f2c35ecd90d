namespace VaskKrevlin.Engine.Audio;

/// <summary>
/// Every sound that is playing, and the software mixer that turns them into one stereo stream.
/// With an output attached (a sound device), the output pulls mixed buffers and that advances the sounds;
/// without one, each source advances its own sounds by real frame time, so playing state and lengths
/// behave the same on a machine with no sound card and on the dedicated server.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioVoice> voices = new();

    /// <summary>The process's audio system; tests make their own.</summary>
    public static AudioSystem Current { get; } = new();

    /// <summary>True while a device pulls mixed audio through <see cref="Render"/>.</summary>
    public bool HasOutput { get; private set; }

    /// <summary>Output frames per second while an output is attached.</summary>
    public int OutputSampleRate { get; private set; } = 44100;

    public int PlayingVoiceCount => voices.Count;

    public void AttachOutput(int sampleRate)
    {
        if (sampleRate < 1000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        OutputSampleRate = sampleRate;
        HasOutput = true;
    }

    public void DetachOutput() => HasOutput = false;

    internal void Register(AudioVoice voice)
    {
        if (!voices.Contains(voice))
        {
            voices.Add(voice);
        }
    }

    internal void Unregister(AudioVoice voice) => voices.Remove(voice);

    /// <summary>
    /// Mixes the next frames of every playing sound into interleaved stereo (length = frames * 2), advancing them.
    /// Gains come from each source's volume, its one-shot scale and its mixer group chain.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (!voice.Finished)
            {
                voice.MixInto(stereo, frames, OutputSampleRate);
            }

            if (voice.Finished)
            {
                voices.RemoveAt(i);
            }
        }

        for (var i = 0; i < frames * 2; i++)
        {
            stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        }
    }
}

/// <summary>One clip playing on one source: the source's main sound or one of its one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioSource source, AudioClip clip, bool loop, float volumeScale, float? fixedPitch)
    {
        Source = source;
        Clip = clip;
        Loop = loop;
        VolumeScale = volumeScale;
        FixedPitch = fixedPitch;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    public bool Loop { get; set; }

    public float VolumeScale { get; }

    /// <summary>One-shots keep the pitch the source had when they started; the main sound follows the source.</summary>
    public float? FixedPitch { get; }

    /// <summary>Read position in clip frames.</summary>
    public double Position { get; set; }

    public bool Paused { get; set; }

    public bool Finished { get; set; }

    public float Pitch => FixedPitch ?? Source.Pitch;

    /// <summary>Moves the read position by real seconds without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (Finished || Paused || seconds <= 0)
        {
            return;
        }

        Move(seconds * Pitch * Clip.Frequency);
    }

    private void Move(double frames)
    {
        var length = Clip.FrameCount;
        Position += frames;
        if (Position < length)
        {
            return;
        }

        if (Loop && length > 0)
        {
            Position %= length;
        }
        else
        {
            Position = length;
            Finished = true;
        }
    }

    public void MixInto(Span<float> stereo, int frames, int outputRate)
    {
        if (Paused)
        {
            return;
        }

        var clip = Clip;
        var length = clip.FrameCount;
        if (length == 0)
        {
            Finished = true;
            return;
        }

        var gain = Source.Mute ? 0f : Source.Volume * VolumeScale * Source.GroupGain;
        var step = (double)Pitch * clip.Frequency / outputRate;
        var data = clip.Samples;
        var channels = clip.Channels;
        for (var f = 0; f < frames; f++)
        {
            var index = (int)Position;
            var frac = (float)(Position - index);
            var next = index + 1;
            if (next >= length)
            {
                next = Loop ? 0 : length - 1;
            }

            float left, right;
            if (channels == 1)
            {
                left = right = data[index] + (data[next] - data[index]) * frac;
            }
            else
            {
                left = data[index * 2] + (data[next * 2] - data[index * 2]) * frac;
                right = data[index * 2 + 1] + (data[next * 2 + 1] - data[index * 2 + 1]) * frac;
            }

            stereo[f * 2] += left * gain;
            stereo[f * 2 + 1] += right * gain;
            Move(step);
            if (Finished)
            {
                return;
            }
        }
    }
}
