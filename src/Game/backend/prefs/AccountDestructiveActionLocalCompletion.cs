using System.Text.RegularExpressions;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>Carries a pending account action out on this device.</summary>
public static class AccountDestructiveActionLocalCompletion
{
    public static bool ApplyDueLocalAction(IAuthSessionRepository sessionRepository, DevicePrefsAccountDestructiveActionStateRepository actionStateRepository, DateTimeOffset utcNow)
    {
        ArgumentNullException.ThrowIfNull(sessionRepository);
        ArgumentNullException.ThrowIfNull(actionStateRepository);
        if (!actionStateRepository.TryLoad(out var state) || !state.IsDue(utcNow))
        {
            return false;
        }

        if (state.ActionType == AccountDestructiveActionType.DeleteAccount)
        {
            WipeAll();
            return true;
        }

        if (state.ReplacementSession == null)
        {
            return false;
        }

        sessionRepository.Save(state.ReplacementSession);
        actionStateRepository.Clear();
        return true;
    }

    /// <summary>Counts the wipes of this process, so a screen holding a loaded copy knows to read the device again.</summary>
    public static int WipeCount { get; private set; }

    public static void CompleteImmediateDeletion() => WipeAll();

    public static void ClearAllVaskKrevlinPrefs() => WipeAll();

    private static void WipeAll()
    {
        // Both stores: the protected entries carry the tokens.
        Prefs.DeleteAll();
        Prefs.Save();
        MissionProgressStore.ForgetCachedValues();
        WipeCount++;
    }
}
