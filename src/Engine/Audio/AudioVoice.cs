/*
 * Keeps the read position of one playing clip, and either resamples the clip into a stereo mix or
 * just lets its time pass. MixInto and Advance both step through Move, which wraps or ends the
 * clip, so a voice ages by the same rules with or without an output. Once Finished is set,
 * AudioSystem.Render drops the voice from its list.
 */
namespace VaskKrevlin.Engine.Audio;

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

        // Half a second at pitch 2 of a 22050 Hz clip moves 22050 clip frames.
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
            // The remainder keeps the overshoot: at length 100, position 100.5 becomes 0.5, so a
            // loop does not drift.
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

        // A muted voice still runs the loop at zero gain, so it keeps its place in the clip.
        var gain = Source.Mute ? 0f : Source.Volume * VolumeScale * Source.GroupGain;
        // Clip frames per output frame: a 22050 Hz clip at pitch 1 into 44100 Hz steps by 0.5.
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
                // The last frame blends towards the first when looping, and otherwise holds its
                // own value instead of reading past the data.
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
