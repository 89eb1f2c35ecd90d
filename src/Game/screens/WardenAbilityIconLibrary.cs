/*
 * Finds an ability's sprite by walking the entries in order, so the first entry for a kind wins;
 * null means either no entry or an entry without a sprite.
 */
using VaskKrevlin.Core;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Screens;

/// <summary>Ability kinds to icons.</summary>
public sealed class WardenAbilityIconLibrary
{
    public AbilityIconEntry[] icons = [];

    public Sprite? ResolveIcon(WardenAbilityKind kind)
    {
        foreach (var entry in icons)
        {
            if (entry.AbilityKind == kind)
            {
                return entry.Sprite;
            }
        }

        return null;
    }
}

public sealed record AbilityIconEntry(WardenAbilityKind AbilityKind, Sprite? Sprite);
