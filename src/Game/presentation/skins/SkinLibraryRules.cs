/*
 * Finds the first matching entry in a library's list, treating a null list as empty and giving
 * null when nothing matches.
 */
using VaskKrevlin.Engine.Assets;

namespace VaskKrevlin.Game.Presentation;

internal static class SkinLibraryRules
{
    /// <summary>The first entry that matches, skipping empty slots.</summary>
    public static TEntry? Find<TEntry>(TEntry[]? entries, Func<TEntry, bool> matches) where TEntry : class
    {
        foreach (var e in entries ?? Array.Empty<TEntry>())
        {
            if (e != null && matches(e))
            {
                return e;
            }
        }

        return null;
    }
}
