/*
 * Carries the player's volume, connectivity, visual and mission settings together in a mutable
 * struct, so assigning it copies all the fields. CreateDefault fills it from the Default
 * constants, while Sanitized returns a corrected copy with the volumes and the graphics preset
 * brought into range. The constructor and the public fields accept any value, so data from outside
 * has to pass through Sanitized before its ranges can be relied on.
 */
namespace VaskKrevlin.Game.Backend;

/// <summary>The twelve saved settings as one value.</summary>
public struct PlayerSettingsSnapshot
{
    public const float DefaultMasterVolume = 1f;
    public const float DefaultBgmVolume = 0.8f;
    public const float DefaultUiVolume = 0.8f;
    public const float DefaultSfxVolume = 0.9f;
    public const bool DefaultConnectivityEnabled = true;
    public const bool DefaultVfxEnabled = true;
    public const bool DefaultBallTrailEnabled = true;
    public const bool DefaultParticlesEnabled = true;
    public const bool DefaultElectricityEnabled = true;
    public const bool DefaultDamageUiEnabled = true;
    public const bool DefaultAutoClaimMissionsOnClear = true;
    public const MobileGraphicsPreset DefaultMobileGraphicsPreset = MobileGraphicsPreset.Balanced;

    public float masterVolume;
    public float bgmVolume;
    public float uiVolume;
    public float sfxVolume;
    public bool connectivityEnabled;
    public bool vfxEnabled;
    public bool ballTrailEnabled;
    public bool particlesEnabled;
    public bool electricityEnabled;
    public bool damageUiEnabled;
    public bool autoClaimMissionsOnClear;
    public MobileGraphicsPreset mobileGraphicsPreset;

    /// <summary>
    /// Stores the arguments unchecked. Four floats and then seven bools stand side by side, so two
    /// swapped positional arguments still compile; keep callers in exactly this order.
    /// </summary>
    public PlayerSettingsSnapshot(
        float masterVolume,
        float bgmVolume,
        float uiVolume,
        float sfxVolume,
        bool connectivityEnabled,
        bool vfxEnabled,
        bool ballTrailEnabled,
        bool particlesEnabled,
        bool electricityEnabled,
        bool damageUiEnabled,
        bool autoClaimMissionsOnClear,
        MobileGraphicsPreset mobileGraphicsPreset)
    {
        this.masterVolume = masterVolume;
        this.bgmVolume = bgmVolume;
        this.uiVolume = uiVolume;
        this.sfxVolume = sfxVolume;
        this.connectivityEnabled = connectivityEnabled;
        this.vfxEnabled = vfxEnabled;
        this.ballTrailEnabled = ballTrailEnabled;
        this.particlesEnabled = particlesEnabled;
        this.electricityEnabled = electricityEnabled;
        this.damageUiEnabled = damageUiEnabled;
        this.autoClaimMissionsOnClear = autoClaimMissionsOnClear;
        this.mobileGraphicsPreset = mobileGraphicsPreset;
    }

    /// <summary>
    /// Differs from default(PlayerSettingsSnapshot), which has silent volumes and switches that are
    /// off.
    /// </summary>
    public static PlayerSettingsSnapshot CreateDefault() => new(
        DefaultMasterVolume,
        DefaultBgmVolume,
        DefaultUiVolume,
        DefaultSfxVolume,
        DefaultConnectivityEnabled,
        DefaultVfxEnabled,
        DefaultBallTrailEnabled,
        DefaultParticlesEnabled,
        DefaultElectricityEnabled,
        DefaultDamageUiEnabled,
        DefaultAutoClaimMissionsOnClear,
        DefaultMobileGraphicsPreset);

    /// <summary>
    /// Leaves this instance untouched, so the caller must keep the result. A masterVolume of 1.7
    /// becomes 1, a uiVolume of -0.2 becomes 0 and a NaN bgmVolume becomes 0.8; the bools need no
    /// repair.
    /// </summary>
    public readonly PlayerSettingsSnapshot Sanitized()
    {
        var copy = this;
        copy.masterVolume = ClampVolume(masterVolume, DefaultMasterVolume);
        copy.bgmVolume = ClampVolume(bgmVolume, DefaultBgmVolume);
        copy.uiVolume = ClampVolume(uiVolume, DefaultUiVolume);
        copy.sfxVolume = ClampVolume(sfxVolume, DefaultSfxVolume);
        copy.mobileGraphicsPreset = SanitizeMobileGraphicsPreset(mobileGraphicsPreset);
        return copy;
    }

    /// <summary>
    /// Any number above Native becomes Balanced, so a preset added after Native is rejected until
    /// this bound moves with it.
    /// </summary>
    public static MobileGraphicsPreset SanitizeMobileGraphicsPreset(MobileGraphicsPreset preset) =>
        (byte)preset <= (byte)MobileGraphicsPreset.Native ? preset : MobileGraphicsPreset.Balanced;

    /// <summary>0..1; a value that is not a finite number (NaN would pass through clamping) becomes the default.</summary>
    public static float ClampVolume(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
}
