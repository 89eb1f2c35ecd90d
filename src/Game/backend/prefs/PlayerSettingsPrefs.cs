/*
 * Gives static access to single settings on top of a repository that only knows whole snapshots. A
 * getter loads the snapshot and returns one field; a setter goes through Update, which loads,
 * changes that field and saves. The repository is kept in a State object taken from the current
 * EngineContext, is created on first use and can be replaced through Repository. No setting is
 * cached here, so each call reads the repository again.
 */
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>The player's settings, one field at a time; every setter rewrites the whole set from a fresh load.</summary>
public static class PlayerSettingsPrefs
{
    // The repository in use belongs to the runtime context, as the preference store behind it does.
    private sealed class State
    {
        /// <summary>
        /// Null until the Repository getter fills it on first read, unless one is assigned before.
        /// </summary>
        public IPlayerSettingsRepository? Repository;
    }

    /// <summary>
    /// Looked up on each access rather than held in a static field, so the repository follows the
    /// context that is current at the time of the call.
    /// </summary>
    private static State Current => EngineContext.Current.Part(static _ => new State());

    public static IPlayerSettingsRepository Repository
    {
        get => Current.Repository ??= new DevicePrefsPlayerSettingsRepository();
        // Refuses null, so an assignment can't send the getter back to lazy creation.
        set => Current.Repository = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Acts on the current context's State, replacing a repository assigned there.
    /// </summary>
    public static void UseDefaultRepository() => Current.Repository = new DevicePrefsPlayerSettingsRepository();

    public static float GetMasterVolume() => Repository.Load().masterVolume;

    /// <summary>
    /// Volume setters clamp before saving: 2 becomes 1, and NaN or infinity becomes that volume's
    /// default.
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
    /// Passed on unchecked; the range check for presets happens in the device repository's Save.
    /// </summary>
    public static void SetMobileGraphicsPreset(MobileGraphicsPreset value) => Update((ref PlayerSettingsSnapshot s) => s.mobileGraphicsPreset = value);

    /// <summary>
    /// The ref lets the lambda edit Update's own snapshot, as the struct would otherwise be copied.
    /// </summary>
    private delegate void Change(ref PlayerSettingsSnapshot snapshot);

    private static void Update(Change change)
    {
        // A fresh load before the change keeps the other settings from being overwritten with
        // stale values.
        var snapshot = Repository.Load();
        change(ref snapshot);
        Repository.Save(snapshot);
    }
}
