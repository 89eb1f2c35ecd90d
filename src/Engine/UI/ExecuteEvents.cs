using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.UI;

/// <summary>Finds and calls handlers on objects.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on every active, enabled component of the object that implements it; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.ActiveInHierarchy)
        {
            return false;
        }

        var any = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is T handler && component.IsActiveAndEnabled)
            {
                any = true;
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"UI handler {typeof(T).Name} on {target.Name}");
                }
            }
        }

        return any;
    }

    /// <summary>The object itself or its nearest parent that handles the event.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.GameObject.components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return t.GameObject;
                }
            }
        }

        return null;
    }

    /// <summary>Calls the first handler up the parent chain and returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null)
        {
            Execute(target, call);
        }

        return target;
    }
}
