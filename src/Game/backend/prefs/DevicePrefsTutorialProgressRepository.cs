/*
 * Keeps two independent tutorial flags, prompted and completed, in the device preferences, where a
 * flag is set if its key exists.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

public sealed class DevicePrefsTutorialProgressRepository : ITutorialProgressRepository
{
    public const string PromptedKey = "tutorial.prompted";
    public const string CompletedKey = "tutorial.completed";

    /// <summary>
    /// Only the key's presence counts, so a stored 0 would still read as true and a reset has to
    /// delete the key.
    /// </summary>
    public bool HasBeenPrompted => Prefs.HasKey(PromptedKey);

    public bool HasBeenCompleted => Prefs.HasKey(CompletedKey);

    public void MarkPrompted()
    {
        Prefs.SetInt(PromptedKey, 1);
        Prefs.Save();
    }

    public void MarkCompleted()
    {
        Prefs.SetInt(CompletedKey, 1);
        Prefs.Save();
    }

    public void ResetAll()
    {
        Prefs.DeleteKey(PromptedKey);
        Prefs.DeleteKey(CompletedKey);
        Prefs.Save();
    }
}
