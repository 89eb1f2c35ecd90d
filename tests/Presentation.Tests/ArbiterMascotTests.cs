/*
 * Checks the Arbiter mascot from its preset numbers up to the pixels its shaders draw. The preset
 * tests call static functions. The driver tests build a mascot in a fresh Scene, step it, then
 * read renderers, property blocks and material copies. The arc layer tests do the same for the
 * pooled arcs that a driver feeds with an intensity and pulse boosts. The readback tests skip the
 * drivers: they set shader properties by hand, render off screen and compare average colours. Time
 * moves only through Scene.Step or driver.Step, so a test must step before it reads anything a
 * step produces.
 */
using System.Numerics;
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Tests.Presentation;

public class ArbiterPresetTests
{
    /// <summary>
    /// Expected values are compared without a tolerance, so a changed preset must be entered here
    /// as the very same float. The arc intensity column is not part of the preset; it is checked
    /// against ArbiterArcLayerBase.ResolveStateIntensity.
    /// </summary>
    public static TheoryData<ArbiterState, float, string, float, float, float> Table => new()
    {
        // state, crackEmission, eye sprite, left eye x, fragment orbit radius, arc intensity
        { ArbiterState.Idle, 0.51f, ArbiterPresetLibrary.EyeCentreBulgeName, -0.25f, 0f, 0.22f },
        { ArbiterState.Focused, 0.7f, ArbiterPresetLibrary.EyeThinSlitName, -0.22f, 0.3f, 0.35f },
        { ArbiterState.Excited, 1.6f, ArbiterPresetLibrary.EyeHollowDiamondName, -0.24f, 0.8f, 0.65f },
        { ArbiterState.MatchStart, 2.2f, ArbiterPresetLibrary.EyeBoltName, -0.23f, 1.1f, 1f },
        { ArbiterState.InMotion, 1.15f, ArbiterPresetLibrary.EyeUpCurveName, -0.28f, 0.95f, 0.55f },
        { ArbiterState.Victory, 1.3f, ArbiterPresetLibrary.EyeFadeCircleName, -0.25f, 0.75f, 0.7f },
        { ArbiterState.Curious, 0.8f, ArbiterPresetLibrary.EyeBlackCircleName, -0.28f, 0.4f, 0.25f },
        { ArbiterState.Disapproving, 0.95f, ArbiterPresetLibrary.EyeThickDownCurveName, -0.24f, 0.28f, 0.15f },
        { ArbiterState.Enraged, 3.2f, ArbiterPresetLibrary.EyeDownChevronName, -0.25f, 1.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_state_has_its_row_and_the_interface_space_scales_only_lengths(
        ArbiterState state, float crackEmission, string eye, float leftEyeX, float orbit, float arcIntensity)
    {
        // Both spaces are read for one state: the world preset is checked against the row, and the
        // interface preset is then checked against the world one.
        var world = ArbiterPresetLibrary.GetRuntimePreset(state);
        var ui = ArbiterPresetLibrary.GetUiPreset(state);
        Assert.Equal(crackEmission, world.crackEmission);
        Assert.Equal(eye, world.leftEyeSpriteName);
        Assert.Equal(eye, world.rightEyeSpriteName);
        Assert.Equal(leftEyeX, world.leftEyeLocalPosition.X);
        Assert.Equal(orbit, world.fragmentOrbitRadius);
        Assert.Equal(arcIntensity, ArbiterArcLayerBase.ResolveStateIntensity(state));
        // These three values are the same for the whole table, which is why they have no column.
        Assert.Equal((0.5f, 1f, 1f), (world.coreDominance, world.eyeAlpha, world.crownReveal));
        Assert.Equal(0f, world.leftEyeLocalScale.Z);

        Assert.Equal(ArbiterPresetLibrary.ScalePosition(world.leftEyeLocalPosition, 100f), ui.leftEyeLocalPosition);
        Assert.Equal(ArbiterPresetLibrary.ScalePosition(world.rightEyeLocalPosition, 100f), ui.rightEyeLocalPosition);
        Assert.Equal(orbit * 100f, ui.fragmentOrbitRadius);
        // Putting the two eye positions and the orbit radius back to their world values must give
        // the world preset again. A further field that differs between the two spaces, such as a
        // scaled eye scale, would fail this last comparison.
        var unscaled = ui;
        unscaled.leftEyeLocalPosition = world.leftEyeLocalPosition;
        unscaled.rightEyeLocalPosition = world.rightEyeLocalPosition;
        unscaled.fragmentOrbitRadius = world.fragmentOrbitRadius;
        Assert.Equal(world, unscaled);
    }

    [Fact]
    public void Focused_in_the_interface_space_and_values_outside_the_nine()
    {
        var ui = ArbiterPresetLibrary.GetUiPreset(ArbiterState.Focused);
        Assert.Equal(new Vector3(-22f, 8f, 0f), ui.leftEyeLocalPosition);
        // The product is written out because 0.3f * 100f does not round to exactly 30 in single
        // precision. The eye position can be a plain literal, since -0.22f * 100f does round to
        // -22.
        Assert.Equal(0.3f * 100f, ui.fragmentOrbitRadius);
        var idle = ArbiterPresetLibrary.GetRuntimePreset(ArbiterState.Idle);
        // Undefined state values must fall back to the Idle row and not throw. The arc intensity
        // has a lookup of its own, so its fallback to Idle's 0.22 is checked separately.
        Assert.Equal(idle, ArbiterPresetLibrary.GetRuntimePreset((ArbiterState)9));
        Assert.Equal(idle, ArbiterPresetLibrary.GetRuntimePreset((ArbiterState)255));
        Assert.Equal(0.22f, ArbiterArcLayerBase.ResolveStateIntensity((ArbiterState)200));
    }

    [Fact]
    public void Victory_keeps_the_idle_eyes_and_curious_is_the_lopsided_one()
    {
        var victory = ArbiterPresetLibrary.GetRuntimePreset(ArbiterState.Victory);
        Assert.Equal(new Vector3(-0.25f, 0.109f, 0f), victory.leftEyeLocalPosition);
        Assert.Equal(new Vector3(0.25f, 0.109f, 0f), victory.rightEyeLocalPosition);
        // Mirrored eyes have opposite Z rotations, here -15 and 15 degrees.
        Assert.Equal((-15f, 15f), (victory.leftEyeZRotation, victory.rightEyeZRotation));
        Assert.Equal(new Vector3(1.16f, 1.16f, 0f), victory.leftEyeLocalScale);

        var curious = ArbiterPresetLibrary.GetRuntimePreset(ArbiterState.Curious);
        Assert.Equal((1.06f, 0.92f), (curious.leftEyeLocalScale.X, curious.rightEyeLocalScale.X));
        Assert.Equal((-24f, 4f), (curious.leftEyeZRotation, curious.rightEyeZRotation));
        // Symmetry is the rule for the other states: equal eye scales and opposite rotations.
        // Curious breaks both, with 1.06 against 0.92 and -24 against 4. The loop reads the enum
        // itself, so a newly added state is held to the rule without a change here.
        foreach (var state in Enum.GetValues<ArbiterState>().Where(s => s != ArbiterState.Curious))
        {
            var p = ArbiterPresetLibrary.GetRuntimePreset(state);
            Assert.Equal(p.leftEyeLocalScale, p.rightEyeLocalScale);
            Assert.Equal(-p.leftEyeZRotation, p.rightEyeZRotation);
        }
    }

    /// <summary>
    /// Pins the phases to literals, so a change to the hash constants or its precision shows up.
    /// The sine is multiplied by 43758.547 before the fraction is taken: a single-precision
    /// rounding error of about 3e-8 would grow to about 0.001 of a turn, far more than the five
    /// decimals compared here.
    /// </summary>
    [Fact]
    public void Stable_phases_are_fixed_numbers_worked_in_double_precision()
    {
        // 2 pi frac(sin(x) * 43758.547) for x = 12.9898 + channel * 78.233 (fragment 0) and 25.9796 + ... (fragment 1).
        Assert.Equal(5.795540395f, ArbiterMascotDriverBase.GetStablePhase(0, 0), 5);
        // Fragment 0, channel 1 gives x = 12.9898 + 78.233 = 91.2228.
        Assert.Equal(4.648847322f, ArbiterMascotDriverBase.GetStablePhase(0, 1), 5);
        Assert.Equal(0.462333765f, ArbiterMascotDriverBase.GetStablePhase(0, 2), 5);
        Assert.Equal(0.367514915f, ArbiterMascotDriverBase.GetStablePhase(1, 0), 5);
        Assert.Equal(1f, ArbiterMascotDriverBase.GetStableDirection(0));
        Assert.Equal(1f, ArbiterMascotDriverBase.GetStableDirection(1));
        // The delta runs from the first angle to the second by the short way round. From -15 to
        // 345 is a full turn, so 0; from 10 to 350 is 340, which wraps to -20.
        Assert.Equal(0f, ArbiterMascotDriverBase.WrappedDelta(-15f, 345f));
        Assert.Equal(-20f, ArbiterMascotDriverBase.WrappedDelta(10f, 350f));
    }
}

public sealed class ArbiterDriverTests : PresentationTestBase
{
    /// <summary>
    /// Returns the mascot built but not stepped, so that each test makes the first Step itself and
    /// can set up a log capture before the build.
    /// </summary>
    private static (Scene Scene, ArbiterMascotDriver Driver) World(ArbiterState state = ArbiterState.Idle)
    {
        var scene = new Scene();
        var driver = ArbiterMascotBuilder.BuildWorld(scene, null, Vector3.Zero, 1f, state);
        return (scene, driver);
    }

    [Fact]
    public void Enabling_binds_the_mascot_assets_and_the_idle_eyes_without_warnings()
    {
        // Capture starts before the build, so warnings raised while the mascot is assembled count
        // as well as those from the first step.
        using var log = Log.Capture();
        var (scene, driver) = World();
        scene.Step(1f / 60f);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning || l.Level == LogLevel.Error);
        Assert.Equal(ArbiterPresetLibrary.EyeCentreBulgeName, driver.leftEyeSpriteBinder!.spriteName);
        Assert.Equal(ArbiterPresetLibrary.EyeCentreBulgeName, driver.leftEyeRenderer!.Sprite!.Name);
        Assert.Equal("shaders/arbiter-core", driver.coreRenderer!.SharedMaterial!.Shader.Name);
        Assert.NotNull(driver.crownRenderer!.Sprite);
        Assert.All(driver.fragments, f => Assert.NotNull(f.renderer!.Sprite));
        // Main and sub fragments use different sprites: entry 1 under fragment 0 must carry the
        // sub-fragment name for index 1.
        Assert.Equal(VisualAssetKeyBuilder.BuildArbiterSubFragmentSpriteName(1), driver.FragmentChildren(0)[1].Sprite!.Name);
    }

    [Fact]
    public void A_new_state_switches_the_eyes_at_once_and_blends_the_rest()
    {
        var (scene, driver) = World();
        scene.Step(1f / 60f);
        var before = driver.CurrentValues.crackEmission;
        Assert.Equal(0.51f, before, 4);
        driver.SetState(ArbiterState.Enraged);
        // SetState drops the active state straight away. The new eye sprite and the first part of
        // the blend are checked only after the next Step.
        Assert.False(driver.HasActiveState);
        driver.Step(1f / 60f, 1f);
        Assert.Equal(ArbiterPresetLibrary.EyeDownChevronName, driver.leftEyeRenderer!.Sprite!.Name);
        // The blend is exponential at a rate of 8 per second, so one step of 1/60 s covers k = 1 -
        // exp(-0.1333), about 0.125 of the gap. Crack emission therefore goes from 0.51 to about
        // 0.846 on its way to 3.2.
        var k = 1f - MathF.Exp(-8f / 60f);
        Assert.Equal(0.51f + (3.2f - 0.51f) * k, driver.CurrentValues.crackEmission, 4);
        Assert.InRange(k, 0.12f, 0.13f);
        // The arc layer's target takes Enraged's full intensity at once, although the driver's own
        // values are still near Idle.
        Assert.Equal(1f, driver.arcLayer!.TargetIntensity);

        // The renderers must hold the blended values of this step, not the preset's targets. One
        // block is reused: the second GetPropertyBlock call loads the eye's properties into it.
        var block = new MaterialPropertyBlock();
        driver.coreRenderer!.GetPropertyBlock(block);
        Assert.Equal(driver.CurrentValues.crackEmission, block.GetFloat("_CrackEmission"));
        Assert.Equal(driver.violetColor, block.GetColor("_ColorCrack"));
        driver.leftEyeRenderer.GetPropertyBlock(block);
        Assert.Equal(driver.CurrentValues.eyeEmission, block.GetFloat("_Emission"));
        Assert.Equal(driver.CurrentValues.leftEyeLocalPosition, driver.leftEyeRenderer.Transform.LocalPosition);
    }

    [Fact]
    public void One_shot_flashes_rise_to_the_larger_and_fall_to_zero_in_a_tenth_of_a_second()
    {
        var (scene, driver) = World();
        scene.Step(1f / 60f);
        // Besides raising the flashes, a pulse reaches the arc layer: the spawn timer drops to
        // zero so that an arc is due, and the boost timer starts at its full duration.
        driver.Pulse(1f, 1f, 1f, 1f, 1f);
        Assert.Equal(0f, driver.arcLayer!.SpawnTimer);
        Assert.Equal(driver.arcLayer.pulseBoostDuration, driver.arcLayer.PulseBoostTimer);
        driver.Step(0.05f, 1f);
        // Flashes fall by 10 per second, so 0.05 s takes 1 down to 0.5. A pulse of 0.5 on top
        // leaves 0.5, which shows that pulses do not add up.
        driver.Pulse(0.5f, 0.5f, 0.5f, 0.5f, 0.5f);
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.5f, 0.5f), driver.Flashes);
        // The larger value wins for each flash on its own: crack rises from 0.5 to 0.9, while the
        // others ignore the weaker 0.2.
        driver.Pulse(0.2f, 0.9f, 0.2f, 0.2f, 0.2f);
        Assert.Equal(0.9f, driver.Flashes.Crack);
        // Core falls from 0.5 to 0 here while crack still has about 0.4 left. The next step would
        // take both below zero, and the check for exact zeros proves that they stop there.
        driver.Step(0.05f, 1.05f);
        Assert.Equal(0f, driver.Flashes.Core);
        driver.Step(0.05f, 1.1f);
        Assert.Equal((0f, 0f, 0f, 0f, 0f), driver.Flashes);
    }

    [Fact]
    public void Fragments_spread_by_the_orbit_radius_and_wobble_with_the_defaults()
    {
        // Building the mascot in Enraged puts the orbit radius at 1.2 from the start, so no blend
        // has to finish before the positions are compared.
        var (scene, driver) = World(ArbiterState.Enraged);
        scene.Step(1f / 60f);
        // A ref into the array, so later reads through f see what the driver has written to the
        // fragment since.
        ref var f = ref driver.fragments[0];
        Assert.Equal(ArbiterFragmentSide.Left, f.side);
        Assert.Equal(ArbiterMascotDriverBase.GetStablePhase(0, 0), f.orbitPhase);
        Assert.Equal(ArbiterMascotDriverBase.GetStableDirection(0), f.wobbleDirection);
        var t = 2f;
        // With a zero delta the blend stands still, and only the absolute time of 2 seconds feeds
        // the sine and cosine. Motion is thus a function of time, not a sum over earlier steps.
        driver.Step(0f, t);
        var theta = f.orbitSpeed * t + f.orbitPhase;
        // The orbit radius pushes a left fragment towards negative X and leaves Y alone; the orbit
        // amount then adds a small ellipse around that point.
        Assert.Equal(f.baseLocalPosition.X - 1.2f + f.orbitAmount.X * MathF.Sin(theta), f.renderer!.Transform.LocalPosition.X, 4);
        Assert.Equal(f.baseLocalPosition.Y + f.orbitAmount.Y * MathF.Cos(theta), f.renderer.Transform.LocalPosition.Y, 4);
        // The wobble swings up to 6 degrees either side of the captured rest rotation, at 1.4
        // radians per second.
        var wobble = 6f * MathF.Sin(1.4f * t + f.wobblePhase) * f.wobbleDirection + f.baseLocalRotation;
        Assert.Equal(wobble, f.renderer.Transform.LocalRotationZ, 3);
        // Fragment 2 is on the right, so the same 1.2 is added instead of subtracted.
        var right = driver.fragments[2];
        Assert.Equal(right.baseLocalPosition.X + 1.2f + right.orbitAmount.X * MathF.Sin(right.orbitSpeed * t + right.orbitPhase), right.renderer!.Transform.LocalPosition.X, 4);

        var block = new MaterialPropertyBlock();
        f.renderer.GetPropertyBlock(block);
        Assert.Equal(driver.redColor, block.GetColor("_BaseColor"));
        // The edge colour lies 35 percent of the way from the side's red to violet. Only the red
        // channel is compared.
        var edge = block.GetColor("_EdgeColor");
        Assert.Equal(driver.redColor.R + (driver.violetColor.R - driver.redColor.R) * 0.35f, edge.R, 5);
    }

    [Fact]
    public void Rest_poses_are_captured_again_and_world_phases_are_the_stable_ones_whatever_they_held()
    {
        var (scene, driver) = World();
        scene.Step(1f / 60f);
        // Junk values are planted first, so the checks below show that they are overwritten.
        // Despite its name, the method gives the world mascot repeatable numbers: channel 0 for
        // the orbit, channel 2 for the wobble, and the stable direction.
        driver.fragments[1].orbitPhase = 1.5f;
        driver.fragments[1].wobbleDirection = -3f;
        driver.RandomizeFragmentMotionPhases();
        Assert.Equal(ArbiterMascotDriverBase.GetStablePhase(1, 0), driver.fragments[1].orbitPhase);
        Assert.Equal(ArbiterMascotDriverBase.GetStablePhase(1, 2), driver.fragments[1].wobblePhase);
        Assert.Equal(1f, driver.fragments[1].wobbleDirection);

        var fragment = driver.fragments[0].renderer!.Transform;
        // Moves the fragment by hand, then captures it as the new rest pose. The rotation comes
        // back in the range of a full turn, so -30 degrees is stored as 330.
        fragment.LocalPosition = new Vector3(-2f, 0.5f, 0f);
        fragment.LocalRotationZ = -30f;
        driver.CacheFragmentBasesFromCurrentTransforms();
        Assert.Equal(new Vector3(-2f, 0.5f, 0f), driver.fragments[0].baseLocalPosition);
        Assert.Equal(330f, driver.fragments[0].baseLocalRotation, 3);
    }

    [Fact]
    public void The_interface_driver_owns_material_copies_and_scales_lengths_by_a_hundred()
    {
        var scene = new Scene();
        var canvas = DefaultControls.CreateCanvas(scene, "Canvas");
        var driver = ArbiterMascotBuilder.BuildInterface(scene, canvas.Transform, Vector2.Zero, 1f, ArbiterState.Enraged);
        scene.Step(1f / 60f);
        // UI images get their shader values through a material of their own, not a property block.
        // The driver makes one copy for the core and one for each fragment, and the name suffixes
        // tell these copies from the shared assets.
        Assert.NotNull(driver.coreMaterialInstance);
        Assert.Same(driver.coreMaterialInstance, driver.coreImage!.Material);
        Assert.EndsWith(" (Arbiter UI Instance)", driver.coreMaterialInstance!.Name);
        Assert.Equal(3.2f, driver.coreMaterialInstance.GetFloat("_CrackEmission"), 4);
        Assert.All(driver.fragmentMaterialInstances, m => Assert.EndsWith(" (Arbiter UI Fragment Instance)", m!.Name));
        Assert.Equal(new Vector2(-25f, 10f), driver.leftEyeImage!.RectTransform.AnchoredPosition);
        var f = driver.fragments[0];
        driver.Step(0f, 2f);
        var theta = f.orbitSpeed * 2f + f.orbitPhase;
        // Enraged's radius of 1.2 becomes 120 interface units, subtracted because this is a left
        // fragment.
        Assert.Equal(f.baseLocalPosition.X - 120f + f.orbitAmount.X * MathF.Sin(theta), f.image!.RectTransform.AnchoredPosition.X, 2);

        // The references are kept in a local array because disabling the driver clears its core
        // field. Without them there would be nothing left to ask whether the copies were
        // destroyed.
        var instances = new[] { driver.coreMaterialInstance, driver.fragmentMaterialInstances[0]! };
        driver.Enabled = false;
        Assert.All(instances, m => Assert.True(m.IsDestroyed));
        Assert.Null(driver.coreMaterialInstance);
    }
}

public sealed class ArbiterArcLayerTests : PresentationTestBase
{
    /// <summary>
    /// Each row gives a dominance and the expected shares of red, violet and blue, which add up to
    /// 1. The 0.25 row lies halfway between those for 0 and 0.5: red (1 + 0.1) / 2 = 0.55, violet
    /// 0.4, blue 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.1f, 0.8f, 0.1f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.55f, 0.4f, 0.05f)]
    public void Colours_follow_the_dominance_weights(float dominance, float red, float violet, float blue)
    {
        var counts = new int[3];
        const int Steps = 1000;
        for (var i = 0; i < Steps; i++)
        {
            // The rolls are evenly spaced midpoints from 0.0005 to 0.9995, not random numbers, so
            // the shares come out the same on every run. The cast relies on the faction order red,
            // violet, blue.
            counts[(int)ArbiterArcLayerBase.PickFaction(dominance, (i + 0.5f) / Steps)]++;
        }

        Assert.Equal(red, counts[0] / (float)Steps, 2);
        Assert.Equal(violet, counts[1] / (float)Steps, 2);
        Assert.Equal(blue, counts[2] / (float)Steps, 2);
    }

    private static (Scene Scene, ArbiterMascotArcLayer Layer) Layer()
    {
        var scene = new Scene();
        var go = scene.CreateObject("Arcs");
        // The object is inactive while it is put together, so the layer already has its material
        // when it is first enabled.
        go.SetActive(false);
        var layer = go.AddComponent<ArbiterMascotArcLayer>();
        layer.violetArcMaterial = new Material(Shader.Default, "violet");
        go.SetActive(true);
        return (scene, layer);
    }

    [Fact]
    public void The_pool_is_made_once_and_steady_emission_creates_nothing()
    {
        var (scene, layer) = Layer();
        Assert.Equal(10, layer.PooledArcCount);
        // Runs ten simulated seconds at the highest state with a boost every half second, to press
        // the pool as hard as normal play might.
        layer.SetMascotState(ArbiterState.Enraged);
        for (var i = 0; i < 600; i++)
        {
            scene.Step(1f / 60f);
            if (i % 30 == 0)
            {
                layer.PlayPulseBoost();
            }
        }

        // No arc may be created beyond the first ten, and each must be either pooled or active. A
        // lost or doubly returned arc would upset the sum.
        Assert.Equal(10, layer.CreatedArcCount);
        Assert.Equal(10, layer.PooledArcCount + layer.ActiveArcCount);
        Assert.Equal("Arbiter Arc 1", layer.Transform.GetChild(0).GameObject.Name);
        // Ending the presentation returns the active arcs and must also switch off their line
        // renderers, or the last shapes would stay on screen.
        layer.EndPresentation();
        Assert.Equal(0, layer.ActiveArcCount);
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(layer.Transform.GetChild(i).GameObject.GetComponent<LineRenderer>()!.Enabled));
    }

    [Fact]
    public void Intervals_and_counts_follow_the_intensity_and_the_boost()
    {
        var (_, layer) = Layer();
        layer.currentIntensity = 0.22f;
        for (var i = 0; i < 50; i++)
        {
            // The interval is 0.06 + 0.69 * intensity with a jitter of 0.025 either way. At 0.22
            // that is about 0.212 s, so between roughly 0.187 and 0.237; the extra 0.0001 allows
            // for rounding.
            Assert.InRange(layer.NextSpawnInterval(), 0.06f + 0.69f * 0.22f - 0.0251f, 0.06f + 0.69f * 0.22f + 0.0251f);
            Assert.Equal(1, layer.EmissionCount(SharedRandom.NextInclusive()));
        }

        layer.currentIntensity = 1f;
        // At full intensity the roll decides the count: 0 gives one arc, 0.5 two and 1 three. At
        // 0.22 above, any roll gives one.
        Assert.Equal(new[] { 1, 2, 3 }, new[] { 0f, 0.5f, 1f }.Select(layer.EmissionCount).ToArray());
        layer.PlayPulseBoost();
        // A boost multiplies the interval by 0.45, so 0.75 s with its jitter becomes about 0.326
        // to 0.349 s.
        Assert.InRange(layer.NextSpawnInterval(), 0.45f * 0.725f, 0.45f * 0.7751f);
        layer.SetEffectsEnabled(false);
        // With effects off, a boost must not touch the spawn timer. The 0.3 is planted because a
        // boost would otherwise set it to zero.
        layer.spawnTimer = 0.3f;
        layer.PlayPulseBoost();
        Assert.Equal(0.3f, layer.SpawnTimer);
    }

    [Fact]
    public void Arc_shapes_start_on_the_shell_and_fewer_than_two_points_draw_two()
    {
        var (scene, layer) = Layer();
        layer.currentIntensity = 0.5f;
        Span<Vector2> points = stackalloc Vector2[4];
        for (var i = 0; i < 40; i++)
        {
            layer.BuildOutwardArc(points, 1f);
            // Outward arcs begin near the shell radius of 0.71, from 0.04 inside to 0.08 outside.
            // The shapes are random, hence the forty tries.
            Assert.InRange(points[0].Length(), 0.71f - 0.04f - 1e-4f, 0.71f + 0.08f + 1e-4f);
            layer.BuildPerimeterArc(points);
            foreach (var p in points)
            {
                Assert.InRange(p.Length(), 0.5f, 0.95f);
            }
        }

        // Asks for a single point per arc, fewer than a line needs. The layer must raise this to
        // two and still give the second point a finite coordinate; the even chance lets both arc
        // shapes come up.
        layer.pointCountRange = new MinMaxInt(1, 1);
        layer.perimeterArcChance = 0.5f;
        layer.SetMascotState(ArbiterState.MatchStart);
        for (var i = 0; i < 120; i++)
        {
            scene.Step(1f / 60f);
            foreach (var arc in layer.ActiveArcs)
            {
                Assert.Equal(2, arc.lineRenderer.PositionCount);
                Assert.True(float.IsFinite(arc.lineRenderer.GetPosition(1).X));
            }
        }
    }

    [Fact]
    public void Interface_arcs_chain_segments_and_hide_the_ones_too_short_to_see()
    {
        var scene = new Scene();
        var canvas = DefaultControls.CreateCanvas(scene, "Canvas");
        var go = scene.CreateObject("Arcs", canvas.Transform);
        go.Rect();
        go.SetActive(false);
        var layer = go.AddComponent<ArbiterMascotUIArcLayer>();
        go.SetActive(true);
        Assert.Equal(10, layer.PooledArcCount);
        var arc = go.Transform.GetChild(0);
        Assert.Equal("Arbiter UI Arc 1", arc.GameObject.Name);
        // Each interface arc is a chain of four image segments, made together with the pool.
        Assert.Equal(4, arc.ChildCount);

        layer.SetMascotState(ArbiterState.Enraged);
        for (var i = 0; i < 200; i++)
        {
            scene.Step(1f / 60f);
        }

        Assert.Equal(10, layer.CreatedArcCount);
        // Wraps the first arc's existing objects in a hand-made instance, so that LayoutSegments
        // can run on known points instead of random ones.
        var instance = new ArbiterMascotUIArcLayer.ArcInstance
        {
            root = arc.GameObject.Rect(),
            segments = Enumerable.Range(0, 4).Select(i => new ArbiterMascotUIArcLayer.ArcSegment
            {
                rectTransform = arc.GetChild(i).GameObject.Rect(),
                image = arc.GetChild(i).GameObject.GetComponent<Image>()!,
            }).ToArray(),
            positions = new[] { new Vector2(0f, 0f), new Vector2(0f, 10f), new Vector2(0.005f, 10f) },
        };
        // Three points make two segments. The first runs from (0, 0) to (0, 10): size 4 by 10,
        // centred at (0, 5), rotation 0 because it points straight up. The second is only 0.005
        // long, so it is hidden yet still counted. The third has no points and is switched off.
        layer.LayoutSegments(instance, 3, 4f, null);
        Assert.Equal(2, instance.activeSegmentCount);
        Assert.True(arc.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(new Vector2(4f, 10f), instance.segments[0].rectTransform.SizeDelta);
        Assert.Equal(new Vector2(0f, 5f), instance.segments[0].rectTransform.AnchoredPosition);
        Assert.Equal(0f, arc.GetChild(0).LocalRotationZ, 4);
        Assert.False(arc.GetChild(1).GameObject.ActiveSelf);
        Assert.False(arc.GetChild(2).GameObject.ActiveSelf);
    }
}

/// <summary>The mascot shaders read back: the values the drivers write change the picture the way their names say.</summary>
public sealed class ArbiterShaderReadbackTests : PresentationTestBase
{
    /// <summary>
    /// Side of the square render target in pixels, also used as the row stride when the bytes are
    /// read back.
    /// </summary>
    private const int Size = 48;

    /// <summary>Average RGB of the columns u0..u1 of a sprite drawn over the whole view.</summary>
    private static Vector3 Probe(string materialAddress, Sprite sprite, MaterialPropertyBlock block, float u0 = 0f, float u1 = 1f)
    {
        var material = VisualAssetService.GetMaterial(materialAddress, VisualAssetScope.ArbiterVisuals)!;
        var bytes = RaylibOffscreen.Run(() =>
        {
            var scene = new Scene("probe");
            var cameraObject = scene.CreateObject("Camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
            var camera = cameraObject.AddComponent<Camera>();
            // Half the view height, so the camera sees exactly one unit. The sprite is one unit
            // wide and high and the target is square, so u from 0 to 1 maps straight onto the
            // pixel columns.
            camera.OrthographicSize = 0.5f;
            camera.BackgroundColor = Color.Black;
            var r = scene.CreateObject("Probe").AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            // Sliced mode makes the renderer use Size, whatever the sprite's own dimensions are.
            r.DrawMode = SpriteDrawMode.Sliced;
            r.Size = Vector2.One;
            r.SharedMaterial = material;
            r.SetPropertyBlock(block);
            return RaylibOffscreen.RenderScene(scene, Size, Size);
        });
        var sum = Vector3.Zero;
        var n = 0;
        // Only the middle half of the rows, 12 to 35, is averaged. For u from 0.2 to 0.4 the
        // columns are 9 to 18, so 240 pixels. The range must cover at least one column, or the
        // division by n gives NaN.
        for (var y = Size / 4; y < Size * 3 / 4; y++)
        {
            for (var x = (int)(u0 * Size); x < (int)(u1 * Size); x++)
            {
                // Four bytes per pixel; the fourth is left out of the sum.
                var i = (y * Size + x) * 4;
                sum += new Vector3(bytes[i], bytes[i + 1], bytes[i + 2]) / 255f;
                n++;
            }
        }

        return sum / n;
    }

    private static MaterialPropertyBlock Block(params (string Name, float Value)[] floats)
    {
        var block = new MaterialPropertyBlock();
        foreach (var (name, value) in floats)
        {
            block.SetFloat(name, value);
        }

        return block;
    }

    [GlFact]
    public void Core_splits_red_and_blue_by_dominance()
    {
        var sprite = VisualAssetService.GetSprite(VisualAssetKeyBuilder.BuildArbiterCoreSpriteKey(), VisualAssetScope.ArbiterVisuals)!;
        var key = VisualAssetKeyBuilder.BuildArbiterCoreMaterialKey();
        // A crack width of zero keeps violet, which holds both red and blue, out of the
        // comparison. The two bands stay clear of the centre, where the halves meet.
        var even = Block(("_Dominance", 0.5f), ("_CrackWidth", 0f));
        var left = Probe(key, sprite, even, 0.2f, 0.4f);
        var right = Probe(key, sprite, even, 0.6f, 0.8f);
        Assert.True(left.X > left.Z, $"left {left}");
        Assert.True(right.Z > right.X, $"right {right}");
        // Each extreme is measured on the half that shows the other colour at 0.5, so the test
        // fails if dominance does not move the split.
        var red = Probe(key, sprite, Block(("_Dominance", 0f), ("_CrackWidth", 0f)), 0.6f, 0.8f);
        var blue = Probe(key, sprite, Block(("_Dominance", 1f), ("_CrackWidth", 0f)), 0.2f, 0.4f);
        Assert.True(red.X > red.Z, $"all red {red}");
        Assert.True(blue.Z > blue.X, $"all blue {blue}");
        // Cracks are looked for on the red half, where added violet shows up as more blue.
        var cracked = Probe(key, sprite, Block(("_Dominance", 0.5f), ("_CrackWidth", 1f), ("_CrackEmission", 3f)), 0.2f, 0.4f);
        Assert.True(cracked.Z > left.Z + 0.05f, $"violet cracks {cracked} over {left}");
    }

    [GlFact]
    public void Crown_reveal_eye_alpha_and_fragment_side_colours_show()
    {
        var crown = VisualAssetService.GetSprite(VisualAssetKeyBuilder.BuildArbiterCrownSpriteKey(), VisualAssetScope.ArbiterVisuals)!;
        var crownKey = VisualAssetKeyBuilder.BuildArbiterCrownMaterialKey();
        // Emission is the same in both renders, so the gain in blue can come only from the reveal.
        var hidden = Probe(crownKey, crown, Block(("_Reveal", 0f), ("_Emission", 2f)));
        var shown = Probe(crownKey, crown, Block(("_Reveal", 1f), ("_Emission", 2f)));
        Assert.True(shown.Z > hidden.Z + 0.1f, $"crown {hidden} -> {shown}");

        var eye = VisualAssetService.GetSpriteFromCollection(VisualAssetKeyBuilder.BuildArbiterEyeSpriteSetKey(), ArbiterPresetLibrary.EyeFadeCircleName, VisualAssetScope.ArbiterVisuals)!;
        var eyeKey = VisualAssetKeyBuilder.BuildArbiterEyeMaterialKey();
        // Flicker is turned off so that it cannot alter the brightness of either reading. With
        // alpha 0 the eye must be close to black even at an emission of 3.
        var off = Probe(eyeKey, eye, Block(("_Alpha", 0f), ("_Emission", 3f), ("_FlickerStrength", 0f)));
        var on = Probe(eyeKey, eye, Block(("_Alpha", 1f), ("_Emission", 3f), ("_FlickerStrength", 0f)));
        Assert.True(off.Length() < 0.02f, $"hidden eye {off}");
        Assert.True(on.Z > 0.2f, $"eye {on}");

        var shard = VisualAssetService.GetSpriteFromCollection(VisualAssetKeyBuilder.BuildArbiterFragmentSpriteKey(), VisualAssetKeyBuilder.BuildArbiterMainFragmentSpriteName(0), VisualAssetScope.ArbiterVisuals)!;
        var fragmentKey = VisualAssetKeyBuilder.BuildArbiterFragmentMaterialKey();
        // Base and edge share the side's colour, while emission and crack colour stay fixed, so
        // only the side can explain the difference between the two probes.
        MaterialPropertyBlock Side(Color c)
        {
            var b = Block(("_EmissionStrength", 2f));
            b.SetColor("_BaseColor", c);
            b.SetColor("_EdgeColor", c);
            b.SetColor("_CrackColor", new Color(0.7f, 0.05f, 1f));
            return b;
        }

        var redSide = Probe(fragmentKey, shard, Side(new Color(1f, 0.05f, 0.02f)));
        var blueSide = Probe(fragmentKey, shard, Side(new Color(0.02f, 0.35f, 1f)));
        Assert.True(redSide.X > redSide.Z && blueSide.Z > blueSide.X, $"{redSide} {blueSide}");
    }
}
