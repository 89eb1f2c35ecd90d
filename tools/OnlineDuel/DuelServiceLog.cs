namespace VaskKrevlin.Tools.OnlineDuel;

/// <summary>What the duel's stand-in logged, kept for the reason of a failure.</summary>
public sealed class DuelServiceLog
{
    private readonly List<string> lines = new();

    public void Add(string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    public string Tail(int count)
    {
        lock (lines)
        {
            return string.Join(" | ", lines.TakeLast(count));
        }
    }

    /// <summary>Removes a duel's folder; one that cannot go now is left for the system's temporary-file clean-up.</summary>
    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
    }
}
