/*
 * Collects rendered audio in memory and writes it as one WAV file on disposal. The constructor
 * attaches an output at Rate if the audio system has none. Capture turns elapsed seconds into
 * whole frames and appends them to the sample list, and Dispose writes the header and that list.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.App.Samples;

/// <summary>Stands in for a sound device: pulls the mix every frame and writes it to a 16-bit stereo WAV file.</summary>
internal sealed class AudioRecorder : IDisposable
{
    private const int Rate = 44100;
    private readonly string path;
    private readonly List<short> samples = new();
    /// <summary>
    /// Fraction of a frame carried between calls, so rounding down loses no time: 0.0125 s is
    /// 551.25 frames, so 551 are rendered and about 0.25 waits.
    /// </summary>
    private double owed;

    public AudioRecorder(string path)
    {
        this.path = path;
        if (AudioSystem.Current.HasOutput)
        {
            Log.Warning("[ViewsSample] A sound device is attached; it plays the mix, nothing is recorded.");
            return;
        }

        AudioSystem.Current.AttachOutput(Rate);
    }

    public void Capture(float seconds)
    {
        owed += seconds * Rate;
        var frames = (int)owed;
        owed -= frames;
        if (frames <= 0)
        {
            return;
        }

        var buffer = new float[frames * 2];
        AudioSystem.Current.Render(buffer);
        foreach (var s in buffer)
        {
            // Clamped before the cast, because 1.5 would scale to about 49150, beyond a short.
            samples.Add((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        }
    }

    public void Dispose()
    {
        using var writer = new BinaryWriter(File.Create(path));
        var dataBytes = samples.Count * 2;
        writer.Write("RIFF"u8);
        // Bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data header, then
        // the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)2);
        writer.Write(Rate);
        writer.Write(Rate * 4);
        writer.Write((short)4);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var s in samples)
        {
            writer.Write(s);
        }

        Log.Info($"[ViewsSample] Wrote {samples.Count / 2 / (float)Rate:0.00} s of the mix to {path}.");
    }
}
