/*
 * Checks short-lived court effects through the packed value each one hands to its shader, and
 * interface sounds through the audio sources. The court tests build a court, trigger an effect,
 * step the scene and unpack single fields with the packer's own shifts. The sound test wires a
 * button and a slider by hand and calls their events directly, without stepping the scene.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

/// <summary>The effects no match plays yet (fallout break, wall glow) and the remaining interface hooks.</summary>
public class IdleEffectTests
{
    [Fact]
    public void A_fallout_break_pulses_and_ripples_then_settles_with_the_ripple_done()
    {
        var scene = new Scene();
        var court = CourtBuilder.Build(scene);
        var line = court.FalloutLines[0];
        // The position is a fraction along the line: x = 0 is the middle, and x = 9 lies past the
        // end and is held at 1.
        Assert.Equal(0.5f, line.GetImpactX(new Vector3(0f, -5.4f, 0f)), 3);
        Assert.Equal(1f, line.GetImpactX(new Vector3(9f, -5.4f, 0f)));
        scene.Step(1f / 60f);
        line.PlayBreakPulse(0.25f);
        var first = line.AppliedShaderUserValue;
        // 0.25 of 255 is 63.75, stored rounded as 64.
        Assert.Equal(64u, FalloutLineVisualStatePacker.ExtractBits(first, FalloutLineVisualStatePacker.ImpactXShift, 255));
        Assert.True(FalloutLineVisualStatePacker.ExtractBits(first, FalloutLineVisualStatePacker.BreakPulseShift, 255) > 200);
        // Thirty steps make half a second. By then the pulse is back at 0, while the ripple
        // progress stays at its full 255 instead of starting over.
        for (var i = 0; i < 30; i++)
        {
            scene.Step(1f / 60f);
        }

        var last = line.AppliedShaderUserValue;
        Assert.Equal(0u, FalloutLineVisualStatePacker.ExtractBits(last, FalloutLineVisualStatePacker.BreakPulseShift, 255));
        Assert.Equal(255u, FalloutLineVisualStatePacker.ExtractBits(last, FalloutLineVisualStatePacker.RippleProgressShift, 255));
    }

    [Fact]
    public void A_wall_glow_starts_where_it_was_struck_and_ends_after_two_seconds()
    {
        var scene = new Scene();
        var court = CourtBuilder.Build(scene);
        var wall = court.Walls[1];
        wall.PlayImpact(new Vector2(2.5f, 2.7f), 2f);
        Assert.True(wall.ImpactActive);
        var value = wall.AppliedShaderUserValue;
        // 191 is three quarters of 255 (191.25) rounded, and the strength of 2 fills its byte at
        // 255 rather than overflowing into neighbouring bits.
        Assert.Equal(191u, WallVisualStatePacker.ExtractBits(value, WallVisualStatePacker.ImpactYShift, 255));
        Assert.Equal(255u, WallVisualStatePacker.ExtractBits(value, WallVisualStatePacker.ImpactStrengthShift, 255));
        Assert.Equal(0f, WallVisualStatePacker.DecodeImpactElapsed(value));
        // 59 steps of 1/30 s reach 1.967 s, just short of the end. The 0.05 s step below passes
        // two seconds, yet the packed elapsed time reads exactly 2 because it stops there.
        for (var i = 0; i < 59; i++)
        {
            scene.Step(1f / 30f);
        }

        Assert.True(wall.ImpactActive);
        scene.Step(0.05f);
        Assert.False(wall.ImpactActive);
        Assert.Equal(0u, WallVisualStatePacker.ExtractBits(wall.AppliedShaderUserValue, WallVisualStatePacker.ImpactStrengthShift, 255));
        Assert.Equal(2f, WallVisualStatePacker.DecodeImpactElapsed(wall.AppliedShaderUserValue));
    }

    [Fact]
    public void Button_clicks_and_slider_drags_reach_the_interface_sounds()
    {
        var scene = new Scene();
        var system = new AudioSystem();
        var audioObject = new GameObject("Interface Audio");
        var oneShots = audioObject.AddComponent<AudioSource>();
        oneShots.System = system;
        var hum = audioObject.AddComponent<AudioSource>();
        hum.System = system;
        var controller = audioObject.AddComponent<SFXAndUIAudioController>();
        controller.oneShotSource = oneShots;
        controller.sliderHumSource = hum;
        controller.AssignGeneratedClips(MatchSoundLibrary.Ui);
        scene.Add(audioObject);

        var buttonObject = new GameObject("Button");
        buttonObject.AddComponent<RectTransform>();
        var button = buttonObject.AddComponent<Button>();
        buttonObject.AddComponent<UIButtonAudioHook>();
        scene.Add(buttonObject);
        // Switching the object off and on before the click shows that enabling the hook again does
        // not wire it twice: one click must give one sound.
        buttonObject.SetActive(false);
        buttonObject.SetActive(true);
        button.OnClick.Invoke();
        Assert.Equal(1, oneShots.PlayingOneShotCount);

        var sliderObject = new GameObject("Slider");
        sliderObject.AddComponent<RectTransform>();
        var slider = sliderObject.AddComponent<Slider>();
        slider.Value = 0.3f;
        var handler = sliderObject.AddComponent<UISliderHumHandler>();
        scene.Add(sliderObject);
        // A value set from code while nobody holds the slider must not start the hum.
        slider.Value = 0.9f;
        Assert.False(hum.IsPlaying);
        // The handler reacts to the press itself and does not need the event data, so null will do
        // here.
        handler.OnPointerDown(null!);
        Assert.True(hum.IsPlaying);
        slider.Value = 0.95f;
        Assert.Equal(1.108f, controller.TargetSliderPitch, 4);
        handler.OnPointerUp(null!);
        Assert.False(hum.IsPlaying);
        Assert.False(handler.IsHeld);
    }
}
