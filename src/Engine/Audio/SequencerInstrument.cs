namespace VaskKrevlin.Engine.Audio;

/// <summary>How a sequenced voice sounds: oscillator, envelope, pitch drop (for drums) and a one-pole low-pass.</summary>
public sealed class SequencerInstrument
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    public float Volume { get; init; } = 0.3f;

    public float Attack { get; init; } = 0.005f;

    public float Decay { get; init; } = 0.1f;

    /// <summary>Level held after the decay while the note lasts, 0..1.</summary>
    public float Sustain { get; init; } = 0.7f;

    public float Release { get; init; } = 0.08f;

    /// <summary>Semitones the pitch falls over the decay; a kick drum is a sine with a big drop.</summary>
    public float PitchDrop { get; init; }

    /// <summary>A second oscillator this many cents sharp, mixed in equally; 0 for none.</summary>
    public float DetuneCents { get; init; }

    /// <summary>Low-pass coefficient 0..1 (1 leaves the tone as it is); tames square and saw edges.</summary>
    public float Brightness { get; init; } = 1f;
}
