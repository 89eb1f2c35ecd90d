/*
 * Pins how mixer decibels become gain and how a source's sounds start, advance and end. The mixer
 * tests set exposed parameters on a fresh game mixer, then read a group's gain or render a
 * constant clip through an AudioSystem into a plain buffer. Most source tests take a scene and
 * source from Rig, whose AudioSystem has no output attached, and move playing time by stepping the
 * scene. PlayedFor turns those steps into a measured duration.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void The_game_mixer_exposes_master_and_three_groups_under_it()
    {
        var mixer = AudioMixer.CreateGameMixer();

        // The sort keys put the names in a fixed order, so the test does not depend on the order
        // in which the mixer lists them. An unexpected name would sort beside UI and break the
        // comparison.
        Assert.Equal(new[] { "Master", "BGM", "SFX", "UI" }, mixer.ExposedParameters.OrderBy(n => n == "Master" ? 0 : 1).ThenBy(n => n == "BGM" ? 0 : n == "SFX" ? 1 : 2));
        foreach (var name in new[] { "BGM", "SFX", "UI" })
        {
            Assert.Same(mixer.Master, mixer.FindGroup(name)!.Parent);
        }

        Assert.True(mixer.GetFloat("Master", out var db));
        Assert.Equal(0f, db);
    }

    /// <summary>
    /// Accepted values are clamped to -80..20 dB: -200 and negative infinity read back as -80, and
    /// 40 as 20. NaN and unknown names are refused and read 0; "master" shows that names are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Master", -12.5f, true, -12.5f)]
    [InlineData("BGM", -70f, true, -70f)]
    [InlineData("UI", -200f, true, -80f)]
    [InlineData("SFX", 40f, true, 20f)]
    [InlineData("SFX", float.NegativeInfinity, true, -80f)]
    [InlineData("SFX", float.NaN, false, 0f)]
    [InlineData("Voice", -10f, false, 0f)]
    [InlineData("master", -10f, false, 0f)]
    public void Exposed_parameters_take_decibels_within_range(string name, float set, bool accepted, float read)
    {
        var mixer = AudioMixer.CreateGameMixer();

        Assert.Equal(accepted, mixer.SetFloat(name, set));
        mixer.GetFloat(name, out var value);
        Assert.Equal(read, value);
    }

    /// <summary>
    /// Gain is 10^(dB/20) multiplied along the parents: -6.0206 dB on both levels gives 0.5 x 0.5 =
    /// 0.25. At -80 dB the formula would give 0.0001, but the rows demand 0, so the bottom of the
    /// range means silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, 0f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 0.25f)]
    [InlineData(0f, -20f, 0.1f)]
    [InlineData(-80f, 0f, 0f)]
    [InlineData(0f, -80f, 0f)]
    [InlineData(6.0206f, 0f, 2f)]
    public void A_group_gain_multiplies_down_the_tree(float masterDb, float sfxDb, float gain)
    {
        var mixer = AudioMixer.CreateGameMixer();
        mixer.SetFloat("Master", masterDb);
        mixer.SetFloat("SFX", sfxDb);

        Assert.Equal(gain, mixer.FindGroup("SFX")!.EffectiveGain, 4);
        // UI keeps its starting level, so it must equal Master's gain whatever SFX is set to.
        Assert.Equal(mixer.FindGroup("Master")!.EffectiveGain, mixer.FindGroup("UI")!.EffectiveGain);
    }

    [Fact]
    public void Mixed_output_carries_source_volume_and_group_decibels()
    {
        var system = new AudioSystem();
        system.AttachOutput(8000);
        var mixer = AudioMixer.CreateGameMixer();
        mixer.SetFloat("SFX", -6.0206f);
        // A constant signal makes the expected output one number: 0.8 sample x 0.5 volume x 0.5
        // group gain = 0.2. The clip lasts a full second, far more than the two 64-value renders
        // use up.
        var clip = AudioClip.Create("dc", Enumerable.Repeat(0.8f, 8000).ToArray(), 1, 8000);
        var scene = new Scene();
        var source = scene.CreateObject("S").AddComponent<AudioSource>();
        source.System = system;
        source.OutputAudioMixerGroup = mixer.FindGroup("SFX");
        source.Clip = clip;
        source.Volume = 0.5f;
        source.Play();

        var buffer = new float[64];
        system.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0.2f, s, 3));

        // The voice is already playing here, so the change must reach it through the parent group
        // on the next render.
        mixer.SetFloat("Master", -80f);
        system.Render(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// Samples are all zero because these tests measure time, not sound. With the default rate, 0.5
    /// seconds gives 500 mono frames.
    /// </summary>
    private static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.Create("c", new float[(int)(seconds * rate)], 1, rate);

    private static (Scene Scene, AudioSource Source) Rig()
    {
        var scene = new Scene();
        var source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
        source.System = new AudioSystem();
        return (scene, source);
    }

    /// <summary>
    /// Returns the stepped time until playing ends, in multiples of the step. The limit makes a
    /// source that never ends fail its assertion instead of hanging the run.
    /// </summary>
    private static float PlayedFor(Scene scene, Func<bool> playing, float step = 0.05f, float limit = 5f)
    {
        var t = 0f;
        while (playing() && t < limit)
        {
            scene.Step(step);
            t += step;
        }

        return t;
    }

    /// <summary>
    /// Duration is clip length divided by pitch: 0.5 s at pitch 2 ends after 0.25 s, or five steps
    /// of 0.05.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.25f)]
    [InlineData(0.5f, 1f)]
    public void Without_a_device_a_clip_plays_for_its_length_at_the_pitch(float pitch, float expected)
    {
        var (scene, source) = Rig();
        source.Clip = Clip(0.5f);
        source.Pitch = pitch;
        source.Play();

        Assert.True(source.IsPlaying);
        Assert.Equal(expected, PlayedFor(scene, () => source.IsPlaying), 2);
    }

    [Fact]
    public void Playing_time_is_real_time_and_ignores_the_time_scale()
    {
        var (scene, source) = Rig();
        scene.Time.TimeScale = 0f;
        source.Clip = Clip(0.5f);
        source.Play();

        Assert.Equal(0.5f, PlayedFor(scene, () => source.IsPlaying), 2);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_and_a_new_clip_stops_the_old_one()
    {
        var (scene, source) = Rig();
        source.Clip = Clip(0.2f);
        source.Loop = true;
        source.Play();
        // Forty steps make 2 s, ten passes of the 0.2 s clip, so PlaybackTime must have wrapped to
        // stay in range.
        for (var i = 0; i < 40; i++)
        {
            scene.Step(0.05f);
        }

        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0f, 0.2f);

        source.Clip = Clip(0.2f);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Stop();
        Assert.False(source.IsPlaying);
        // Stopping must also release the voice held by the system, not just change the source's
        // flag.
        Assert.Equal(0, source.System!.PlayingVoiceCount);
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_pitch_set_just_before_each()
    {
        var (scene, source) = Rig();
        var hit = Clip(0.4f);
        // Each one-shot keeps the pitch it started with: the first lasts 0.4 / 2 = 0.2 s, the
        // other two 0.4 s. After 0.25 s two remain, and after 0.45 s none.
        source.Pitch = 2f;
        source.PlayOneShot(hit, 0.7f);
        source.Pitch = 1f;
        source.PlayOneShot(hit);
        source.PlayOneShot(hit);

        Assert.Equal(3, source.PlayingOneShotCount);
        // IsPlaying follows the clip started by Play; one-shots are counted apart.
        Assert.False(source.IsPlaying);
        for (var i = 0; i < 5; i++)
        {
            scene.Step(0.05f);
        }

        Assert.Equal(2, source.PlayingOneShotCount);
        for (var i = 0; i < 4; i++)
        {
            scene.Step(0.05f);
        }

        Assert.Equal(0, source.PlayingOneShotCount);
        Assert.Equal(0, source.System!.PlayingVoiceCount);
    }

    [Fact]
    public void Missing_clips_disabled_sources_and_a_machine_without_sound_are_silent_no_ops()
    {
        var (scene, source) = Rig();
        source.Play();
        source.PlayOneShot(null);
        source.Stop();
        source.UnPause();
        Assert.False(source.IsPlaying);

        source.Clip = Clip(1f);
        source.Play();
        source.PlayOneShot(Clip(1f));
        // Deactivating the object must end both the main clip and the one-shot.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.PlayingOneShotCount);

        // The process-wide system has no device on a test machine; nothing it does may throw.
        var plain = scene.CreateObject("Plain").AddComponent<AudioSource>();
        plain.Clip = Clip(0.1f);
        plain.Play();
        scene.Step(0.05f);
        Assert.True(plain.IsPlaying);
        scene.Step(0.1f);
        Assert.False(plain.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_template_does_not_share_its_sounds()
    {
        var scene = new Scene();
        var template = new GameObject("T");
        var source = template.AddComponent<AudioSource>();
        source.System = new AudioSystem();
        source.Clip = Clip(1f);
        // Instantiate carries the clip over, so the copy can play at once, while the template must
        // stay silent.
        var copy = scene.Instantiate(template).GetComponent<AudioSource>()!;
        copy.Play();

        Assert.True(copy.IsPlaying);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Clip_samples_are_copied_and_limited()
    {
        var data = new[] { 2f, -3f, float.NaN, 0.5f };
        var clip = AudioClip.Create("x", data, 2, 1000);
        // Changed after Create, so the 0.5 expected below proves that the clip holds its own
        // samples. Values are limited to -1..1 and NaN becomes 0.
        data[3] = 0f;

        Assert.Equal(new[] { 1f, -1f, 0f, 0.5f }, clip.Samples);
        Assert.Equal(2, clip.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", data, 3, 1000));
    }
}
