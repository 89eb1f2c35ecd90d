using System.Collections;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Scenes;

/// <summary>Wait for this many seconds of scaled time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait for this many seconds of real time (ignores the time scale and the frame-length cap).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the condition holds; checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Wait while the condition holds; checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>
/// A running routine. Yield null to wait one frame, a wait object, another <see cref="Routine"/>,
/// a nested enumerator (run as a child routine) or a <see cref="Task"/>.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private float waitRemaining;
    private long lastSteppedFrame = -1;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next yield when the current wait is over. Returns false once finished.</summary>
    internal bool Step(GameTime time)
    {
        if (!IsRunning)
        {
            return false;
        }

        // A routine that already ran this frame (it was started during the frame) waits for the next one,
        // so "yield null" really skips a frame and waits start counting with the next frame's time.
        if (lastSteppedFrame == time.FrameCount)
        {
            return true;
        }

        lastSteppedFrame = time.FrameCount;

        switch (waitingOn)
        {
            case WaitForSeconds:
                waitRemaining -= time.FrameDeltaTime;
                if (waitRemaining > 0f)
                {
                    return true;
                }

                break;
            case WaitForSecondsRealtime:
                waitRemaining -= time.UnscaledDeltaTime;
                if (waitRemaining > 0f)
                {
                    return true;
                }

                break;
            case WaitUntil until when !until.Condition():
                return true;
            case WaitWhile whileWait when whileWait.Condition():
                return true;
            case Routine other when other.IsRunning:
                return true;
            case Task task when !task.IsCompleted:
                return true;
        }

        waitingOn = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            if (!IsRunning)
            {
                return false;
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    waitRemaining = w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    waitRemaining = w.Seconds;
                    break;
            }

            waitingOn = yielded;
            return true;
        }

        IsRunning = false;
        return false;
    }
}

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
            routine.Stop();
            Log.Exception(e, $"Routine of {routine.Owner}");
        }
    }
}
