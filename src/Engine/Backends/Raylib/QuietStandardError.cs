using System.Runtime.InteropServices;
using VaskKrevlin.Engine.Audio;

namespace VaskKrevlin.Engine.Backends.Raylib;

using RL = Raylib_cs.Raylib;

/// <summary>
/// ALSA writes a page of errors straight to stderr when a machine has no sound card; that case is
/// already reported as one log line, so stderr points at /dev/null while the device opens (Linux only).
/// </summary>
internal readonly struct QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private readonly int saved;

    private QuietStandardError(int saved) => this.saved = saved;

    public static QuietStandardError Begin()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new QuietStandardError(-1);
        }

        try
        {
            Console.Error.Flush();
            var copy = dup(StandardError);
            var sink = open("/dev/null", 1);
            if (copy < 0 || sink < 0)
            {
                return new QuietStandardError(-1);
            }

            dup2(sink, StandardError);
            close(sink);
            return new QuietStandardError(copy);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStandardError(-1);
        }
    }

    public void Dispose()
    {
        if (saved >= 0)
        {
            dup2(saved, StandardError);
            close(saved);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int dup2(int oldFd, int newFd);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
