/*
 * Checks that opening the sound device yields either an attached output or null with none
 * attached, and that the system has no output once it is disposed.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Backends.Raylib;

namespace VaskKrevlin.Engine.Tests.Audio;

public class RaylibAudioOutputTests
{
    [Fact]
    public void Opening_the_sound_device_never_throws_and_reports_what_it_got()
    {
        var system = new AudioSystem();

        var output = RaylibAudioOutput.TryOpen(system);
        try
        {
            Assert.Equal(output != null, system.HasOutput);
            output?.Pump();
        }
        finally
        {
            output?.Dispose();
        }

        Assert.False(system.HasOutput);
    }
}
