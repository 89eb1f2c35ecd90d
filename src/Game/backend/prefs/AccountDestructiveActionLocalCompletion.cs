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

    private sealed class State
    {
        public int WipeCount;
    }

    /// <summary>Counts the wipes of this runtime, so a screen holding a loaded copy knows to read the device again.</summary>
    public static int WipeCount
    {
        get => EngineContext.Current.Part(static _ => new State()).WipeCount;
        private set => EngineContext.Current.Part(static _ => new State()).WipeCount = value;
    }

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
