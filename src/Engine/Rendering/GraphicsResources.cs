/*
 * Passes objects between threads through a lock-guarded list: callers queue them, and whoever
 * calls TakePending must do the freeing.
 */
namespace VaskKrevlin.Engine.Rendering;

/// <summary>GPU copies waiting to be freed on the render thread.</summary>
internal static class GraphicsResources
{
    private static readonly object Gate = new();
    private static readonly List<object> Pending = new();

    public static void QueueRelease(object resource)
    {
        lock (Gate)
        {
            Pending.Add(resource);
        }
    }

    public static List<object> TakePending()
    {
        lock (Gate)
        {
            // Copied before clearing, so the caller works outside the lock.
            var copy = new List<object>(Pending);
            Pending.Clear();
            return copy;
        }
    }
}
