/*
 * Connects the settings controls with the stored settings and the running scene. Start fills the
 * drop-down, adds the change handlers, loads the stored values into the controls and applies them
 * once; later enables repeat the handlers and the loading but not the applying. A change runs from
 * a control to its handler, which stores the value and then calls the matching Apply method. Most
 * Apply methods read the stored settings back instead of taking the new value, so storing has to
 * come first. Controls, mixer and indicator list may be absent, and the parts that need them are
 * then skipped.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Binds the settings screen's sliders, switches and preset drop-down to the saved settings: shows them, saves
/// every change at once and applies it to the running game (mixer, connectivity indicators, effects, damage
/// numbers, graphics preset). On start it applies everything once, so the game opens with the player's settings.
/// </summary>
public sealed class PlayerSettingsController : Component
{
    public const string MissingMixerWarning = "The settings have no audio mixer; volumes are saved but not applied.";

    /// <summary>
    /// The position in this array is the drop-down's position, and GraphicsPresetLabels must keep
    /// the same order and length, or a label would select another preset.
    /// </summary>
    public static readonly MobileGraphicsPreset[] GraphicsPresetOptions =
    [
        MobileGraphicsPreset.Low, MobileGraphicsPreset.Performance, MobileGraphicsPreset.Balanced,
        MobileGraphicsPreset.Quality, MobileGraphicsPreset.Native,
    ];

    public static readonly string[] GraphicsPresetLabels = ["Low", "Performance", "Balanced", "Quality", "Native"];

    /// <summary>Receives the volumes in decibels through its "Master", "BGM", "SFX" and "UI" parameters.</summary>
    public AudioMixer? gameAudioMixer;
    public GameObject? settingsPanel;
    public Slider? masterVolumeSlider;
    public Slider? bgmVolumeSlider;
    public Slider? sfxVolumeSlider;
    public Slider? uiVolumeSlider;

    /// <summary>Level of each group at the slider's full position: 0 is -80 dB, 1 is 0 dB.</summary>
    public float masterTune = 1f;
    /// <summary>
    /// With ToDecibel these tunings set the level at a full slider: 0.125 gives -80 + 10 = -70 dB,
    /// 0.25 gives -60 dB and 0.5 gives -40 dB.
    /// </summary>
    public float bgmTune = 0.125f;
    public float sfxTune = 0.25f;
    public float uiTune = 0.5f;

    public UICustomToggle? connectivityToggle;
    public UICustomToggle? vfxToggle;
    public UICustomToggle? electricityToggle;
    public UICustomToggle? damageUiToggle;
    public UICustomToggle? ballTrailToggle;
    public UICustomToggle? particlesToggle;
    public UICustomToggle? autoClaimMissionsToggle;
    public Dropdown? graphicsPresetDropdown;

    /// <summary>The connection-quality indicators the connectivity switch shows or hides.</summary>
    public List<GameObject?>? connectivityIndicators;

    /// <summary>
    /// Makes AddHandlers and RemoveHandlers harmless to repeat, so a control cannot end up calling
    /// its handler twice per change.
    /// </summary>
    private bool handlersAdded;
    /// <summary>
    /// Set by Start and never reset; until then OnEnable does nothing, because the controls may not
    /// be assigned yet.
    /// </summary>
    private bool started;
    /// <summary>
    /// The mixer is looked for on each volume change, so without this flag dragging a slider would
    /// flood the log.
    /// </summary>
    private bool missingMixerLogged;

    public void OpenSettingsPanel() => settingsPanel?.SetActive(true);

    public void CloseSettingsPanel() => settingsPanel?.SetActive(false);

    /// <summary>-80 dB at 0 or less, rising steeply at first to -80 + 80 x tuning at full volume.</summary>
    public static float ToDecibel(float linear, float tuning)
    {
        // Written as a negated comparison so that NaN also ends here as silence; a plain "linear
        // <= 0" would let it through.
        if (!(linear > 0f))
        {
            return -80f;
        }

        var v = MathF.Min(linear, 1f);
        var t = Math.Clamp(tuning, 0f, 1f);
        // The divisor is log10(21), the logarithm's value at v = 1, so the fraction runs from 0 to
        // 1. At half volume with tuning 1 it is 1.0414 / 1.3222 = 0.788, which gives about -17 dB;
        // tuning 0.5 gives about -48.5 dB.
        return MathF.Log10(1f + 20f * v) / 1.3222193f * (80f * t) - 80f;
    }

    // Handlers follow enable and disable, so a panel that was switched off and on again still answers. The
    // first enable comes before the controls are wired; start adds them then.
    protected override void OnEnable()
    {
        if (started)
        {
            AddHandlers();
            LoadControls();
        }
    }

    protected override void OnDisable() => RemoveHandlers();

    protected override void Start()
    {
        started = true;
        if (graphicsPresetDropdown != null)
        {
            // The options are replaced before LoadControls selects one, since the stored position
            // needs an option to point at.
            graphicsPresetDropdown.ClearOptions();
            graphicsPresetDropdown.AddOptions(GraphicsPresetLabels);
        }

        AddHandlers();
        LoadControls();
        ApplyAllSettings();
    }

    /// <summary>Every step on its own: one that fails leaves the others applied.</summary>
    public void ApplyAllSettings()
    {
        // This copy serves the connectivity step; the other steps read the stored settings
        // themselves, so they also work when called alone from a handler.
        var settings = PlayerSettingsPrefs.Repository.Load();
        Guarded(ApplyAudioSettings);
        Guarded(() => ApplyConnectivity(settings.connectivityEnabled));
        Guarded(ApplyVisualEffects);
        Guarded(ApplyDamageNumbers);
        Guarded(() => MobileGraphicsQualityController.SetPreset(PlayerSettingsPrefs.GetMobileGraphicsPreset()));
    }

    public void ApplyAudioSettings()
    {
        if (gameAudioMixer == null)
        {
            if (!missingMixerLogged)
            {
                missingMixerLogged = true;
                Log.Warning(MissingMixerWarning);
            }

            return;
        }

        var s = PlayerSettingsPrefs.Repository.Load();
        // The four levels are written together whichever slider moved. The names must match the
        // parameters the mixer exposes.
        gameAudioMixer.SetFloat("Master", ToDecibel(s.masterVolume, masterTune));
        gameAudioMixer.SetFloat("BGM", ToDecibel(s.bgmVolume, bgmTune));
        gameAudioMixer.SetFloat("SFX", ToDecibel(s.sfxVolume, sfxTune));
        gameAudioMixer.SetFloat("UI", ToDecibel(s.uiVolume, uiTune));
    }

    public void ApplyConnectivity(bool enabled)
    {
        if (connectivityIndicators == null)
        {
            return;
        }

        foreach (var indicator in connectivityIndicators)
        {
            // Entries may be null and are passed over.
            indicator?.SetActive(enabled);
        }
    }

    /// <summary>Effects off also hides trails, arcs and particles; their own flags stay as saved.</summary>
    public void ApplyVisualEffects()
    {
        // Reads the whole set of flags because one switch affects several effects: turning effects
        // back on must bring trails back just when their own flag is set.
        var s = PlayerSettingsPrefs.Repository.Load();
        var scene = Scene;
        if (scene == null)
        {
            return;
        }

        // Inactive objects are included, so a ball that is hidden now has the right look when it
        // appears. The search reaches what is in the scene at this moment.
        foreach (var ball in scene.FindObjectsOfType<BallVisualController>(includeInactive: true))
        {
            // The master switch is combined here: with effects off and electricity stored as on,
            // the ball receives false for both.
            ball.ApplySettings(s.vfxEnabled && s.ballTrailEnabled, s.vfxEnabled && s.electricityEnabled);
        }

        foreach (var paddle in scene.FindObjectsOfType<PaddleFeedbackIntegrator>(includeInactive: true))
        {
            // The paddle receives the two flags separately, without the combination used for the
            // ball.
            paddle.ApplySettings(s.vfxEnabled, s.electricityEnabled);
        }

        var emit = s.vfxEnabled && s.particlesEnabled;
        foreach (var particles in scene.FindObjectsOfType<ParticleSystem>(includeInactive: true))
        {
            particles.EmissionEnabled = emit;
            if (!emit)
            {
                // Stopping emission leaves particles in the air until they expire; clearing makes
                // the switch take effect at once.
                particles.Clear();
            }
        }
    }

    /// <summary>
    /// One setting drives two kinds of text, the damage text on balls and the health text on
    /// bricks.
    /// </summary>
    public void ApplyDamageNumbers()
    {
        var visible = PlayerSettingsPrefs.GetDamageUiEnabled();
        var scene = Scene;
        if (scene == null)
        {
            return;
        }

        foreach (var ball in scene.FindObjectsOfType<Ball>(includeInactive: true))
        {
            ball.SetDamageTextVisible(visible);
        }

        foreach (var brick in scene.FindObjectsOfType<Brick>(includeInactive: true))
        {
            brick.SetHealthTextVisible(visible);
        }
    }

    /// <summary>The drop-down position of a preset; one not in the list shows as Balanced.</summary>
    public static int PresetPosition(MobileGraphicsPreset preset)
    {
        // IndexOf returns -1 for a preset that is not offered; the position of Balanced, 2, is
        // used then. PresetAt falls back to the same preset in the other direction.
        var index = Array.IndexOf(GraphicsPresetOptions, preset);
        return index >= 0 ? index : Array.IndexOf(GraphicsPresetOptions, MobileGraphicsPreset.Balanced);
    }

    /// <summary>The preset of a drop-down position; a position out of range means Balanced.</summary>
    public static MobileGraphicsPreset PresetAt(int position) =>
        position >= 0 && position < GraphicsPresetOptions.Length ? GraphicsPresetOptions[position] : MobileGraphicsPreset.Balanced;

    /// <summary>
    /// Uses the setters that do not notify. Ordinary ones would run the change handlers, which
    /// would save each value again and reapply it while the controls are still being loaded.
    /// </summary>
    private void LoadControls()
    {
        var s = PlayerSettingsPrefs.Repository.Load();
        masterVolumeSlider?.SetValueWithoutNotify(s.masterVolume);
        bgmVolumeSlider?.SetValueWithoutNotify(s.bgmVolume);
        sfxVolumeSlider?.SetValueWithoutNotify(s.sfxVolume);
        uiVolumeSlider?.SetValueWithoutNotify(s.uiVolume);
        connectivityToggle?.SetIsOnWithoutNotify(s.connectivityEnabled);
        vfxToggle?.SetIsOnWithoutNotify(s.vfxEnabled);
        electricityToggle?.SetIsOnWithoutNotify(s.electricityEnabled);
        damageUiToggle?.SetIsOnWithoutNotify(s.damageUiEnabled);
        ballTrailToggle?.SetIsOnWithoutNotify(s.ballTrailEnabled);
        particlesToggle?.SetIsOnWithoutNotify(s.particlesEnabled);
        autoClaimMissionsToggle?.SetIsOnWithoutNotify(s.autoClaimMissionsOnClear);
        graphicsPresetDropdown?.SetValueWithoutNotify(PresetPosition(s.mobileGraphicsPreset));
    }

    /// <summary>
    /// Adds one handler per control that is present. A new control needs a line here, one in
    /// RemoveHandlers and one in LoadControls.
    /// </summary>
    private void AddHandlers()
    {
        if (handlersAdded)
        {
            return;
        }

        handlersAdded = true;
        masterVolumeSlider?.OnValueChanged.AddListener(OnMasterVolumeChanged);
        bgmVolumeSlider?.OnValueChanged.AddListener(OnBgmVolumeChanged);
        sfxVolumeSlider?.OnValueChanged.AddListener(OnSfxVolumeChanged);
        uiVolumeSlider?.OnValueChanged.AddListener(OnUiVolumeChanged);
        connectivityToggle?.AddValueChangedListener(OnConnectivityChanged);
        vfxToggle?.AddValueChangedListener(OnVfxChanged);
        electricityToggle?.AddValueChangedListener(OnElectricityChanged);
        damageUiToggle?.AddValueChangedListener(OnDamageUiChanged);
        ballTrailToggle?.AddValueChangedListener(OnBallTrailChanged);
        particlesToggle?.AddValueChangedListener(OnParticlesChanged);
        autoClaimMissionsToggle?.AddValueChangedListener(OnAutoClaimChanged);
        graphicsPresetDropdown?.OnValueChanged.AddListener(OnGraphicsPresetChanged);
    }

    /// <summary>
    /// Mirrors AddHandlers. Named methods are used on both sides because a listener is removed by
    /// equality, which a freshly written lambda would not meet.
    /// </summary>
    private void RemoveHandlers()
    {
        if (!handlersAdded)
        {
            return;
        }

        handlersAdded = false;
        masterVolumeSlider?.OnValueChanged.RemoveListener(OnMasterVolumeChanged);
        bgmVolumeSlider?.OnValueChanged.RemoveListener(OnBgmVolumeChanged);
        sfxVolumeSlider?.OnValueChanged.RemoveListener(OnSfxVolumeChanged);
        uiVolumeSlider?.OnValueChanged.RemoveListener(OnUiVolumeChanged);
        connectivityToggle?.RemoveValueChangedListener(OnConnectivityChanged);
        vfxToggle?.RemoveValueChangedListener(OnVfxChanged);
        electricityToggle?.RemoveValueChangedListener(OnElectricityChanged);
        damageUiToggle?.RemoveValueChangedListener(OnDamageUiChanged);
        ballTrailToggle?.RemoveValueChangedListener(OnBallTrailChanged);
        particlesToggle?.RemoveValueChangedListener(OnParticlesChanged);
        autoClaimMissionsToggle?.RemoveValueChangedListener(OnAutoClaimChanged);
        graphicsPresetDropdown?.OnValueChanged.RemoveListener(OnGraphicsPresetChanged);
    }

    private void OnMasterVolumeChanged(float value)
    {
        // Stored first, because ApplyAudioSettings takes the volumes from the stored settings and
        // not from this argument. The other volume handlers depend on the same order.
        PlayerSettingsPrefs.SetMasterVolume(value);
        ApplyAudioSettings();
    }

    private void OnBgmVolumeChanged(float value)
    {
        PlayerSettingsPrefs.SetBgmVolume(value);
        ApplyAudioSettings();
    }

    private void OnSfxVolumeChanged(float value)
    {
        PlayerSettingsPrefs.SetSfxVolume(value);
        ApplyAudioSettings();
    }

    private void OnUiVolumeChanged(float value)
    {
        PlayerSettingsPrefs.SetUIVolume(value);
        ApplyAudioSettings();
    }

    private void OnConnectivityChanged(bool value)
    {
        PlayerSettingsPrefs.SetConnectivityEnabled(value);
        // The new value can be passed on directly, as the indicators depend on this one switch
        // alone.
        ApplyConnectivity(value);
    }

    private void OnVfxChanged(bool value)
    {
        PlayerSettingsPrefs.SetVfxEnabled(value);
        // The flag goes through the stored settings because ApplyVisualEffects combines it with
        // the others it reads there.
        ApplyVisualEffects();
    }

    private void OnElectricityChanged(bool value)
    {
        PlayerSettingsPrefs.SetElectricityEnabled(value);
        ApplyVisualEffects();
    }

    private void OnBallTrailChanged(bool value)
    {
        PlayerSettingsPrefs.SetBallTrailEnabled(value);
        ApplyVisualEffects();
    }

    private void OnParticlesChanged(bool value)
    {
        PlayerSettingsPrefs.SetParticlesEnabled(value);
        ApplyVisualEffects();
    }

    private void OnDamageUiChanged(bool value)
    {
        PlayerSettingsPrefs.SetDamageUiEnabled(value);
        ApplyDamageNumbers();
    }

    // The mission tracker reads the flag when a match ends.
    private void OnAutoClaimChanged(bool value) => PlayerSettingsPrefs.SetAutoClaimMissionsOnClear(value);

    /// <summary>
    /// The position goes through PresetAt first, so an index outside the list, such as -1, selects
    /// Balanced instead of throwing.
    /// </summary>
    private void OnGraphicsPresetChanged(int position) => MobileGraphicsQualityController.SetPreset(PresetAt(position));

    /// <summary>
    /// Runs one step and logs its failure, so that the next step still runs. Running out of memory
    /// is let through, since continuing after it makes little sense.
    /// </summary>
    private static void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, "A setting could not be applied");
        }
    }
}
