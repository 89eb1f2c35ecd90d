/*
 * Checks two animated UI widgets, a sliding toggle and a material pulse, by stepping a scene in
 * small fixed times and reading the values they write. The toggle tests share a helper that builds
 * a switch with a handle and a fill and collects the raised values. They cover the animated,
 * instant, locked and interrupted cases. The pulse test follows one shader value through its rise,
 * fall and restart.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Match;

public class UiWidgetTests
{
    /// <summary>
    /// Builds a toggle that is off, with its handle resting at -20 and moving to 20 when on. Raised
    /// collects each notified value in order.
    /// </summary>
    private static (Scene Scene, UICustomToggle Toggle, RectTransform Handle, Image Fill, List<bool> Raised) Toggle()
    {
        var scene = new Scene();
        var go = new GameObject("Switch");
        go.AddComponent<RectTransform>();
        var handleObject = new GameObject("Handle");
        var handle = handleObject.AddComponent<RectTransform>();
        handleObject.Transform.SetParent(go.Transform);
        var fillObject = new GameObject("Fill");
        fillObject.AddComponent<RectTransform>();
        var fill = fillObject.AddComponent<Image>();
        fillObject.Transform.SetParent(go.Transform);
        var toggle = go.AddComponent<UICustomToggle>();
        // Has to follow the creation of both children, since it looks for them under the toggle.
        toggle.ResolveDefaultChildren();
        toggle.offHandlePosition = new Vector2(-20, 0);
        toggle.onHandlePosition = new Vector2(20, 0);
        var raised = new List<bool>();
        toggle.AddValueChangedListener(raised.Add);
        // Added to the scene last, once positions and listener are set, so the first placement
        // already uses them.
        scene.Add(go);
        return (scene, toggle, handle, fill, raised);
    }

    [Fact]
    public void Toggle_animates_over_its_duration_and_raises_once()
    {
        var (scene, toggle, handle, fill, raised) = Toggle();
        Assert.Equal(new Vector2(-20, 0), handle.AnchoredPosition);
        Assert.Equal(0f, fill.FillAmount);
        scene.Step(0.01f);
        toggle.OnPointerClick(null!);
        // The new value is raised at the click and not at the end of the animation.
        Assert.Equal(new[] { true }, raised);
        Assert.True(toggle.IsTransitioning);
        // Stops partway, so the ranges leave out both end values: a jump to the end fails just as
        // a handle that never moves does.
        scene.Step(0.06f);
        Assert.InRange(handle.AnchoredPosition.X, -19f, 19f);
        Assert.InRange(fill.FillAmount, 0.01f, 0.99f);
        Assert.Equal(fill.FillAmount, fill.Color.A, 4);
        // Five more steps bring the time since the click to 0.26 seconds, enough for the default
        // duration to end.
        for (var i = 0; i < 5; i++)
        {
            scene.Step(0.04f);
        }

        Assert.False(toggle.IsTransitioning);
        Assert.Equal(new Vector2(20, 0), handle.AnchoredPosition);
        Assert.Equal(1f, fill.FillAmount);

        // Setting the value it already has raises nothing, even with notify on.
        toggle.SetIsOn(true, animated: true, notify: true);
        Assert.Single(raised);
    }

    [Fact]
    public void Toggle_jumps_without_a_duration_and_a_locked_toggle_ignores_clicks_but_not_Toggle()
    {
        var (_, toggle, handle, fill, raised) = Toggle();
        toggle.transitionDuration = 0f;
        toggle.SetIsOn(true, animated: true, notify: true);
        Assert.Equal(new Vector2(20, 0), handle.AnchoredPosition);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(new[] { true }, raised);

        toggle.interactable = false;
        // The lock stops the pointer path alone. Toggle called from code still flips the value and
        // notifies, which gives the false in the final list.
        toggle.OnPointerClick(null!);
        Assert.True(toggle.IsOn);
        toggle.Toggle();
        Assert.False(toggle.IsOn);
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, raised);
    }

    [Fact]
    public void A_second_toggle_mid_transition_starts_from_where_the_handle_is()
    {
        var (scene, toggle, handle, _, _) = Toggle();
        scene.Step(0.02f);
        toggle.OnPointerClick(null!);
        scene.Step(0.06f);
        var midway = handle.AnchoredPosition.X;
        toggle.OnPointerClick(null!);
        Assert.False(toggle.IsOn);
        // The second click may not send the handle back to an end. It turns round from where it
        // stood, so right after the click it lies above -20 and no further right than midway.
        Assert.True(handle.AnchoredPosition.X <= midway);
        Assert.True(handle.AnchoredPosition.X > -20f);
        for (var i = 0; i < 10; i++)
        {
            scene.Step(0.03f);
        }

        Assert.Equal(-20f, handle.AnchoredPosition.X);
    }

    [Fact]
    public void Pulse_rises_to_its_peak_falls_back_and_restarts_from_rest()
    {
        var scene = new Scene();
        var go = new GameObject("Panel");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        var material = new Material(new Shader("Test/Burst", "uniform float _Burst;"), "panel");
        // The pulse is read back from the material, so it starts from a known rest value of 0.
        material.SetFloat("_Burst", 0f);
        image.Material = material;
        var pulse = go.AddComponent<UIMaterialPulseController>();
        pulse.ResolveDefaultGraphic();
        // With no rise time the peak of 1 is reached inside PlayPulse itself, before any step.
        pulse.pulseInDuration = 0f;
        scene.Add(go);

        scene.Step(1f / 60f);
        pulse.PlayPulse();
        Assert.Equal(1f, material.GetFloat("_Burst"));
        var values = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            scene.Step(1f / 60f);
            values.Add(material.GetFloat("_Burst"));
        }

        Assert.Equal(0f, values[^1]);
        // Each value is compared with the next one; the small allowance covers rounding, so the
        // fall may level off but not climb.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second <= p.First + 1e-6f));
        Assert.False(pulse.IsPulsing);

        pulse.PlayPulse();
        scene.Step(1f / 60f);
        // Gives the restart a rise time, so the value read straight after PlayPulse shows where it
        // begins. It must be near rest, not carry on from the pulse still fading.
        pulse.pulseInDuration = 0.2f;
        pulse.PlayPulse();
        Assert.InRange(material.GetFloat("_Burst"), 0f, 0.2f);
    }
}
