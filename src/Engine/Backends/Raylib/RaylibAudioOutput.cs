using Raylib_cs;
using VaskKrevlin.Engine.Audio;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Runtime;
using RL = Raylib_cs.Raylib;

/// <summary>
/// One raylib audio stream fed by the engine's software mixer from the main thread. When no sound device
/// opens, there is no output and the audio system keeps running silently.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IDisposable
{
    private const int SampleRate = 44100;

    // About 46 ms per buffer: long enough to ride out a slow frame, short enough that hits feel immediate.
    private const int BufferFrames = 2048;

    private readonly AudioSystem system;
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool open;

    private RaylibAudioOutput(AudioSystem system)
    {
        this.system = system;
    }

    /// <summary>Opens the default sound device, or returns null (logged once) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(AudioSystem system)
    {
        try
        {
            // A machine without a sound card makes raylib print warnings; that case is reported below instead.
            RL.SetTraceLogLevel(TraceLogLevel.None);
            using (QuietStandardError.Begin())
            {
                RL.InitAudioDevice();
            }

            if (!RL.IsAudioDeviceReady())
            {
                Log.Info("[Audio] No sound device; the game runs silently.");
                return null;
            }

            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            var output = new RaylibAudioOutput(system) { stream = RL.LoadAudioStream(SampleRate, 32, 2) };
            if (!RL.IsAudioStreamValid(output.stream))
            {
                RL.CloseAudioDevice();
                Log.Info("[Audio] The sound device gave no stream; the game runs silently.");
                return null;
            }

            output.open = true;
            system.AttachOutput(SampleRate);
            output.Pump();
            RL.PlayAudioStream(output.stream);
            Log.Info("[Audio] Sound device open.");
            return output;
        }
        catch (Exception e)
        {
            Log.Info($"[Audio] Sound is off: {e.Message}");
            system.DetachOutput();
            return null;
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Refills every buffer the device has finished with.</summary>
    public void Pump()
    {
        if (!open)
        {
            return;
        }

        for (var guard = 0; guard < 4 && RL.IsAudioStreamProcessed(stream); guard++)
        {
            system.Render(buffer);
            fixed (float* data = buffer)
            {
                RL.UpdateAudioStream(stream, data, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        system.DetachOutput();
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
        RL.CloseAudioDevice();
    }
}
