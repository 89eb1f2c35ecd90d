/*
 * Tests the match and menu sound controllers by reading the state of their audio sources rather
 * than listening to output. The helpers Paddle and Ui build a scene with two sources and a wired
 * controller, and the tests then move time on with scene.Step, since hit spacing, hum and pulses
 * all depend on the scene's clock. Volumes, pitches and the count of one-shots still playing show
 * the result. The last helper reads a private field of the source to learn the volume of each
 * one-shot.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Match;

public class AudioControllerTests
{
    /// <summary>
    /// Gives the source its audio system by hand. Sources of one object share a system, as they
    /// would in a running scene.
    /// </summary>
    private static AudioSource Source(GameObject go, AudioSystem system)
    {
        var source = go.AddComponent<AudioSource>();
        source.System = system;
        return source;
    }

    /// <summary>
    /// Sources and clips are assigned while the object is still outside the scene, so the
    /// controller is complete when it is added. The one-second step then moves the clock well past
    /// zero before a test plays its first hit.
    /// </summary>
    private static (Scene Scene, PaddleAudioController Paddle, AudioSource Hit) Paddle()
    {
        var system = new AudioSystem();
        var scene = new Scene();
        var go = new GameObject("Warden");
        var hum = Source(go, system);
        var hit = Source(go, system);
        var paddle = go.AddComponent<PaddleAudioController>();
        paddle.humSource = hum;
        paddle.hitSource = hit;
        paddle.AssignGeneratedClips(MatchSoundLibrary.Paddle);
        scene.Add(go);
        scene.Step(1f);
        return (scene, paddle, hit);
    }

    [Fact]
    public void Warden_hits_closer_than_25_ms_are_dropped_and_a_launch_counts_as_a_hit()
    {
        var (scene, paddle, hit) = Paddle();
        paddle.PlayImpact(PaddleImpactKind.Beam);
        var first = paddle.LastHitTime;
        scene.Step(0.02f);
        paddle.PlayImpact(PaddleImpactKind.NearCap);
        Assert.Equal(1, hit.PlayingOneShotCount);
        // Now 0.03 seconds after the first hit, so this one sounds. It also shows that the dropped
        // hit at 0.02 did not restart the wait, or only 0.01 would have passed.
        scene.Step(0.01f);
        paddle.PlayImpact(PaddleImpactKind.ExtremeCap);
        Assert.Equal(2, hit.PlayingOneShotCount);
        scene.Step(0.01f);
        // Only 0.01 seconds after the last sounding hit, so the launch is dropped under the same
        // limit as an impact.
        paddle.PlayServeLaunch();
        Assert.Equal(2, hit.PlayingOneShotCount);
        Assert.True(paddle.LastHitTime - first >= 0.025f);
    }

    [Fact]
    public void Hit_pitch_stays_within_the_random_range_of_its_kind()
    {
        var (scene, paddle, hit) = Paddle();
        var seen = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            // Longer than the 25 ms limit, so each of the 200 hits sounds and draws a new pitch.
            scene.Step(0.03f);
            paddle.PlayImpact(i % 2 == 0 ? PaddleImpactKind.Beam : PaddleImpactKind.NearCap);
            // Taking away the base pitch of the kind leaves just the random offset, so both kinds
            // can be judged by one range.
            seen.Add(hit.Pitch - (i % 2 == 0 ? paddle.beamHitPitch : paddle.capHitPitch));
        }

        // The range is 0.035 either way, with 0.0001 added for float rounding.
        Assert.All(seen, d => Assert.InRange(d, -0.0351f, 0.0351f));
        // Rules out an offset that is constant or nearly so, which would pass the range check. The
        // full width is 0.07, so 200 draws should easily spread over 0.03.
        Assert.True(seen.Max() - seen.Min() > 0.03f, "the offsets should spread over the range");
    }

    [Fact]
    public void Hum_follows_movement_and_decays_back_to_idle()
    {
        var (scene, paddle, _) = Paddle();
        paddle.StartHum();
        Assert.True(paddle.humSource!.IsPlaying);
        Assert.Equal(0.12f, paddle.humSource.Volume, 4);
        for (var i = 0; i < 10; i++)
        {
            // Repeated before every step, because the amount decays when it is not renewed.
            paddle.SetMovementAmount(1f);
            scene.Step(1f / 60f);
        }

        Assert.True(paddle.humSource.Volume > 0.25f);
        Assert.True(paddle.humSource.Pitch > 1.1f);
        // Two seconds without movement, enough for volume and pitch to settle at their idle values
        // of 0.12 and 0.9.
        for (var i = 0; i < 120; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.Equal(0.12f, paddle.humSource.Volume, 3);
        Assert.Equal(0.9f, paddle.humSource.Pitch, 3);
        paddle.StopHum();
        Assert.False(paddle.humSource.IsPlaying);
    }

    [Fact]
    public void Ball_travel_rises_with_charge_and_jumps_on_a_bounce()
    {
        var system = new AudioSystem();
        var scene = new Scene();
        var go = new GameObject("Ball");
        var travel = Source(go, system);
        var impact = Source(go, system);
        var audio = go.AddComponent<BallAudioController>();
        audio.travelSource = travel;
        audio.impactSource = impact;
        audio.travelLoopClip = MatchSoundLibrary.Ball.TravelLoop;
        audio.wallCollisionClip = MatchSoundLibrary.Ball.WallCollision;
        audio.falloutClip = MatchSoundLibrary.Ball.Fallout;
        travel.Clip = audio.travelLoopClip;
        travel.Loop = true;
        scene.Add(go);

        // Sets the charge that the quiet base volume and raised pitch below follow from; the
        // bounce is later measured against these two values.
        audio.SetDamage(250);
        Assert.Equal(0.0075f, travel.Volume, 5);
        Assert.Equal(1.11f, travel.Pitch, 5);
        // The loop needs both an active travel and a begun presentation. The request made here is
        // remembered and takes effect when the presentation begins.
        audio.SetTravelActive(true);
        Assert.False(travel.IsPlaying);
        audio.BeginPresentation();
        Assert.True(travel.IsPlaying);

        audio.PlayWallCollision();
        Assert.Equal(1, impact.PlayingOneShotCount);
        // At the moment of a bounce the pulse is full and adds 0.12 to the volume and 0.08 to the
        // pitch, 1.11 becoming 1.19.
        Assert.Equal(0.0075f + 0.12f, travel.Volume, 5);
        Assert.Equal(1.19f, travel.Pitch, 5);
        scene.Step(0.05f);
        // The pulse falls evenly over 0.1 seconds: half is left after 0.05, and nothing after
        // another 0.05, when the volume is back at its base.
        Assert.Equal(0.5f, audio.PulseAmount, 4);
        scene.Step(0.05f);
        Assert.Equal(0f, audio.PulseAmount);
        Assert.Equal(0.0075f, travel.Volume, 5);

        audio.SetTravelActive(false);
        Assert.False(travel.IsPlaying);
        audio.SetTravelActive(true);
        // Ending the presentation silences the loop even though travel is still active.
        audio.EndPresentation();
        Assert.False(travel.IsPlaying);
    }

    /// <summary>
    /// Unlike Paddle, this does not step the scene, so a test that needs time to pass must step it
    /// itself.
    /// </summary>
    private static (Scene Scene, SFXAndUIAudioController Controller, AudioSource OneShots, AudioSource Hum) Ui()
    {
        var system = new AudioSystem();
        var scene = new Scene();
        var go = new GameObject("UI audio");
        var oneShots = Source(go, system);
        var hum = Source(go, system);
        var controller = go.AddComponent<SFXAndUIAudioController>();
        controller.oneShotSource = oneShots;
        controller.sliderHumSource = hum;
        controller.AssignGeneratedClips(MatchSoundLibrary.Ui);
        scene.Add(go);
        return (scene, controller, oneShots, hum);
    }

    [Fact]
    public void Slider_hum_bends_toward_the_drag_and_returns_when_released()
    {
        var (scene, controller, _, hum) = Ui();
        controller.BeginSliderHum();
        Assert.True(hum.IsPlaying);
        // A drag of 0.05 lifts the target from 1 to 1.108.
        controller.UpdateSliderHumPitch(0.35f - 0.30f);
        Assert.Equal(1.108f, controller.TargetSliderPitch, 4);
        // At the slope of the small drag this would ask for a pitch below zero. The expected 0.82
        // shows that a large drag is limited.
        controller.UpdateSliderHumPitch(-1f);
        Assert.Equal(0.82f, controller.TargetSliderPitch, 4);
        // The audible pitch moves toward its target over several frames, so it gets a second to
        // arrive and is compared to two decimals only.
        for (var i = 0; i < 60; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.Equal(0.82f, hum.Pitch, 2);
        controller.EndSliderHum();
        Assert.False(hum.IsPlaying);
        // Reset at once rather than eased, so the next drag starts from the neutral pitch.
        Assert.Equal(1f, hum.Pitch);
    }

    [Fact]
    public void Panel_hook_is_silent_on_first_appearance_and_sounds_after()
    {
        var (scene, controller, oneShots, _) = Ui();
        var panel = new GameObject("Panel");
        panel.AddComponent<UIPanelAudioHook>().audioController = controller;
        // Joining the scene is the panel's first appearance; without the silent start, panels
        // would sound as the scene is built.
        scene.Add(panel);
        Assert.Equal(0, oneShots.PlayingOneShotCount);
        // No step follows, so the sound must come from the change of activity itself and not from
        // a later frame.
        panel.SetActive(false);
        Assert.Equal(1, oneShots.PlayingOneShotCount);
        panel.SetActive(true);
        Assert.Equal(2, oneShots.PlayingOneShotCount);
    }

    [Fact]
    public void Toggle_hook_stays_silent_on_a_toggle_that_is_not_interactable()
    {
        var (scene, controller, oneShots, _) = Ui();
        var go = new GameObject("Toggle");
        var toggle = go.AddComponent<UICustomToggle>();
        var hook = go.AddComponent<UIToggleAudioHook>();
        scene.Add(go);
        // The hook is given no controller by hand, so the sound below depends on its finding this
        // one in the scene.
        Assert.Same(controller, scene.FindObjectOfType<SFXAndUIAudioController>());
        hook.OnSubmit(null!);
        Assert.Equal(1, oneShots.PlayingOneShotCount);
        toggle.interactable = false;
        hook.OnSubmit(null!);
        // The count stays at the one sound from before, so the refused submit added nothing.
        Assert.Equal(1, oneShots.PlayingOneShotCount);
    }

    /// <summary>
    /// The bonus is added for the extreme cap only, and the volume stops at 1: raising the bonus
    /// from 0.1 to 0.3 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(PaddleImpactKind.ExtremeCap, 0.1f, 1.0f)]
    [InlineData(PaddleImpactKind.ExtremeCap, 0.3f, 1.0f)]
    [InlineData(PaddleImpactKind.NearCap, 0.1f, 0.9f)]
    [InlineData(PaddleImpactKind.Beam, 0.1f, 0.7f)]
    public void Impact_volume_by_kind(PaddleImpactKind kind, float bonus, float expected)
    {
        var (_, paddle, hit) = Paddle();
        paddle.extremeCapVolumeBonus = bonus;
        var recorder = new AudioSystem();
        paddle.PlayImpact(kind);
        var voice = Assert.Single(GetVoices(hit));
        Assert.Equal(expected, voice, 4);
    }

    /// <summary>
    /// Reads the volume scale of each playing one-shot by reflection, as the list is private. The
    /// names "oneShots" and "VolumeScale" are plain strings here, so renaming either in AudioSource
    /// still compiles and breaks this helper only when it runs. As an iterator it does its work
    /// when the caller enumerates it.
    /// </summary>
    private static IEnumerable<float> GetVoices(AudioSource source)
    {
        var field = typeof(AudioSource).GetField("oneShots", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var list = (System.Collections.IEnumerable)field.GetValue(source)!;
        foreach (var v in list)
        {
            yield return (float)v.GetType().GetProperty("VolumeScale")!.GetValue(v)!;
        }
    }
}
