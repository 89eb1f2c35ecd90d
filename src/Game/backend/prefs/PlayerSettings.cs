/*
 * Covers the player's settings from value to storage. PlayerSettingsSnapshot carries all twelve
 * values and knows their defaults and valid ranges, the repository maps them to device preference
 * keys, and PlayerSettingsPrefs offers static getters and setters on top. A getter loads the whole
 * snapshot and picks one field; a setter loads it, changes one field and saves it all. The device
 * repository runs Sanitized on both load and save, so range rules belong in the snapshot. The
 * repository in use is held in one static field and can be swapped through
 * PlayerSettingsPrefs.Repository.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Backend;

/// <summary>The twelve saved settings as one value.</summary>
public struct PlayerSettingsSnapshot
{
    /// <summary>
    /// These serve when a key is missing on load and, for volumes, when a value is NaN or infinite,
    /// so changing one alters what players without a saved value get.
    /// </summary>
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

    /// <summary>
    /// Setters in PlayerSettingsPrefs change these in place through a ref; assigning one directly
    /// checks nothing, so the ranges are only sure after Sanitized.
    /// </summary>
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
    /// Takes the values as given, without clamping. The order of the four floats and seven bools
    /// matters, since the compiler can't tell a swap.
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
    /// Not the same as default(PlayerSettingsSnapshot), which has all volumes at 0, all switches
    /// off and the preset at Low.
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
    /// Returns a corrected copy and leaves this value as it is; the switches are carried over
    /// unchanged.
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
    /// One comparison is enough because a byte can't be negative: 4 (Native) passes, 5 becomes
    /// Balanced. A preset added above Native must be let in here and in the 0 to 4 check in the
    /// repository's Load.
    /// </summary>
    public static MobileGraphicsPreset SanitizeMobileGraphicsPreset(MobileGraphicsPreset preset) =>
        (byte)preset <= (byte)MobileGraphicsPreset.Native ? preset : MobileGraphicsPreset.Balanced;

    /// <summary>0..1; a value that is not a finite number (NaN would pass through clamping) becomes the default.</summary>
    public static float ClampVolume(float value, float fallback) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
}

/// <summary>
/// Works in whole snapshots, so changing one setting means a load, a change and a save, as
/// PlayerSettingsPrefs.Update does.
/// </summary>
public interface IPlayerSettingsRepository
{
    PlayerSettingsSnapshot Load();

    void Save(PlayerSettingsSnapshot snapshot);
}

public sealed class DevicePrefsPlayerSettingsRepository : IPlayerSettingsRepository
{
    /// <summary>
    /// The values are stored under these names, so renaming one makes the saved setting read as
    /// missing and fall back to its default.
    /// </summary>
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
        // A missing key gives Balanced. The number is range-checked as an int before the cast to
        // the byte enum, since 256 could otherwise wrap to 0 and be accepted as Low.
        var preset = Prefs.GetInt(MobileGraphicsPresetKey, (int)PlayerSettingsSnapshot.DefaultMobileGraphicsPreset);
        // The arguments must follow the constructor's order. Sanitized then corrects the stored
        // volumes: 1.5 becomes 1 and -0.2 becomes 0.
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
        // Cleaning a local copy keeps bad values out of the store without altering the caller's
        // snapshot; a preset of 9, for instance, is written as 2.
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

    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
}

/// <summary>The player's settings, one field at a time; every setter rewrites the whole set from a fresh load.</summary>
public static class PlayerSettingsPrefs
{
    /// <summary>
    /// Null until Repository is first read or assigned, or UseDefaultRepository runs; shared by the
    /// whole process.
    /// </summary>
    private static IPlayerSettingsRepository? repository;

    public static IPlayerSettingsRepository Repository
    {
        get => repository ??= new DevicePrefsPlayerSettingsRepository();
        // Null is refused rather than taken as a request for the default; UseDefaultRepository
        // does that.
        set => repository = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Replaces whatever repository is in use; settings already saved in the device preferences
    /// show again on the next read.
    /// </summary>
    public static void UseDefaultRepository() => repository = new DevicePrefsPlayerSettingsRepository();

    /// <summary>
    /// Asks the repository anew on each call instead of caching, so it also sees changes saved
    /// through the repository directly.
    /// </summary>
    public static float GetMasterVolume() => Repository.Load().masterVolume;

    /// <summary>
    /// The value is clamped here as well, so a repository that doesn't sanitize still receives 0 to
    /// 1; NaN sets the default instead of keeping the saved volume.
    /// </summary>
    public static void SetMasterVolume(float value) => Update((ref PlayerSettingsSnapshot s) => s.masterVolume = PlayerSettingsSnapshot.ClampVolume(value, PlayerSettingsSnapshot.DefaultMasterVolume));

    public static float GetBgmVolume() => Repository.Load().bgmVolume;

    public static void SetBgmVolume(float value) => Update((ref PlayerSettingsSnapshot s) => s.bgmVolume = PlayerSettingsSnapshot.ClampVolume(value, PlayerSettingsSnapshot.DefaultBgmVolume));

    public static float GetUIVolume() => Repository.Load().uiVolume;

    public static void SetUIVolume(float value) => Update((ref PlayerSettingsSnapshot s) => s.uiVolume = PlayerSettingsSnapshot.ClampVolume(value, PlayerSettingsSnapshot.DefaultUiVolume));

    public static float GetSfxVolume() => Repository.Load().sfxVolume;

    public static void SetSfxVolume(float value) => Update((ref PlayerSettingsSnapshot s) => s.sfxVolume = PlayerSettingsSnapshot.ClampVolume(value, PlayerSettingsSnapshot.DefaultSfxVolume));

    public static bool GetConnectivityEnabled() => Repository.Load().connectivityEnabled;

    public static void SetConnectivityEnabled(bool value) => Update((ref PlayerSettingsSnapshot s) => s.connectivityEnabled = value);

    public static bool GetVfxEnabled() => Repository.Load().vfxEnabled;

    public static void SetVfxEnabled(bool value) => Update((ref PlayerSettingsSnapshot s) => s.vfxEnabled = value);

    public static bool GetBallTrailEnabled() => Repository.Load().ballTrailEnabled;

    public static void SetBallTrailEnabled(bool value) => Update((ref PlayerSettingsSnapshot s) => s.ballTrailEnabled = value);

    public static bool GetParticlesEnabled() => Repository.Load().particlesEnabled;

    public static void SetParticlesEnabled(bool value) => Update((ref PlayerSettingsSnapshot s) => s.particlesEnabled = value);

    public static bool GetElectricityEnabled() => Repository.Load().electricityEnabled;

    public static void SetElectricityEnabled(bool value) => Update((ref PlayerSettingsSnapshot s) => s.electricityEnabled = value);

    public static bool GetDamageUiEnabled() => Repository.Load().damageUiEnabled;

    public static void SetDamageUiEnabled(bool value) => Update((ref PlayerSettingsSnapshot s) => s.damageUiEnabled = value);

    public static bool GetAutoClaimMissionsOnClear() => Repository.Load().autoClaimMissionsOnClear;

    public static void SetAutoClaimMissionsOnClear(bool value) => Update((ref PlayerSettingsSnapshot s) => s.autoClaimMissionsOnClear = value);

    public static MobileGraphicsPreset GetMobileGraphicsPreset() => Repository.Load().mobileGraphicsPreset;

    /// <summary>
    /// Not checked here: the device repository's Save turns an unknown preset into Balanced.
    /// </summary>
    public static void SetMobileGraphicsPreset(MobileGraphicsPreset value) => Update((ref PlayerSettingsSnapshot s) => s.mobileGraphicsPreset = value);

    /// <summary>
    /// Takes the snapshot by ref because it is a struct; by value, the lambda would change a copy
    /// and the saved settings would stay the same.
    /// </summary>
    private delegate void Change(ref PlayerSettingsSnapshot snapshot);

    private static void Update(Change change)
    {
        // Loads first so the other eleven settings are written back with their current values.
        var snapshot = Repository.Load();
        change(ref snapshot);
        Repository.Save(snapshot);
    }
}
