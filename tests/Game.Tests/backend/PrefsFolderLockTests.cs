/*
 * Checks that a preference folder has one holder at a time, and that a game which cannot hold it
 * plays offline and leaves the files alone. The in-process tests drive the lock, the store and the
 * consent gate directly. The last test starts two real games on the same root and compares hashes
 * of the folder from before and after the second one ran. It learns the first game's state from
 * the folder and from its output lines, so it polls for both with a time limit.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.Backends.Raylib;
using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Tests.Backend;

/// <summary>One running game per preference folder: a second one says so, stays offline and writes nothing there.</summary>
public sealed class PrefsFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid keeps tests from sharing a folder or
    /// a lock.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vask-prefs-lock-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Game hands over root, not this path; the two-process test relies on the game keeping its
    /// preferences in this subfolder.
    /// </summary>
    private string PrefsDirectory => Path.Combine(root, "prefs");

    public void Dispose()
    {
        // A test that never creates root ends up here too: deleting a missing folder throws
        // DirectoryNotFoundException, which is an IOException and is ignored.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheHolderRemovesUnfinishedSavesAndASecondHolderIsRefusedUntilTheFirstLetsGo()
    {
        Directory.CreateDirectory(PrefsDirectory);
        // Two names carry a Guid between the file name and .tmp, the third has none. All three
        // count towards the 3 expected from the clean-up.
        var stale = new[] { "prefs.json." + Guid.NewGuid().ToString("N") + ".tmp", "protected.bin." + Guid.NewGuid().ToString("N") + ".tmp", "prefs.json.tmp" };
        foreach (var name in stale)
        {
            File.WriteAllText(Path.Combine(PrefsDirectory, name), "half a save");
        }

        // Has the same extension but not the name of a save, so a clean-up that matched on .tmp
        // alone would delete it and fail the list below.
        File.WriteAllText(Path.Combine(PrefsDirectory, "notes.tmp"), "not ours");
        using (var first = PrefsFolderLock.TryAcquire(PrefsDirectory))
        {
            Assert.NotNull(first);
            // A refusal is a null result, not an exception, and it applies within one process as
            // well.
            Assert.Null(PrefsFolderLock.TryAcquire(PrefsDirectory));
            Assert.Equal(3, first!.RemoveStaleTemporaryFiles());
        }

        // The lock file stays behind after release, so its presence alone does not mean that the
        // folder is held. GetFiles promises no order, hence the sort.
        Assert.Equal(["notes.tmp", PrefsFolderLock.FileName], Directory.GetFiles(PrefsDirectory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var again = PrefsFolderLock.TryAcquire(PrefsDirectory);
        Assert.NotNull(again);
    }

    [Fact]
    public void AStoreKeepingChangesInMemoryWritesNothing()
    {
        var store = new PreferenceStore(PrefsDirectory);
        store.SetString("a", "first");
        Assert.True(store.Save());
        store.KeepChangesInMemory();
        store.SetString("a", "second");
        // Save still reports success here, so a caller cannot tell from the result that nothing
        // reached the disk.
        Assert.True(store.Save());
        Assert.Equal("second", store.GetString("a"));
        // A new store reads the file, which still has the value from before KeepChangesInMemory,
        // while the old store answers "second" from memory.
        Assert.Equal("first", new PreferenceStore(PrefsDirectory).GetString("a"));
        Assert.Empty(Directory.GetFiles(PrefsDirectory, "*.tmp"));
    }

    [Fact]
    public async Task AnOfflineProcessSendsNothing()
    {
        var sent = 0;
        var client = new EngineWebRequestJsonHttpClient(new HttpMessageInvoker(new CountingHandler(() => sent++)));
        try
        {
            // The gate is static and shared by the whole process. The finally block clears it with
            // null, or later tests would be kept offline too.
            BackendConsentGate.KeepOffline("another game holds the preference folder");
            var response = await client.SendAsync(new JsonHttpRequest("https://vaskdev.localhost:1/auth/v1/signup", "POST", "{}", 15, new Dictionary<string, string>()), CancellationToken.None);
            // The handler below answers 200, so this error has to come from the gate, with the
            // reason given to it as the error text.
            Assert.Equal((JsonHttpResponse.ResultConnectionError, "another game holds the preference folder"), (response.Result, response.SystemError));
            Assert.Equal(0, sent);
        }
        finally
        {
            BackendConsentGate.KeepOffline(null);
        }
    }

    [Fact]
    public void ASecondGameOnTheSameFolderSaysSoInOneLineAndLeavesTheFolderAlone()
    {
        if (!RaylibOffscreen.IsAvailable)
        {
            return; // needs a display for the two windows (run under xvfb-run)
        }

        // The first game must still hold the folder while the second starts and ends, hence the
        // much larger frame count.
        using var first = Game("--frames", "3600");
        Assert.True(WaitUntil(HeldByAnother, TimeSpan.FromSeconds(60)), "the first game never held its preference folder:\n" + string.Join("\n", first.Lines));
        // The first game is up and has written what it writes at start (a few writes in its first frames, which a
        // loaded machine can spread over seconds): the folder has to stay the same for two seconds on end.
        Assert.True(WaitUntil(() => first.Lines.Any(l => l.Contains("[Audio]", StringComparison.Ordinal)), TimeSpan.FromSeconds(60)), string.Join("\n", first.Lines));
        Assert.True(WaitUntilSettled(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(60)), "the first game's folder never settled:\n" + Snapshot());
        var before = Snapshot();
        // Two empty snapshots would also compare equal, so this makes sure that there is something
        // to compare.
        Assert.Contains("prefs.json=", before);

        using var second = Game("--frames", "5");
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), "the second game did not finish");
        var lines = second.Lines.Where(l => l.Contains("Another Vask Krevlin is running", StringComparison.Ordinal)).ToList();
        // Counts the lines instead of looking for one, so a repeated notice fails as well.
        Assert.True(lines.Count == 1, "expected one line saying so:\n" + string.Join("\n", second.Lines));
        Assert.Contains("plays offline", lines[0]);
        Assert.Equal(0, second.ExitCode);
        Assert.True(before == Snapshot(), before + "\n---\n" + Snapshot() + "\n" + string.Join("\n", second.Lines));
        Assert.DoesNotContain(first.Lines, l => l.Contains("Another Vask Krevlin is running", StringComparison.Ordinal));
    }

    private bool HeldByAnother()
    {
        // Probing before the game has made the lock file could take the lock ahead of it, and the
        // game would then find its own folder held.
        if (!File.Exists(Path.Combine(PrefsDirectory, PrefsFolderLock.FileName)))
        {
            return false;
        }

        // If the folder turns out to be free, the probe holds it only until this method returns.
        using var probe = PrefsFolderLock.TryAcquire(PrefsDirectory);
        return probe == null;
    }

    /// <summary>Every file of the folder with its bytes, to see that nothing was written.</summary>
    private string Snapshot() => string.Join("\n", Directory.GetFiles(PrefsDirectory).Order(StringComparer.Ordinal)
        .Where(f => Path.GetFileName(f) != PrefsFolderLock.FileName)
        .Select(f => Path.GetFileName(f) + "=" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    private GameProcess Game(params string[] args) => new(root, args);

    /// <summary>Waits until the folder has not changed for the quiet time, within the limit.</summary>
    private bool WaitUntilSettled(TimeSpan quiet, TimeSpan limit)
    {
        // A file the game is replacing may vanish between the listing and the read: that counts as a change.
        string? TrySnapshot()
        {
            try
            {
                return Snapshot();
            }
            catch (IOException)
            {
                return null;
            }
        }

        var deadline = DateTime.UtcNow + limit;
        var last = TrySnapshot();
        var since = DateTime.UtcNow;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            var now = TrySnapshot();
            // An unreadable folder restarts the quiet time on each round. If the last change is
            // seen at 1.0 s and quiet is 2 s, the result comes at about 3.0 s. A folder without
            // prefs.json never counts as settled, however quiet it is, and runs into the limit.
            if (now == null || now != last)
            {
                last = now;
                since = DateTime.UtcNow;
            }
            else if (DateTime.UtcNow - since >= quiet && now.Contains("prefs.json=", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The limit is checked between rounds, so a slow condition can overrun it.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    private sealed class CountingHandler(Action onSend) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            onSend();
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK));
        }
    }
}
