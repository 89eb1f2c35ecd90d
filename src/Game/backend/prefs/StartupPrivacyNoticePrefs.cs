/*
 * Stores the privacy acknowledgement as one integer preference and notifies BackendConsentGate
 * once it is saved.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>Whether the player acknowledged the privacy notice; any positive stored value counts.</summary>
public static class StartupPrivacyNoticePrefs
{
    public const string AcknowledgedVersionKey = "startup.privacy-notice-version";
    public const int CurrentVersion = 1;

    public static bool HasAcknowledged => Prefs.GetInt(AcknowledgedVersionKey, 0) > 0;

    public static void Acknowledge()
    {
        Prefs.SetInt(AcknowledgedVersionKey, CurrentVersion);
        Prefs.Save();
        BackendConsentGate.NotifyAcknowledged();
    }

    /// <summary>
    /// With the key deleted, HasAcknowledged reads its fallback of 0 and turns false.
    /// </summary>
    public static void Reset()
    {
        Prefs.DeleteKey(AcknowledgedVersionKey);
        Prefs.Save();
    }
}
