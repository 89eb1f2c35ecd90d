namespace VaskKrevlin.Engine.Audio;

/// <summary>One note: start and length in steps, MIDI pitch (69 = A 440 Hz) and velocity 0..1.</summary>
public readonly record struct SequencerNote(float Step, float Length, int Midi, float Velocity = 1f);

/// <summary>
/// A small step sequencer for the game's music: voices of notes on a grid of steps at a tempo, rendered once to
/// a clip whose end joins its start (notes that ring past the end wrap round), so it loops without a seam.
/// </summary>
public sealed class MusicSequence
{
    private readonly List<(SequencerInstrument Instrument, List<SequencerNote> Notes)> voices = new();

    public MusicSequence(float beatsPerMinute, int steps, int stepsPerBeat = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(beatsPerMinute);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(steps);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepsPerBeat);
        BeatsPerMinute = beatsPerMinute;
        Steps = steps;
        StepsPerBeat = stepsPerBeat;
    }

    public float BeatsPerMinute { get; }

    /// <summary>Length of the loop in steps.</summary>
    public int Steps { get; }

    public int StepsPerBeat { get; }

    public float SecondsPerStep => 60f / BeatsPerMinute / StepsPerBeat;

    public float LengthSeconds => Steps * SecondsPerStep;

    public int NoteCount => voices.Sum(v => v.Notes.Count);

    /// <summary>Adds notes for an instrument; the same instrument may be added more than once.</summary>
    public MusicSequence Add(SequencerInstrument instrument, IEnumerable<SequencerNote> notes)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        voices.Add((instrument, notes.ToList()));
        return this;
    }

    /// <summary>
    /// A drum line from a pattern string, one character per step, repeated to fill the loop: 'x' a hit, 'o' a soft
    /// hit, anything else a rest.
    /// </summary>
    public MusicSequence AddPattern(SequencerInstrument instrument, string pattern, int midi, float length = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        var notes = new List<SequencerNote>();
        for (var step = 0; step < Steps; step++)
        {
            var c = pattern[step % pattern.Length];
            if (c is 'x' or 'o')
            {
                notes.Add(new SequencerNote(step, length, midi, c == 'x' ? 1f : 0.55f));
            }
        }

        return Add(instrument, notes);
    }

    /// <summary>Chords held for a number of steps each, cycled to fill the loop (each chord a list of MIDI pitches).</summary>
    public MusicSequence AddChords(SequencerInstrument instrument, int stepsPerChord, params int[][] chords)
    {
        var notes = new List<SequencerNote>();
        for (int step = 0, i = 0; step < Steps; step += stepsPerChord, i++)
        {
            foreach (var midi in chords[i % chords.Length])
            {
                notes.Add(new SequencerNote(step, stepsPerChord, midi, 0.8f));
            }
        }

        return Add(instrument, notes);
    }

    public static float MidiToHertz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Renders the loop to a mono clip; the mix is scaled down when its peak would pass 0.9.</summary>
    public AudioClip Render(string name, int sampleRate = AudioSynth.DefaultSampleRate)
    {
        var frames = Math.Max(1, (int)Math.Round(LengthSeconds * sampleRate));
        var mix = new float[frames];
        var stepFrames = SecondsPerStep * sampleRate;
        var random = new Random(11);
        foreach (var (instrument, notes) in voices)
        {
            foreach (var note in notes)
            {
                RenderNote(mix, instrument, note, stepFrames, sampleRate, random);
            }
        }

        var peak = 0f;
        foreach (var v in mix)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }

        if (peak > 0.9f)
        {
            var scale = 0.9f / peak;
            for (var i = 0; i < mix.Length; i++)
            {
                mix[i] *= scale;
            }
        }

        return AudioClip.Create(name, mix, 1, sampleRate);
    }

    private static void RenderNote(float[] mix, SequencerInstrument instrument, SequencerNote note, float stepFrames, int rate, Random random)
    {
        var start = (int)Math.Round(note.Step * stepFrames);
        var held = Math.Max(1e-3, note.Length * stepFrames / rate);
        var total = held + Math.Max(0.0, instrument.Release);
        var count = (int)Math.Ceiling(total * rate);
        var hz = MidiToHertz(note.Midi);
        var detune = instrument.DetuneCents != 0 ? MathF.Pow(2f, instrument.DetuneCents / 1200f) : 0f;
        double phase = 0, phase2 = 0, filtered = 0, noise = 0;
        var gain = instrument.Volume * Math.Clamp(note.Velocity, 0f, 1f);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / rate;
            var level = Envelope(instrument, t, held);
            var bend = instrument.PitchDrop > 0 && instrument.Decay > 0
                ? Math.Pow(2, instrument.PitchDrop * Math.Max(0, 1 - t / instrument.Decay) / 12.0)
                : 1.0;
            phase += hz * bend / rate;
            phase -= Math.Floor(phase);
            var v = Oscillate(instrument.Wave, phase, random, ref noise);
            if (detune > 0)
            {
                phase2 += hz * detune * bend / rate;
                phase2 -= Math.Floor(phase2);
                v = 0.5 * (v + Oscillate(instrument.Wave, phase2, random, ref noise));
            }

            filtered += (v - filtered) * Math.Clamp(instrument.Brightness, 0.01f, 1f);
            // Wrapping keeps the loop seamless: a tail that rings past the end sounds at the start.
            mix[(start + i) % mix.Length] += (float)(filtered * level * gain);
        }
    }

    private static double Envelope(SequencerInstrument instrument, double t, double held)
    {
        double level;
        if (t < instrument.Attack)
        {
            level = t / instrument.Attack;
        }
        else if (t < instrument.Attack + instrument.Decay)
        {
            level = 1 - (1 - instrument.Sustain) * (t - instrument.Attack) / instrument.Decay;
        }
        else
        {
            level = instrument.Sustain;
        }

        if (t > held)
        {
            var sustainAtRelease = Math.Min(level, Envelope(instrument, held - 1e-9, held + 1));
            level = instrument.Release > 0 ? sustainAtRelease * Math.Max(0, 1 - (t - held) / instrument.Release) : 0;
        }

        return level;
    }

    // Instruments take a brighter, louder hiss than the effect synth's.
    private static double Oscillate(Waveform wave, double phase, Random random, ref double noise) =>
        AudioSynth.Oscillator(wave, phase, random, ref noise, noiseSmoothing: 0.6, noiseGain: 1.4);
}
