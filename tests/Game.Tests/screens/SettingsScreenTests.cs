/*
 * Checks that the settings screen loads saved values into its controls, applies them to audio,
 * graphics and scene objects, and writes later changes back. The constructor replaces the static
 * settings repository with an in-memory one, and Build then assembles a scene with a ball, court,
 * paddle, particles and mixer and steps it once so that the settings take effect. Tests that need
 * particular saved values must therefore edit the stored snapshot before calling Build. Afterwards
 * they move controls and compare three things: the control, the stored snapshot and the affected
 * object. Dispose restores the static state, which would otherwise leak into other tests.
 */
using System.Numerics;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;
using VaskKrevlin.Game.Screens;
using VaskKrevlin.Game.Tests.Match;
using VaskKrevlin.Tests;

namespace VaskKrevlin.Game.Tests.Screens;

/// <summary>
/// Sanitizes on both load and save, so a bad value is replaced whether it was already stored or
/// arrives through a setter.
/// </summary>
internal sealed class MemorySettings : IPlayerSettingsRepository
{
    /// <summary>
    /// Being a public field, it lets a test plant raw values, even NaN, without passing through
    /// Save or raising the save count.
    /// </summary>
    public PlayerSettingsSnapshot Stored = PlayerSettingsSnapshot.CreateDefault();

    public int Saves { get; private set; }

    public PlayerSettingsSnapshot Load() => Stored.Sanitized();

    public void Save(PlayerSettingsSnapshot snapshot)
    {
        Stored = snapshot.Sanitized();
        Saves++;
    }
}

public sealed class SettingsScreenTests : IDisposable
{
    private readonly TestRuntime runtime = TestRuntime.Enter();

    private readonly MemorySettings saved = new();

    /// <summary>
    /// Captured when the test instance is created, before any test swaps in a fake size, so Dispose
    /// can put back the real providers.
    /// </summary>
    private readonly Func<(int, int)> displaySize = MobileGraphicsQualityController.DisplaySize;
    private readonly Func<(int, int)> screenSize = MobileGraphicsQualityController.ScreenSize;

    public SettingsScreenTests() => PlayerSettingsPrefs.Repository = saved;

    /// <summary>
    /// The repository, both size providers and the active preset are static and outlive this
    /// instance. Without the reset, a later test could start with the 1080 by 1920 screen or the
    /// Low preset chosen here.
    /// </summary>
    public void Dispose()
    {
        PlayerSettingsPrefs.UseDefaultRepository();
        MobileGraphicsQualityController.DisplaySize = displaySize;
        MobileGraphicsQualityController.ScreenSize = screenSize;
        MobileGraphicsQualityController.SetPresetWithoutSaving(MobileGraphicsPreset.Balanced);
    }

    private sealed record Rig(Scene Scene, PlayerSettingsController Settings, AudioMixer Mixer, Ball Ball, CourtViews Court, ParticleSystem Particles, GameObject Indicator,
        PaddleFeedbackIntegrator Warden);

    /// <summary>
    /// Everything the settings act on has to exist before the step at the end, because that is when
    /// they are first applied. With withMixer false the controller loses its mixer before that
    /// step, while the rig still carries the mixer object.
    /// </summary>
    private static Rig Build(bool withMixer = true)
    {
        var scene = new Scene("Settings test");
        var mixer = AudioMixer.CreateGameMixer();
        var settings = SettingsScreenBuilder.Build(scene, null, mixer);
        if (!withMixer)
        {
            settings.gameAudioMixer = null;
        }

        var court = CourtBuilder.Build(scene);
        var ball = scene.Instantiate(BallBuilder.BuildTemplate()).GetComponent<Ball>()!;
        var warden = scene.Instantiate(PaddleBuilder.BuildTemplate<PlayerPaddle>("Warden", VaskKrevlin.Core.BrickFaction.Blue)).GetComponent<PaddleFeedbackIntegrator>()!;
        var particles = scene.CreateObject("Sparks").AddComponent<ParticleSystem>();
        // Live particles give the particle and effects switches something to clear, so a count of
        // 0 later means they were removed.
        particles.Emit(5);
        var indicator = scene.CreateObject("Latency");
        // The null entry makes each test also prove that the controller skips missing indicators.
        settings.connectivityIndicators = [indicator, null];
        scene.Step(1f / 60f);
        return new Rig(scene, settings, mixer, ball, court, particles, indicator, warden);
    }

    /// <summary>
    /// Asserts that the parameter exists first, so a misspelled name fails here and is not mistaken
    /// for a level of 0 dB.
    /// </summary>
    private static float Db(AudioMixer mixer, string name)
    {
        Assert.True(mixer.GetFloat(name, out var db));
        return db;
    }

    /// <summary>
    /// Columns are slider value, tune and expected decibels. At full volume the rows follow -80 +
    /// 80 × tune: 0.125 gives -70, 0.25 gives -60 and 0.5 gives -40, while a tune of 3 counts as 1.
    /// Zero, negative and NaN volumes drop to the -80 floor, and a volume of 2 counts as 1. With
    /// tune 1, half volume costs 17 dB but 0.05 is already at -61.8.
    /// </summary>
    public static TheoryData<float, float, float> Decibels => new()
    {
        { 0f, 1f, -80f },
        { -0.5f, 1f, -80f },
        { float.NaN, 1f, -80f },
        { 1f, 1f, 0f },
        { 2f, 1f, 0f },
        { 1f, 0.125f, -70f },
        { 1f, 0.25f, -60f },
        { 1f, 0.5f, -40f },
        { 1f, 3f, 0f },
        { 0.5f, 1f, -17.0f },
        { 0.05f, 1f, -61.8f },
    };

    [Theory]
    [MemberData(nameof(Decibels))]
    public void Volumes_map_to_decibels_steeply_near_zero(float linear, float tune, float expected) =>
        Assert.Equal(expected, PlayerSettingsController.ToDecibel(linear, tune), 1);

    [Fact]
    public void At_start_the_controls_show_the_defaults_and_every_setting_is_applied()
    {
        var rig = Build();
        var s = rig.Settings;
        Assert.Equal([1f, 0.8f, 0.9f, 0.8f], new[] { s.masterVolumeSlider!.Value, s.bgmVolumeSlider!.Value, s.sfxVolumeSlider!.Value, s.uiVolumeSlider!.Value });
        Assert.All(new[] { s.connectivityToggle, s.vfxToggle, s.electricityToggle, s.damageUiToggle, s.ballTrailToggle, s.particlesToggle, s.autoClaimMissionsToggle },
            t => Assert.True(t!.IsOn));
        Assert.Equal(2, s.graphicsPresetDropdown!.Value);
        Assert.Equal(PlayerSettingsController.GraphicsPresetLabels, s.graphicsPresetDropdown.Options.Select(o => o.Text));
        Assert.Equal(0f, Db(rig.Mixer, "Master"));
        // Each group has its own tune, which caps its loudest level: 0.125 for BGM, 0.25 for SFX
        // and 0.5 for UI. Master uses 1 and so reaches 0 dB.
        Assert.Equal(PlayerSettingsController.ToDecibel(0.8f, 0.125f), Db(rig.Mixer, "BGM"));
        Assert.Equal(PlayerSettingsController.ToDecibel(0.9f, 0.25f), Db(rig.Mixer, "SFX"));
        Assert.Equal(PlayerSettingsController.ToDecibel(0.8f, 0.5f), Db(rig.Mixer, "UI"));
        Assert.Equal(MobileGraphicsPreset.Balanced, MobileGraphicsQualityController.ActivePreset);

        // Loading the controls raised no change: the one write is the graphics step's.
        Assert.Equal(1, saved.Saves);
    }

    [Fact]
    public void A_saved_preset_and_volume_are_shown_and_applied_at_start()
    {
        // Set before Build, because the controls read the stored snapshot when the scene first
        // steps. Native sits at position 4 of the drop-down and Balanced, the default, at 2.
        saved.Stored.mobileGraphicsPreset = MobileGraphicsPreset.Native;
        saved.Stored.bgmVolume = 0f;
        var rig = Build();
        Assert.Equal(4, rig.Settings.graphicsPresetDropdown!.Value);
        Assert.Equal(0f, rig.Settings.bgmVolumeSlider!.Value);
        Assert.Equal(-80f, Db(rig.Mixer, "BGM"));
        Assert.Equal(MobileGraphicsPreset.Native, MobileGraphicsQualityController.ActivePreset);
    }

    [Fact]
    public void Each_slider_saves_its_volume_and_sets_its_group()
    {
        var rig = Build();
        rig.Settings.bgmVolumeSlider!.Value = 1f;
        Assert.Equal(1f, saved.Stored.bgmVolume);
        // Full BGM volume is -70 dB and not 0, as its tune of 0.125 gives -80 + 10.
        Assert.Equal(-70f, Db(rig.Mixer, "BGM"), 3);
        rig.Settings.bgmVolumeSlider.Value = 0f;
        Assert.Equal(-80f, Db(rig.Mixer, "BGM"));
        rig.Settings.masterVolumeSlider!.Value = 0.5f;
        Assert.Equal(-17.0f, Db(rig.Mixer, "Master"), 1);
        rig.Settings.sfxVolumeSlider!.Value = 1f;
        Assert.Equal(-60f, Db(rig.Mixer, "SFX"), 3);
        rig.Settings.uiVolumeSlider!.Value = 0.25f;
        Assert.Equal(0.25f, saved.Stored.uiVolume);
        Assert.Equal(PlayerSettingsController.ToDecibel(0.25f, 0.5f), Db(rig.Mixer, "UI"));
    }

    [Fact]
    public void Each_switch_reaches_what_it_names()
    {
        var rig = Build();
        var s = rig.Settings;
        var visual = rig.Ball.GetComponent<BallVisualController>()!;
        var brick = rig.Court.Bricks[0];

        s.damageUiToggle!.Toggle();
        Assert.False(saved.Stored.damageUiEnabled);
        Assert.False(rig.Ball.damageText!.GameObject.ActiveSelf);
        Assert.All(rig.Court.Bricks, b => Assert.False(b.healthText!.GameObject.ActiveSelf));
        s.damageUiToggle.Toggle();
        Assert.True(brick.healthText!.GameObject.ActiveSelf);

        s.ballTrailToggle!.Toggle();
        Assert.False(visual.TrailEffectsEnabled);
        Assert.True(visual.ElectricityEffectsEnabled);
        s.electricityToggle!.Toggle();
        Assert.False(visual.ElectricityEffectsEnabled);
        Assert.False(rig.Warden.arcController!.EffectsEnabled);
        // Electricity governs the paddle's arcs but not its cap flash, which goes off with the
        // overall effects switch in the next test.
        Assert.True(rig.Warden.capFlashController!.EffectsEnabled);
        s.ballTrailToggle.Toggle();
        s.electricityToggle.Toggle();
        Assert.True(visual.TrailEffectsEnabled && visual.ElectricityEffectsEnabled);

        s.particlesToggle!.Toggle();
        Assert.False(rig.Particles.EmissionEnabled);
        // Switching particles off also removes those already alive; stopping emission alone would
        // leave the emitted ones on screen.
        Assert.Equal(0, rig.Particles.ParticleCount);
        s.particlesToggle.Toggle();
        Assert.True(rig.Particles.EmissionEnabled);

        s.connectivityToggle!.Toggle();
        Assert.False(saved.Stored.connectivityEnabled);
        Assert.False(rig.Indicator.ActiveSelf);
        s.connectivityToggle.Toggle();
        Assert.True(rig.Indicator.ActiveSelf);

        s.autoClaimMissionsToggle!.Toggle();
        Assert.False(saved.Stored.autoClaimMissionsOnClear);
        Assert.True(PlayerSettingsPrefs.GetVfxEnabled());
    }

    [Fact]
    public void Effects_off_hides_trails_arcs_and_particles_whatever_their_own_switches_say()
    {
        var rig = Build();
        var visual = rig.Ball.GetComponent<BallVisualController>()!;
        // The trail is switched off on its own first, so that turning effects back on can show
        // that this choice was remembered.
        rig.Settings.ballTrailToggle!.Toggle();
        rig.Particles.Emit(3);
        rig.Settings.vfxToggle!.Toggle();
        Assert.False(visual.TrailEffectsEnabled || visual.ElectricityEffectsEnabled);
        Assert.False(rig.Warden.arcController!.EffectsEnabled || rig.Warden.capFlashController!.EffectsEnabled || rig.Warden.beamImpactController!.EffectsEnabled);
        Assert.Equal(0, rig.Particles.ParticleCount);
        // The overall switch masks the individual ones without rewriting them. That is why
        // electricity comes back below while the trail stays off.
        Assert.True(saved.Stored.electricityEnabled);

        rig.Settings.vfxToggle.Toggle();
        Assert.False(visual.TrailEffectsEnabled);
        Assert.True(visual.ElectricityEffectsEnabled);
        Assert.True(rig.Particles.EmissionEnabled);
    }

    [Fact]
    public void The_preset_drop_down_applies_the_render_size_and_the_lite_looks_at_once()
    {
        var rig = Build();
        MobileGraphicsQualityController.DisplaySize = () => (1080, 1920);
        MobileGraphicsQualityController.ScreenSize = () => (1080, 1920);
        BattleViewQualityController.Initialize();
        rig.Settings.graphicsPresetDropdown!.Value = 0;
        Assert.Equal(MobileGraphicsPreset.Low, MobileGraphicsQualityController.ActivePreset);
        Assert.Equal(MobileGraphicsPreset.Low, saved.Stored.mobileGraphicsPreset);
        // Taking the smaller side makes the check independent of whether the size is reported as
        // portrait or landscape.
        Assert.Equal(640, Math.Min(MobileGraphicsQualityController.CurrentRenderResolution.Width, MobileGraphicsQualityController.CurrentRenderResolution.Height));
        Assert.Equal(BattleViewQualityController.BuildProfile(MobileGraphicsPreset.Low), BattleViewQualityController.ActiveProfile);
        Assert.True(BattleViewQualityController.ActiveProfile.useLiteBackground);
        rig.Settings.graphicsPresetDropdown.Value = 3;
        Assert.Equal(MobileGraphicsPreset.Quality, MobileGraphicsQualityController.ActivePreset);
        Assert.Equal(BattleViewQualityController.BuildProfile(MobileGraphicsPreset.Quality), BattleViewQualityController.ActiveProfile);
        // Positions outside the list and unknown preset values both fall back to Balanced, which
        // is position 2, so a damaged setting still maps to a valid choice.
        Assert.Equal(MobileGraphicsPreset.Balanced, PlayerSettingsController.PresetAt(7));
        Assert.Equal(MobileGraphicsPreset.Balanced, PlayerSettingsController.PresetAt(-1));
        Assert.Equal(2, PlayerSettingsController.PresetPosition((MobileGraphicsPreset)9));
    }

    [Fact]
    public void Without_a_mixer_the_other_settings_still_apply_and_the_gap_is_logged_once()
    {
        saved.Stored.damageUiEnabled = false;
        saved.Stored.mobileGraphicsPreset = MobileGraphicsPreset.Performance;
        // Capture has to begin before Build, since the warning can already be logged when the
        // settings are first applied. The later master change needs the mixer again, and Single
        // then proves that the warning is not repeated.
        using var log = new CapturedLog();
        var rig = Build(withMixer: false);
        Assert.False(rig.Ball.damageText!.GameObject.ActiveSelf);
        Assert.All(rig.Court.Bricks, b => Assert.False(b.healthText!.GameObject.ActiveSelf));
        Assert.Equal(MobileGraphicsPreset.Performance, MobileGraphicsQualityController.ActivePreset);
        rig.Settings.masterVolumeSlider!.Value = 0.3f;
        Assert.Equal(0.3f, saved.Stored.masterVolume);
        Assert.Single(log.Lines, l => l.Message == PlayerSettingsController.MissingMixerWarning);
    }

    [Fact]
    public void A_settings_screen_switched_off_and_on_again_still_answers()
    {
        var rig = Build();
        rig.Settings.Enabled = false;
        // While the controller is disabled its controls are not listened to, so 0.1 reaches the
        // slider but not the store. Enabling it again reloads the saved 0.8 over that 0.1, and the
        // next change is saved as usual.
        rig.Settings.bgmVolumeSlider!.Value = 0.1f;
        Assert.Equal(0.8f, saved.Stored.bgmVolume);
        rig.Settings.Enabled = true;
        Assert.Equal(0.8f, rig.Settings.bgmVolumeSlider.Value);
        rig.Settings.bgmVolumeSlider.Value = 0f;
        Assert.Equal(0f, saved.Stored.bgmVolume);

        rig.Settings.GameObject.SetActive(false);
        rig.Settings.GameObject.SetActive(true);
        rig.Settings.CloseSettingsPanel();
        rig.Settings.OpenSettingsPanel();
        rig.Settings.damageUiToggle!.Toggle();
        Assert.False(saved.Stored.damageUiEnabled);
        // Each round of disabling, deactivating and reopening could register the handler again; a
        // count of 1 shows that registrations are removed or not repeated, so one change runs the
        // handler once.
        Assert.Equal(1, rig.Settings.damageUiToggle.onValueChanged.ListenerCount);
    }

    /// <summary>
    /// Settings has no action on a plain client scene. AttachSettings supplies it, so it has to run
    /// after BuildClient has created the home menu.
    /// </summary>
    [Fact]
    public void The_game_scene_enables_Settings_on_the_home_menu()
    {
        var scene = new Scene("Game");
        var match = GameSceneBuilder.BuildClient(scene);
        var settings = GameSceneBuilder.AttachSettings(scene, match);
        var menu = scene.FindObjectOfType<HomeMenuController>()!;
        Assert.True(menu.IsEntryEnabled(HomeMenuController.Settings));
        menu.Press(HomeMenuController.Settings);
        Assert.True(settings.settingsPanel!.ActiveSelf);
        Assert.NotNull(settings.GetComponentInChildren<UIButtonAudioHook>(includeInactive: true));
        Assert.NotNull(settings.masterVolumeSlider!.GetComponent<UISliderHumHandler>());
    }

    /// <summary>
    /// Infinity is replaced by the default and not clamped to full volume. Sanitizing comes before
    /// the decibel conversion, so a NaN master plays at its default, 0 dB, although ToDecibel alone
    /// would turn NaN into -80.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_volume_that_is_not_a_finite_number_reads_as_its_default(float bad)
    {
        saved.Stored.masterVolume = bad;
        saved.Stored.bgmVolume = bad;
        var read = PlayerSettingsPrefs.Repository.Load();
        Assert.Equal(PlayerSettingsSnapshot.DefaultMasterVolume, read.masterVolume);
        Assert.Equal(PlayerSettingsSnapshot.DefaultBgmVolume, read.bgmVolume);
        var rig = Build();
        Assert.Equal(0f, Db(rig.Mixer, "Master"));
        PlayerSettingsPrefs.SetSfxVolume(bad);
        Assert.Equal(PlayerSettingsSnapshot.DefaultSfxVolume, saved.Stored.sfxVolume);
    }

    /// <summary>
    /// There is no settings controller in this scene and no step is run, so the bricks have to pick
    /// up the stored flag themselves while the court is being built.
    /// </summary>
    [Fact]
    public void A_brick_made_after_the_settings_were_applied_follows_the_damage_numbers_switch()
    {
        saved.Stored.damageUiEnabled = false;
        var scene = new Scene("Late court");
        var court = CourtBuilder.Build(scene);
        Assert.All(court.Bricks, b => Assert.False(b.healthText!.GameObject.ActiveSelf));
    }
}
