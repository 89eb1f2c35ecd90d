namespace VaskKrevlin.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>Small building blocks for the game's synthesised sounds: tones, sweeps, noise and envelopes.</summary>
public static class AudioSynth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Renders a mono clip from a function of time in seconds (its result is limited to -1..1).</summary>
    public static AudioClip FromFunction(string name, float seconds, Func<double, float> sample, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(sample);
        var frames = (int)Math.Ceiling(Math.Max(0f, seconds) * sampleRate);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            data[i] = sample((double)i / sampleRate);
        }

        return AudioClip.Create(name, data, 1, sampleRate);
    }

    /// <summary>A tone gliding from one frequency to another, shaped by a linear attack and release.</summary>
    public static AudioClip Sweep(string name, Waveform wave, float startHz, float endHz, float seconds, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var random = new Random(seed);
        var phase = 0.0;
        var previous = 0.0;
        return FromFunction(name, seconds, t =>
        {
            var k = seconds > 0 ? t / seconds : 0;
            var hz = startHz + (endHz - startHz) * k;
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
            var v = Oscillator(wave, phase, random, ref previous);
            return (float)(v * volume * Envelope(t, seconds, attack, release));
        }, sampleRate);
    }

    public static AudioClip Tone(string name, Waveform wave, float hz, float seconds, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultSampleRate) =>
        Sweep(name, wave, hz, hz, seconds, volume, attack, release, 1, sampleRate);

    /// <summary>A loop whose ends meet: whole cycles of the tone, no envelope, so it repeats without a click.</summary>
    public static AudioClip Loop(string name, Waveform wave, float hz, float approximateSeconds, float volume = 0.3f, int sampleRate = DefaultSampleRate)
    {
        var cycles = Math.Max(1, (int)Math.Round(hz * approximateSeconds));
        var frames = (int)Math.Round(cycles * sampleRate / hz);
        var seconds = (float)frames / sampleRate;
        var random = new Random(7);
        var previous = 0.0;
        return FromFunction(name, seconds, t =>
        {
            var phase = t * cycles / seconds;
            return (float)(Oscillator(wave, phase - Math.Floor(phase), random, ref previous) * volume);
        }, sampleRate);
    }

    /// <summary>Adds clips sample by sample, each from its start offset in seconds; the result is as long as the longest.</summary>
    public static AudioClip Mix(string name, params (AudioClip Clip, float Offset)[] parts)
    {
        var rate = parts.Length > 0 ? parts[0].Clip.Frequency : DefaultSampleRate;
        var length = 0;
        foreach (var (clip, offset) in parts)
        {
            if (clip.Frequency != rate || clip.Channels != 1)
            {
                throw new ArgumentException("Mixed clips must be mono at one sample rate.", nameof(parts));
            }

            length = Math.Max(length, (int)(Math.Max(0f, offset) * rate) + clip.FrameCount);
        }

        var data = new float[length];
        foreach (var (clip, offset) in parts)
        {
            var start = (int)(Math.Max(0f, offset) * rate);
            for (var i = 0; i < clip.FrameCount; i++)
            {
                data[start + i] += clip.Samples[i];
            }
        }

        return AudioClip.Create(name, data, 1, rate);
    }

    /// <summary>0..1: linear rise over attack, hold, linear fall over the last release seconds.</summary>
    public static double Envelope(double t, double length, double attack, double release)
    {
        var a = attack > 0 ? Math.Min(1, t / attack) : 1;
        var r = release > 0 ? Math.Min(1, Math.Max(0, (length - t) / release)) : 1;
        return a * r;
    }

    /// <summary>One sample of <paramref name="wave"/> at <paramref name="phase"/> (0..1); noise is low-passed by
    /// <paramref name="noiseSmoothing"/> and scaled by <paramref name="noiseGain"/>.</summary>
    internal static double Oscillator(Waveform wave, double phase, Random random, ref double previous, double noiseSmoothing = 0.35, double noiseGain = 1.6)
    {
        switch (wave)
        {
            case Waveform.Square:
                return phase < 0.5 ? 1 : -1;
            case Waveform.Triangle:
                return 1 - 4 * Math.Abs(phase - 0.5);
            case Waveform.Saw:
                return 2 * phase - 1;
            case Waveform.Noise:
                // Gently low-passed so it reads as hiss rather than static.
                previous += (random.NextDouble() * 2 - 1 - previous) * noiseSmoothing;
                return previous * noiseGain;
            default:
                return Math.Sin(2 * Math.PI * phase);
        }
    }
}
