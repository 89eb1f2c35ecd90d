namespace VaskKrevlin.Engine.Scenes;

/// <summary>How components find a collaborator the scene did not wire: on their own object or up the parent chain.</summary>
public static class ComponentResolver
{
    /// <summary>The first T on the context's object, then its parent, and so on to the root; null when none has one
    /// or the context is absent or destroyed. Inactive parents are searched too: wiring does not depend on activation.</summary>
    public static T? GetComponentInSelfOrParents<T>(Component? context) where T : class
    {
        if (context == null || context.IsDestroyed || context.GameObject == null)
        {
            return null;
        }

        return context.GameObject.GetComponentInParent<T>(includeInactive: true);
    }

    /// <summary><paramref name="current"/> when it is live, otherwise a search from the context; a reference set in the scene wins.</summary>
    public static T? ResolveFromSelfOrParents<T>(Component? context, T? current) where T : class
    {
        if (current != null && !IsDestroyed(current))
        {
            return current;
        }

        return GetComponentInSelfOrParents<T>(context);
    }

    private static bool IsDestroyed(object value) => value switch
    {
        Component c => c.IsDestroyed,
        GameObject go => go.IsDestroyed,
        _ => false,
    };
}
