using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Tests;

/// <summary>Calls into a scene from a test as the scene's own frame does.</summary>
internal static class SceneCalls
{
    /// <summary>
    /// Runs the action with the scene's main-thread context current, so what it awaits comes back in the frames the
    /// test steps; called from the test's own thread, the continuations would run on a worker beside those frames.
    /// </summary>
    public static void OnMain(this Scene scene, Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(scene.MainThread);
        try
        {
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
