namespace VaskKrevlin.Engine.Audio;

/// <summary>
/// A sound held in memory as float PCM (-1..1, interleaved when stereo). Every clip of the game is
/// synthesised by our own code, so this is the only way clips come to exist.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples; frame i of channel c is at i * Channels + c.</summary>
    public float[] Samples { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>Makes a clip from PCM; the array is copied, non-finite samples become silence and the rest is limited to -1..1.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }

        if (sampleRate is < 1000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be 1000..192000 Hz.");
        }

        var frames = samples.Length / channels;
        var copy = new float[frames * channels];
        for (var i = 0; i < copy.Length; i++)
        {
            var s = samples[i];
            copy[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }

        return new AudioClip(string.IsNullOrEmpty(name) ? "clip" : name, copy, channels, sampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
