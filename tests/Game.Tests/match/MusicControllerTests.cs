/*
 * Checks how background music changes over time and what the generated tracks contain. The first
 * class builds a scene with one music controller and two audio sources, steps it frame by frame,
 * and reads volumes and clips part-way through a fade and after it. The controller swaps its two
 * sources when a crossfade ends, so a test that follows one source must take hold of it before
 * asking for the next track. The second class renders the tracks and a small test sequence and
 * measures their raw samples.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

public sealed class MusicControllerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Sources, clips and fade time are set before the single step at the end, because the menu
    /// track is already playing once that step is done, without a call to play it.
    /// </summary>
    private static (Scene Scene, MusicController Music, AudioClip Menu, AudioClip Battle) Build(float fade = 0.65f)
    {
        var scene = new Scene("Music test");
        var go = scene.CreateObject("Music");
        var music = go.AddComponent<MusicController>();
        music.bgmSource = go.AddComponent<AudioSource>();
        music.bgmFadeSource = go.AddComponent<AudioSource>();
        var menu = AudioSynth.Tone("menu", Waveform.Sine, 220f, 0.5f);
        var battle = AudioSynth.Tone("battle", Waveform.Sine, 330f, 0.5f);
        music.menuBgmClip = menu;
        music.battleBgmClip = battle;
        music.winBgmClip = AudioSynth.Tone("win", Waveform.Sine, 440f, 0.5f);
        music.fadeDuration = fade;
        scene.Step(Frame);
        return (scene, music, menu, battle);
    }

    /// <summary>
    /// Steps whole frames until the time is covered, so 0.3 s comes to about 18 frames of 1/60 s.
    /// </summary>
    private static void Run(Scene scene, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            scene.Step(Frame);
        }
    }

    [Fact]
    public void The_first_track_starts_at_once_and_asking_for_it_again_changes_nothing()
    {
        var (scene, music, menu, _) = Build();
        Assert.Same(menu, music.CurrentClip);
        Assert.True(music.bgmSource!.IsPlaying);
        Assert.Equal(1f, music.bgmSource.Volume);
        music.PlayMenuMusic();
        Assert.False(music.IsFading);
        scene.Step(Frame);
        Assert.Same(menu, music.bgmSource.Clip);
    }

    [Fact]
    public void A_crossfade_lasts_its_duration_in_real_time_even_when_the_game_is_paused()
    {
        var (scene, music, menu, battle) = Build();
        var outgoing = music.bgmSource!;
        var incoming = music.bgmFadeSource!;
        // With the time scale at 0 scaled time stands still, so the fade can only advance on
        // unscaled time. After 0.3 s of 0.65 s it is about 46% done: the outgoing volume is near
        // 0.54 and the incoming near 0.46.
        scene.Time.TimeScale = 0f;
        music.PlayBattleMusic();
        Run(scene, 0.3f);
        Assert.True(music.IsFading);
        // The current clip stays the old one until the fade has finished.
        Assert.Same(menu, music.CurrentClip);
        Assert.InRange(outgoing.Volume, 0.4f, 0.6f);
        Assert.InRange(incoming.Volume, 0.4f, 0.6f);
        Run(scene, 0.45f);
        Assert.False(music.IsFading);
        Assert.Same(battle, music.CurrentClip);
        // The former fade source has become the main one. The old source is stopped, emptied and
        // put back to full volume, ready to take the next incoming track.
        Assert.Same(incoming, music.bgmSource);
        Assert.False(outgoing.IsPlaying);
        Assert.Null(outgoing.Clip);
        Assert.Equal(1f, outgoing.Volume);
    }

    [Fact]
    public void Asking_for_the_battle_track_while_it_fades_in_restarts_the_fade()
    {
        var (scene, music, _, battle) = Build();
        music.PlayBattleMusic();
        Run(scene, 0.3f);
        music.PlayBattleMusic();
        Assert.True(music.IsFading);
        // This wait alone is longer than the 0.65 s fade, so a fade restarted from zero still has
        // time to finish.
        Run(scene, 0.7f);
        Assert.Same(battle, music.CurrentClip);
    }

    [Fact]
    public void Pausing_ducks_the_battle_track_and_resuming_restores_it()
    {
        var (scene, music, _, _) = Build();
        music.PlayBattleMusic();
        // One second outlasts the fade, so the main source is the battle source by the time it is
        // ducked.
        Run(scene, 1f);
        music.DuckBattleVolume();
        Assert.Equal(0.25f, music.bgmSource!.Volume, 4);
        music.RestoreBattleVolume();
        Assert.Equal(1f, music.bgmSource.Volume, 4);
    }

    [Fact]
    public void Leaving_a_paused_match_for_home_fades_the_battle_track_down_from_its_ducked_volume()
    {
        var (scene, music, menu, _) = Build();
        music.PlayBattleMusic();
        Run(scene, 1f);
        music.DuckBattleVolume();
        // Held in a local because the swap at the end of the fade makes bgmSource the other
        // source.
        var battleSource = music.bgmSource!;
        music.PlayMenuMusic();
        Assert.True(battleSource.Volume <= 0.25f + 1e-4f);
        Run(scene, 0.3f);
        // The fade scales the ducked volume: 0.25 × (1 - 0.3 / 0.65) is about 0.135. A fade
        // starting from full volume would be near 0.54 here.
        Assert.InRange(battleSource.Volume, 0.08f, 0.16f);
        Run(scene, 0.5f);
        Assert.Same(menu, music.CurrentClip);
    }

    [Fact]
    public void A_pause_during_the_battle_fade_in_is_not_lowered()
    {
        var (scene, music, _, _) = Build();
        music.PlayBattleMusic();
        scene.Step(Frame);
        // One frame into the fade the menu is still the current clip. Ducking and restoring at
        // this point must not leave the incoming battle track below full volume.
        music.DuckBattleVolume();
        music.RestoreBattleVolume();
        Run(scene, 1f);
        Assert.Equal(1f, music.bgmSource!.Volume, 4);
    }

    [Fact]
    public void A_zero_fade_duration_completes_within_two_frames()
    {
        var (scene, music, _, battle) = Build(fade: 0f);
        music.PlayBattleMusic();
        scene.Step(Frame);
        scene.Step(Frame);
        Assert.Same(battle, music.CurrentClip);
    }

    [Fact]
    public void Stopping_fades_from_the_current_volume_and_leaves_a_silent_full_volume_source()
    {
        var (scene, music, _, _) = Build();
        // A start at 0.5 tells a fade from the current volume apart from one from full: after 0.3
        // s the first gives about 0.27, the second about 0.54.
        music.bgmSource!.Volume = 0.5f;
        music.StopMusic();
        Run(scene, 0.3f);
        Assert.InRange(music.bgmSource.Volume, 0.2f, 0.3f);
        Run(scene, 0.5f);
        Assert.Null(music.CurrentClip);
        Assert.False(music.bgmSource.IsPlaying);
        Assert.Null(music.bgmSource.Clip);
        Assert.Equal(1f, music.bgmSource.Volume);
    }
}

public sealed class MusicTracksTests
{
    public static TheoryData<string> Tracks => new() { "menu", "matchmaking", "battle", "win", "lose" };

    /// <summary>
    /// The last arm takes "lose" and also any unknown name, so a track added to the list needs its
    /// own arm here or the lose track is rendered in its place.
    /// </summary>
    private static AudioClip Render(string name) => name switch
    {
        "menu" => MusicTracks.Menu(),
        "matchmaking" => MusicTracks.Matchmaking(),
        "battle" => MusicTracks.Battle(),
        "win" => MusicTracks.Win(),
        _ => MusicTracks.Lose(),
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_is_a_short_audible_loop_that_never_clips(string name)
    {
        var clip = Render(name);
        Assert.InRange(clip.Length, 4f, 16f);
        double sum = 0;
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            sum += s * s;
            peak = MathF.Max(peak, MathF.Abs(s));
        }

        var rms = Math.Sqrt(sum / clip.Samples.Length);
        Assert.InRange(rms, 0.03, 0.5);
        Assert.True(peak <= 0.9f + 1e-4f, $"peak {peak}");

        // The end joins the start: no step bigger than the loudest one inside the clip.
        var samples = clip.Samples;
        // When the clip loops, the last sample is followed by the first, so their difference is
        // the jump heard at the seam.
        var seam = MathF.Abs(samples[0] - samples[^1]);
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(samples[i] - samples[i - 1]));
        }

        Assert.True(seam <= largestStep, $"seam {seam} vs {largestStep}");

        // Setting this variable also writes the rendered tracks as WAV files for listening. It
        // comes after the assertions, so a track that fails them is not written.
        var folder = Environment.GetEnvironmentVariable("VASK_MUSIC_WAV_DIR");
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            AudioWav.Write(clip, Path.Combine(folder, name + ".wav"));
        }
    }

    [Fact]
    public void The_sequencer_places_notes_on_the_grid_and_wraps_tails_round_the_loop()
    {
        // Full sustain and zero release make a note stop right at its last step, which lets the
        // gaps below be tested for exact silence.
        var instrument = new SequencerInstrument { Wave = Waveform.Sine, Volume = 0.5f, Attack = 0.001f, Decay = 0.01f, Sustain = 1f, Release = 0f };
        var sequence = new MusicSequence(120f, 8);
        // At 120 beats a minute a beat lasts 0.5 s and a step is a quarter of it, 0.125 s. Eight
        // steps make 1 s, hence 8000 frames at 8000 Hz.
        Assert.Equal(0.125f, sequence.SecondsPerStep, 5);
        sequence.Add(instrument, [new SequencerNote(2, 1, 69)]);
        // Starts at 0.875 s and lasts 0.25 s, so its second half passes the end of the loop and
        // lands on 0 to 0.125 s.
        sequence.Add(instrument, [new SequencerNote(7, 2, 69)]);
        var clip = sequence.Render("grid", 8000);
        Assert.Equal(8000, clip.FrameCount);
        float Energy(float from, float to)
        {
            var sum = 0f;
            for (var i = (int)(from * 8000); i < (int)(to * 8000); i++)
            {
                sum += MathF.Abs(clip.Samples[i]);
            }

            return sum;
        }

        Assert.Equal(0f, Energy(0.15f, 0.24f));
        Assert.True(Energy(0.26f, 0.37f) > 10f);
        Assert.Equal(0f, Energy(0.4f, 0.86f));
        Assert.True(Energy(0.0f, 0.11f) > 10f, "the note at step 7 rings on at the start");
        Assert.Equal(440f, MusicSequence.MidiToHertz(69));
    }
}
