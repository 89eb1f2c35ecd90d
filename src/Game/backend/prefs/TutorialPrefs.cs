/*
 * Forwards tutorial queries and marks to a repository kept in the current EngineContext, so
 * replacing it affects that context rather than a static field.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

public static class TutorialPrefs
{
    // The repository in use belongs to the runtime context, as the preference store behind it does.
    private sealed class State
    {
        public ITutorialProgressRepository? Repository;
    }

    /// <summary>
    /// Looked up on every access, so the repository follows whichever context is current.
    /// </summary>
    private static State Current => EngineContext.Current.Part(static _ => new State());

    public static ITutorialProgressRepository Repository
    {
        // Created on first read; the setter refuses null.
        get => Current.Repository ??= new DevicePrefsTutorialProgressRepository();
        set => Current.Repository = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void UseDefaultRepository() => Current.Repository = new DevicePrefsTutorialProgressRepository();

    public static bool HasBeenPrompted => Repository.HasBeenPrompted;

    public static bool HasBeenCompleted => Repository.HasBeenCompleted;

    public static void MarkPrompted() => Repository.MarkPrompted();

    public static void MarkCompleted() => Repository.MarkCompleted();

    public static void ResetAll() => Repository.ResetAll();
}
