namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// One running game per preference folder. Two games saving one folder each sign in on their own and the last
/// save wins, which orphans the other's account; so the first holds this lock for as long as it runs and a
/// second one keeps its changes in memory and stays offline. The lock is an exclusive open of a file in the
/// folder, which the system drops with the process, so a crash never leaves the folder locked.
/// </summary>
public sealed class PrefsFolderLock : IDisposable
{
    public const string FileName = "prefs.lock";

    private readonly FileStream stream;

    private PrefsFolderLock(FileStream stream, string directory)
    {
        this.stream = stream;
        Directory = directory;
    }

    /// <summary>The folder held.</summary>
    public string Directory { get; }

    /// <summary>The lock of the folder, or null when another running game holds it.</summary>
    public static PrefsFolderLock? TryAcquire(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        var full = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(full);
        try
        {
            var stream = new FileStream(Path.Combine(full, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new PrefsFolderLock(stream, full);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Deletes the temporary files of saves that never finished (the game was killed mid-save); only the holder
    /// of the lock may, since nobody else can be saving then. Returns how many went.
    /// </summary>
    public int RemoveStaleTemporaryFiles()
    {
        var removed = 0;
        foreach (var name in new[] { PrefsLocation.PrefsFileName, PrefsLocation.ProtectedFileName, PrefsLocation.KeyFileName })
        {
            string[] stale;
            try
            {
                stale = System.IO.Directory.GetFiles(Directory, name + ".*.tmp");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return removed;
            }

            foreach (var path in stale.Append(Path.Combine(Directory, name + ".tmp")))
            {
                try
                {
                    if (File.Exists(path))
                    {
                        File.Delete(path);
                        removed++;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"[Prefs] Could not remove the unfinished save {path}: {e.Message}");
                }
            }
        }

        return removed;
    }

    public void Dispose() => stream.Dispose();
}
