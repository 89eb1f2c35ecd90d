namespace VaskKrevlin.Engine.Audio;

/// <summary>One bus of a mixer: its volume in decibels applies on top of its parent's.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Attenuation of this group alone, AudioMixer.MinimumDecibels..MaximumDecibels.</summary>
    public float VolumeDecibels { get; internal set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                gain *= AudioMixer.DecibelsToGain(g.VolumeDecibels);
            }

            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name} ({VolumeDecibels:0.##} dB)";
}
