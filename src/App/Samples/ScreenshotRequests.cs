using VaskKrevlin.Engine.Backends.Raylib;

namespace VaskKrevlin.App.Samples;

/// <summary>Pictures a scripted run asks for mid-run; each is saved once the next frame is shown.</summary>
public static class ScreenshotRequests
{
    private static readonly Queue<string> pending = new();

    public static void Request(string path)
    {
        lock (pending)
        {
            pending.Enqueue(path);
        }
    }

    public static void SaveDue()
    {
        lock (pending)
        {
            while (pending.Count > 0)
            {
                RaylibWindowHost.SaveScreenshot(pending.Dequeue());
            }
        }
    }
}
