
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Screens;

/// <summary>Tasks the screens start without waiting are observed here, so a failure reaches the log instead of vanishing.</summary>
internal static class ScreenTasks
{
    public static Task Observe(Task task, string what)
    {
        if (task.IsCompletedSuccessfully)
        {
            return task;
        }

        task.ContinueWith(t => Log.Exception(t.Exception!.GetBaseException(), what), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Runs a step of a failure path; a failure inside it is logged, not lost.</summary>
    public static void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }
}
