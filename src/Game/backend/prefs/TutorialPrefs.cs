using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

public static class TutorialPrefs
{
    private static ITutorialProgressRepository? repository;

    public static ITutorialProgressRepository Repository
    {
        get => repository ??= new DevicePrefsTutorialProgressRepository();
        set => repository = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void UseDefaultRepository() => repository = new DevicePrefsTutorialProgressRepository();

    public static bool HasBeenPrompted => Repository.HasBeenPrompted;

    public static bool HasBeenCompleted => Repository.HasBeenCompleted;

    public static void MarkPrompted() => Repository.MarkPrompted();

    public static void MarkCompleted() => Repository.MarkCompleted();

    public static void ResetAll() => Repository.ResetAll();
}
