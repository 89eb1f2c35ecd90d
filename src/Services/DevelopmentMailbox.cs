using System.Text;

namespace VaskKrevlin.Services;

/// <summary>
/// The development mailbox: one-time codes are appended to a file in the data folder (owner-only), never logged.
/// Tests read the latest code for an address directly.
/// </summary>
public sealed class DevelopmentMailbox
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> latest = new(StringComparer.Ordinal);

    public DevelopmentMailbox(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The last code sent to the address, or null.</summary>
    public string? LatestCode(string email)
    {
        lock (gate)
        {
            return latest.TryGetValue(email.Trim().ToLowerInvariant(), out var code) ? code : null;
        }
    }

    internal void Deliver(string email, string purpose, string code, DateTimeOffset now)
    {
        lock (gate)
        {
            latest[email] = code;
            var line = $"{now:yyyy-MM-ddTHH:mm:ssZ} to={email} purpose={purpose} code={code}{Environment.NewLine}";
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using var stream = new FileStream(FilePath, options);
            stream.Write(Encoding.UTF8.GetBytes(line));
        }
    }
}
