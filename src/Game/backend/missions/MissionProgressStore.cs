using System.Text.Json;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The progress this device has counted per assignment and the backend may not have yet. Values are kept in
/// memory and written through: the missions screen reads them every frame, and reading the preference store
/// each time would parse the store's values over and over.
/// </summary>
public static class MissionProgressStore
{
    public const string ProgressKeyPrefix = "mission.progress.";

    // Per runtime context, like the preference store it mirrors.
    private sealed class State
    {
        public readonly Dictionary<string, int> Cached = new(StringComparer.Ordinal);
        public IPreferenceStore? CachedFor;
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    public static int GetProgress(string? assignmentId)
    {
        if (string.IsNullOrWhiteSpace(assignmentId))
        {
            return 0;
        }

        var key = ProgressKeyPrefix + assignmentId.Trim();
        var cache = CurrentCache();
        if (!cache.TryGetValue(key, out var value))
        {
            value = Math.Max(0, Prefs.GetInt(key, 0));
            cache[key] = value;
        }

        return value;
    }

    public static void SetProgress(string? assignmentId, int progress)
    {
        if (string.IsNullOrWhiteSpace(assignmentId))
        {
            return;
        }

        var key = ProgressKeyPrefix + assignmentId.Trim();
        var value = Math.Max(0, progress);
        CurrentCache()[key] = value;
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    public static void ClearProgress(string? assignmentId)
    {
        if (string.IsNullOrWhiteSpace(assignmentId))
        {
            return;
        }

        if (Delete(ProgressKeyPrefix + assignmentId.Trim()))
        {
            Prefs.Save();
        }
    }

    public static void ClearProgress(IEnumerable<string?>? assignmentIds)
    {
        if (assignmentIds == null)
        {
            return;
        }

        var deleted = false;
        foreach (var id in assignmentIds)
        {
            if (!string.IsNullOrWhiteSpace(id))
            {
                deleted |= Delete(ProgressKeyPrefix + id.Trim());
            }
        }

        if (deleted)
        {
            Prefs.Save();
        }
    }

    /// <summary>Forgets the values held in memory (after the preference store was wiped or replaced from outside).</summary>
    public static void ForgetCachedValues()
    {
        var state = Current;
        state.Cached.Clear();
        state.CachedFor = null;
    }

    private static bool Delete(string key)
    {
        CurrentCache()[key] = 0;
        if (!Prefs.HasKey(key))
        {
            return false;
        }

        Prefs.DeleteKey(key);
        return true;
    }

    // A different store (tests, a new profile folder) starts with nothing remembered.
    private static Dictionary<string, int> CurrentCache()
    {
        var store = Prefs.Store;
        var state = Current;
        if (!ReferenceEquals(store, state.CachedFor))
        {
            state.Cached.Clear();
            state.CachedFor = store;
        }

        return state.Cached;
    }
}
