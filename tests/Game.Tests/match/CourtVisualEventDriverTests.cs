/*
 * Checks that the court driver's pulse and glitch values reach the sprite renderer, fade on time
 * and stay within limits. Build makes a fresh one-object scene for each test, the tests trigger
 * effects and step that scene, and Read fetches what the renderer was given.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Tests.Match;

public sealed class CourtVisualEventDriverTests
{
    private static (Scene Scene, CourtVisualEventDriver Driver, SpriteRenderer Renderer) Build()
    {
        var scene = new Scene("Court events");
        var go = scene.CreateObject("Field");
        var renderer = go.AddComponent<SpriteRenderer>();
        var driver = go.AddComponent<CourtVisualEventDriver>();
        return (scene, driver, renderer);
    }

    /// <summary>
    /// Asks the renderer for its block instead of reading the driver's fields, so a value the
    /// driver keeps but never applies fails the test.
    /// </summary>
    private static float Read(SpriteRenderer renderer, string name)
    {
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.GetFloat(name);
    }

    [Theory]
    [InlineData(true, 0.65f)]
    [InlineData(false, 1.25f)]
    public void A_pulse_fades_linearly_over_its_duration(bool launch, float duration)
    {
        var (scene, driver, renderer) = Build();
        if (launch)
        {
            driver.PlayLaunchPulse();
        }
        else
        {
            driver.PlayCourtBreakPulse();
        }

        var property = launch ? CourtVisualEventDriver.LaunchPulseProperty : CourtVisualEventDriver.CourtBreakPulseProperty;
        Assert.Equal(1f, Read(renderer, property));
        // For 0.65 s this makes 20 steps, 0.333 s in all, which leaves a linear pulse at about
        // 0.49.
        for (var t = 0f; t < duration * 0.5f - 1e-4f; t += 1f / 60f)
        {
            scene.Step(1f / 60f);
        }

        Assert.InRange(Read(renderer, property), 0.45f, 0.55f);
        if (launch)
        {
            // A second launch halfway through starts again from 1, so the loop below must cover
            // the full duration once more.
            driver.PlayLaunchPulse();
            Assert.Equal(1f, driver.LaunchPulse);
        }

        for (var t = 0f; t < duration + 0.05f; t += 1f / 60f)
        {
            scene.Step(1f / 60f);
        }

        Assert.Equal(0f, Read(renderer, property));
    }

    [Fact]
    public void Glitches_are_limited_and_disabling_writes_zeros()
    {
        var (_, driver, renderer) = Build();
        // Strength 2 is capped at 1, and a zero duration is raised to 0.01 s.
        driver.PlayGlitch(2f, 0f);
        Assert.Equal(1f, driver.GlitchBoost);
        Assert.Equal(0.01f, driver.GlitchTimeRemaining);
        driver.PlayLaunchPulse();
        driver.Enabled = false;
        Assert.Equal(0f, Read(renderer, CourtVisualEventDriver.LaunchPulseProperty));
        Assert.Equal(0f, Read(renderer, CourtVisualEventDriver.GlitchBoostProperty));
    }

    [Fact]
    public void Ranges_are_brought_into_shape()
    {
        var (_, driver, _) = Build();
        // A maximum below its minimum is lifted to it, so (5, 3) becomes (5, 5).
        driver.glitchIntervalRange = (5f, 3f);
        driver.glitchIntensityRange = (0.4f, 1.5f);
        driver.glitchDurationRange = (0f, -1f);
        driver.SanitizeRanges();
        Assert.Equal((5f, 5f), driver.glitchIntervalRange);
        Assert.Equal((0.4f, 1f), driver.glitchIntensityRange);
        Assert.Equal((0.01f, 0.01f), driver.glitchDurationRange);
    }
}
