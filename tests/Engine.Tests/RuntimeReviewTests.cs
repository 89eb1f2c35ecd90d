using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Engine.Tests;

public class MainThreadSendTests
{
    [Fact]
    public void A_send_from_the_creating_thread_before_the_first_frame_runs_inline()
    {
        // Run on a thread of its own so a hang fails the test instead of stalling the suite.
        var ran = false;
        var worker = Task.Run(() =>
        {
            var scene = new Scene();
            scene.MainThread.Send(_ => ran = true, null);
        });

        Assert.True(worker.Wait(TimeSpan.FromSeconds(30)), "the send waited for a frame that could never come");
        Assert.True(ran);
    }
}

public class PrefsWipeTests
{
    [Fact]
    public void Wiping_all_preferences_is_durable_for_both_stores_without_a_separate_save()
    {
        using var temp = new TempFolder();
        try
        {
            Prefs.UseDirectory(temp.Path);
            Prefs.SetString("guest", "g-1");
            ProtectedPrefs.SetString("auth", "token");
            Assert.True(Prefs.Save());
            Assert.True(ProtectedPrefs.Save());

            Prefs.DeleteAll();

            // A crash right after the wipe must not bring back the plain half of the data.
            Assert.False(new PreferenceStore(temp.Path).HasKey("guest"));
            Assert.False(new ProtectedPreferenceStore(temp.Path).HasKey("auth"));
        }
        finally
        {
            Prefs.Reset();
        }
    }
}
