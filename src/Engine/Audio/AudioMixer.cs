namespace VaskKrevlin.Engine.Audio;

/// <summary>
/// A tree of groups with named exposed parameters, each bound to one group's volume in decibels.
/// The default mixer has Master with BGM, SFX and UI under it, each exposed under its own name.
/// </summary>
public sealed class AudioMixer
{
    public const float MinimumDecibels = -80f;
    public const float MaximumDecibels = 20f;

    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>The game's mixer; sources with no group set play through its Master group.</summary>
    public static AudioMixer Default { get; } = CreateGameMixer("Game");

    /// <summary>Master, with BGM (music), SFX (court sounds) and UI (interface sounds) under it.</summary>
    public static AudioMixer CreateGameMixer(string name = "Mixer")
    {
        var mixer = new AudioMixer(name);
        var master = mixer.AddGroup("Master", null, exposeAs: "Master");
        mixer.AddGroup("BGM", master, exposeAs: "BGM");
        mixer.AddGroup("SFX", master, exposeAs: "SFX");
        mixer.AddGroup("UI", master, exposeAs: "UI");
        return mixer;
    }

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent, string? exposeAs = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parent != null && parent.Mixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }

        if (FindGroup(name) != null)
        {
            throw new ArgumentException($"The mixer {Name} already has a group named {name}.", nameof(name));
        }

        var group = new AudioMixerGroup(this, name, parent);
        groups.Add(group);
        if (exposeAs != null)
        {
            Expose(exposeAs, group);
        }

        return group;
    }

    public void Expose(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this)
        {
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        }

        exposed[parameter] = group;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.Find(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    /// <summary>The first group (the master bus), where sources without a group play.</summary>
    public AudioMixerGroup? Master => groups.Count > 0 ? groups[0] : null;

    /// <summary>Sets an exposed parameter in decibels; false for an unknown name. The value is limited to -80..20 dB; NaN is refused.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (parameter == null || !exposed.TryGetValue(parameter, out var group) || float.IsNaN(decibels))
        {
            return false;
        }

        group.VolumeDecibels = Math.Clamp(decibels, MinimumDecibels, MaximumDecibels);
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        if (parameter != null && exposed.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDecibels;
            return true;
        }

        decibels = 0f;
        return false;
    }

    /// <summary>Returns an exposed parameter to its default of 0 dB.</summary>
    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    /// <summary>-80 dB and below is silence; otherwise 10^(dB/20).</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= MinimumDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>Gain 0 or less gives -80 dB.</summary>
    public static float GainToDecibels(float gain) =>
        gain <= 0f || float.IsNaN(gain) ? MinimumDecibels : Math.Clamp(20f * MathF.Log10(gain), MinimumDecibels, MaximumDecibels);
}
