using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Online;

/// <summary>
/// A game server started by a fleet gets a pipe as its standard input and this variable set: when the pipe
/// closes, the fleet's process is gone (stopped or killed), and the server stops instead of holding its port
/// for ever. The read runs on a thread of its own; the stop is asked for on the main thread.
/// </summary>
internal sealed class StopWithInputWatch
{
    public const string EnvironmentVariable = "VASKKREVLIN_STOP_WITH_STDIN";

    private readonly Stream input;
    private volatile bool closed;

    private StopWithInputWatch(Stream input) => this.input = input;

    public bool InputClosed => closed;

    /// <summary>Starts watching when the variable asks for it; null otherwise.</summary>
    public static StopWithInputWatch? StartIfAsked(Func<string, string?> environment, Func<Stream>? openInput = null)
    {
        var value = environment(EnvironmentVariable);
        if (value == null || !(value.Trim() == "1" || value.Trim().Equals("true", StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }

        var watch = new StopWithInputWatch((openInput ?? Console.OpenStandardInput)());
        new Thread(watch.Read) { IsBackground = true, Name = "stdin watch" }.Start();
        return watch;
    }

    private void Read()
    {
        var buffer = new byte[256];
        try
        {
            while (input.Read(buffer, 0, buffer.Length) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }

        closed = true;
    }

    /// <summary>Main thread, once per frame: asks the program to stop once the input has closed.</summary>
    public bool StopIfClosed()
    {
        if (!closed || Application.QuitRequested)
        {
            return false;
        }

        Log.Warning("[DedicatedServerBootstrap] Standard input closed: the process that started this server is gone. Stopping.");
        Application.Quit();
        return true;
    }
}
