using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Input;

namespace VaskKrevlin.Engine.Backends.Raylib;

/// <summary>
/// The per-frame device work of a window: the window host calls <see cref="BeginFrame"/> before each scene step.
/// The first call opens the sound device (if any) and attaches the input backend.
/// </summary>
public static class RaylibPlatform
{
    private static RaylibInputBackend? input;
    private static RaylibAudioOutput? audio;
    private static bool started;

    /// <summary>Let the mouse also act as the first finger (off on desktop: a click stays a click).</summary>
    public static bool TouchFromPointer { get; set; }

    /// <summary>The window's input between frames; the host captures it after every poll of raylib.</summary>
    public static RaylibInputEvents Events { get; } = new();

    public static void BeginFrame(RaylibWindowHost host)
    {
        if (!started)
        {
            started = true;
            input = new RaylibInputBackend(Events) { TouchFromPointer = TouchFromPointer };
            InputSystem.Current.Backend = input;
            audio = RaylibAudioOutput.TryOpen(AudioSystem.Current);
            host.WindowClosing += Shutdown;
        }

        // Sounds started during the last frame start mixing now; then this frame's input runs its callbacks.
        audio?.Pump();
        Events.BeginFrame();
        InputSystem.Current.Update();
    }

    private static void Shutdown()
    {
        audio?.Dispose();
        audio = null;
        if (ReferenceEquals(InputSystem.Current.Backend, input))
        {
            InputSystem.Current.Backend = null;
        }

        input?.Detach(InputSystem.Current);

        input = null;
        started = false;
    }
}
