using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Backend;
using VaskKrevlin.Game.Screens;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// A sample's scripted player: accepts the privacy notice (so the game signs in), then walks on its own
/// asynchronous path, polling the scene's state between steps.
/// </summary>
public abstract class SampleDriver : Component
{
    public StartupBackend? backend;
    public StartupScreenController? title;

    protected override void Start()
    {
        StartupPrivacyNoticePrefs.Acknowledge();
        title?.RefreshPrivacyNotice();
        _ = RunAsync();
    }

    protected abstract Task RunAsync();

    protected async Task Frames(int count)
    {
        var target = Time.FrameCount + count;
        while (Time.FrameCount < target)
        {
            await Task.Delay(10);
        }
    }

    /// <summary>True once the condition holds; false when the time ran out first.</summary>
    protected static async Task<bool> WaitUntil(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            await Task.Delay(16);
        }

        return true;
    }

    /// <summary>The one-time tutorial offer covers the home menu; a returning player has skipped it.</summary>
    protected void SkipTutorialOffer() =>
        Scene!.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == "Skip" && b.GameObject.ActiveInHierarchy)?.OnClick.Invoke();
}
