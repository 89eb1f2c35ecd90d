using System.Collections;

namespace VaskKrevlin.Engine.Scenes;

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
