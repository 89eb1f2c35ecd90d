/*
 * Stores the twelve player settings in the device preferences: volumes as floats, switches as the
 * integers 1 and 0, and the graphics preset as its enum number. Both directions pass through
 * PlayerSettingsSnapshot.Sanitized, so an out-of-range volume or preset is corrected whether it
 * comes from the store or from a caller. A new setting needs a key, a read in Load and a write in
 * Save.
 */
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

public sealed class DevicePrefsPlayerSettingsRepository : IPlayerSettingsRepository
{
    public const string MasterVolumeKey = "settings.masterVolume";
    public const string BgmVolumeKey = "settings.bgmVolume";
    public const string UiVolumeKey = "settings.uiVolume";
    public const string SfxVolumeKey = "settings.sfxVolume";
    public const string ConnectivityEnabledKey = "settings.connectivityEnabled";
    public const string VfxEnabledKey = "settings.vfxEnabled";
    public const string BallTrailEnabledKey = "settings.ballTrailEnabled";
    public const string ParticlesEnabledKey = "settings.particlesEnabled";
    public const string ElectricityEnabledKey = "settings.electricityEnabled";
    public const string DamageUiEnabledKey = "settings.damageUiEnabled";
    public const string AutoClaimMissionsOnClearKey = "settings.autoClaimMissionsOnClear";
    public const string MobileGraphicsPresetKey = "settings.mobileGraphicsPreset";

    public PlayerSettingsSnapshot Load()
    {
        // The preset stays an int until its range is checked, because the enum is a byte: a stored
        // 257 cast straight away could wrap to 1 and pass as Performance.
        var preset = Prefs.GetInt(MobileGraphicsPresetKey, (int)PlayerSettingsSnapshot.DefaultMobileGraphicsPreset);
        // The arguments are positional and neighbours share a type, so two swapped reads would
        // still compile and mix up settings.
        return new PlayerSettingsSnapshot(
            Prefs.GetFloat(MasterVolumeKey, PlayerSettingsSnapshot.DefaultMasterVolume),
            Prefs.GetFloat(BgmVolumeKey, PlayerSettingsSnapshot.DefaultBgmVolume),
            Prefs.GetFloat(UiVolumeKey, PlayerSettingsSnapshot.DefaultUiVolume),
            Prefs.GetFloat(SfxVolumeKey, PlayerSettingsSnapshot.DefaultSfxVolume),
            LoadBool(ConnectivityEnabledKey, PlayerSettingsSnapshot.DefaultConnectivityEnabled),
            LoadBool(VfxEnabledKey, PlayerSettingsSnapshot.DefaultVfxEnabled),
            LoadBool(BallTrailEnabledKey, PlayerSettingsSnapshot.DefaultBallTrailEnabled),
            LoadBool(ParticlesEnabledKey, PlayerSettingsSnapshot.DefaultParticlesEnabled),
            LoadBool(ElectricityEnabledKey, PlayerSettingsSnapshot.DefaultElectricityEnabled),
            LoadBool(DamageUiEnabledKey, PlayerSettingsSnapshot.DefaultDamageUiEnabled),
            LoadBool(AutoClaimMissionsOnClearKey, PlayerSettingsSnapshot.DefaultAutoClaimMissionsOnClear),
            preset is >= 0 and <= 4 ? (MobileGraphicsPreset)preset : MobileGraphicsPreset.Balanced).Sanitized();
    }

    public void Save(PlayerSettingsSnapshot snapshot)
    {
        // Volumes are clamped before writing, so 1.5 is saved as 1 and NaN as that volume's
        // default.
        var s = snapshot.Sanitized();
        Prefs.SetFloat(MasterVolumeKey, s.masterVolume);
        Prefs.SetFloat(BgmVolumeKey, s.bgmVolume);
        Prefs.SetFloat(UiVolumeKey, s.uiVolume);
        Prefs.SetFloat(SfxVolumeKey, s.sfxVolume);
        SetBool(ConnectivityEnabledKey, s.connectivityEnabled);
        SetBool(VfxEnabledKey, s.vfxEnabled);
        SetBool(BallTrailEnabledKey, s.ballTrailEnabled);
        SetBool(ParticlesEnabledKey, s.particlesEnabled);
        SetBool(ElectricityEnabledKey, s.electricityEnabled);
        SetBool(DamageUiEnabledKey, s.damageUiEnabled);
        SetBool(AutoClaimMissionsOnClearKey, s.autoClaimMissionsOnClear);
        Prefs.SetInt(MobileGraphicsPresetKey, (int)s.mobileGraphicsPreset);
        Prefs.Save();
    }

    /// <summary>On exactly when the stored integer (or the fallback) is 1.</summary>
    public static bool LoadBool(string key, bool fallback) => Prefs.GetInt(key, fallback ? 1 : 0) == 1;

    /// <summary>
    /// Writes 1 for true because LoadBool takes no other number as on; a stored 2 reads as off.
    /// </summary>
    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
}
