/*
 * Keeps the running routines of one scene and resumes them on its frame clock. Start runs a body
 * to its first yield right away and lists it, and Step later resumes the listed ones. StopAll only
 * clears a flag on each match, and the end of Step drops the flagged entries.
 */
using System.Collections;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>Steps every routine of a scene once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly Scene scene;
    private readonly List<Routine> routines = new();
    private readonly List<Routine> buffer = new();

    internal RoutineRunner(Scene scene)
    {
        this.scene = scene;
    }

    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // Deactivation stops routines, so one started on an inactive object would never run.
            Log.Warning($"Routine of {owner} not started: its object is inactive.");
            routine.Stop();
            return routine;
        }

        routines.Add(routine);
        // A routine runs to its first yield at once, as callers expect.
        Advance(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAll(GameObject go)
    {
        foreach (var r in routines)
        {
            if (r.Owner.GameObject == go)
            {
                r.Stop();
            }
        }
    }

    internal void Step()
    {
        buffer.Clear();
        // A copy is walked because a resumed routine may start another, which adds to the list;
        // the new one has already run to its first yield.
        buffer.AddRange(routines);
        foreach (var r in buffer)
        {
            if (r.IsRunning && !ReferenceEquals(r.Owner.GameObject.Scene, null))
            {
                Advance(r);
            }
        }

        routines.RemoveAll(static r => !r.IsRunning);
        buffer.Clear();
    }

    private void Advance(Routine routine)
    {
        try
        {
            routine.Step(scene.Time);
        }
        catch (Exception e)
        {
            // A body that throws is finished for good: Step drops it, and a caller of Start gets
            // back a routine that is not running.
            routine.Stop();
            Log.Exception(e, $"Routine of {routine.Owner}");
        }
    }
}
