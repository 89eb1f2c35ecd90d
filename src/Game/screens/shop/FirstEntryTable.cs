
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Screens;

/// <summary>Fills a lookup from a data asset's entries: invalid ones are skipped and the first entry of a key wins.</summary>
internal static class FirstEntryTable
{
    public static void Fill<TEntry, TKey, TValue>(Dictionary<TKey, TValue> table, TEntry?[]? entries, Func<TEntry, bool> isValid,
        Func<TEntry, TKey> keyOf, Func<TEntry, TValue> valueOf, string entryKind, bool logDuplicates)
        where TEntry : class
        where TKey : notnull
    {
        table.Clear();
        foreach (var entry in entries ?? Array.Empty<TEntry?>())
        {
            if (entry == null || !isValid(entry))
            {
                continue;
            }

            var key = keyOf(entry);
            if (!table.TryAdd(key, valueOf(entry)) && logDuplicates)
            {
                Log.Error("Duplicate " + entryKind + " entry for " + key + ".");
            }
        }
    }
}
