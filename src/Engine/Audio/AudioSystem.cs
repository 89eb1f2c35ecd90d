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
