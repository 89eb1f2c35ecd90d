/*
 * Checks the plain and protected preference stores, and the static facades over them, against real
 * files in a temporary folder. A store holds changes in memory until Save, so the tests write
 * through one instance and prove what is durable by opening another on the same folder. A file
 * that cannot be read must be moved aside with its bytes intact, a warning logged, and the store
 * left usable. The facade tests redirect static state or the environment, so they put it back in
 * finally blocks and run in a collection without parallel neighbours.
 */
using System.Text;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Engine.Tests;

/// <summary>
/// Owns a uniquely named directory from construction to Dispose, so tests running in parallel do
/// not share files.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("vask-prefs-").FullName;

    public string Path { get; }

    /// <summary>
    /// Bare names in ordinal order, so an assertion can compare the folder's files as one array.
    /// </summary>
    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A file still held open can make the delete throw IOException; the leftover directory is
        // accepted, so that cleaning up does not fail a test whose assertions passed.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

// One test here changes the process's VASK_PREFS_DIR, which every new context reads: nothing runs beside it.
[CollectionDefinition("Prefs facade", DisableParallelization = true)]
public sealed class PrefsFacadeCollection
{
}

public class PrefsTests
{
    public static TheoryData<string> StoreKinds => new() { "plain", "protected" };

    /// <summary>
    /// Returns the shared base type, so a test body cannot depend on which store it was given. A
    /// kind other than "plain" opens the protected store.
    /// </summary>
    private static FilePreferenceStoreBase Open(string kind, string dir) =>
        kind == "plain" ? new PreferenceStore(dir) : new ProtectedPreferenceStore(dir);

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Values_survive_a_save_and_reopen(string kind)
    {
        using var temp = new TempFolder();
        var store = Open(kind, temp.Path);
        store.SetInt("count", -42);
        store.SetFloat("volume", 0.1f);
        // JSON has no number literal for NaN, so this value shows that the file format can still
        // carry it. NaN is not equal to itself under ==, hence the IsNaN check after the reopen.
        store.SetFloat("odd", float.NaN);
        store.SetString("name", "Ünïcode \"quoted\"\n");
        store.SetString("empty", "");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = Open(kind, temp.Path);
        Assert.Equal(-42, again.GetInt("count"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("Ünïcode \"quoted\"\n", again.GetString("name"));
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        // A key read as another kind gives the default, like a missing one.
        Assert.Equal(5, again.GetInt("name", 5));
        Assert.Equal("d", again.GetString("count", "d"));
        Assert.DoesNotContain(temp.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Writes_are_not_durable_until_saved(string kind)
    {
        using var temp = new TempFolder();
        var store = Open(kind, temp.Path);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        // Neither the overwrite nor the wipe is followed by Save, so the reopened store must still
        // see 1.
        store.DeleteAll();

        var reopened = Open(kind, temp.Path);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void Save_replaces_the_file_through_a_rename_and_a_stale_temp_file_does_no_harm()
    {
        using var temp = new TempFolder();
        var store = new PreferenceStore(temp.Path);
        store.SetString("k", "first");
        store.Save();

        // What a crash in the middle of a save leaves behind: a half-written temp file.
        File.WriteAllText(store.FilePath + ".tmp", "{ \"version\": 1, \"val");
        Assert.Equal("first", new PreferenceStore(temp.Path).GetString("k"));

        store.SetString("k", "second");
        Assert.True(store.Save());
        Assert.Equal("second", new PreferenceStore(temp.Path).GetString("k"));
        // The whole listing is compared, so a stale temp file that outlived the second save would
        // fail here.
        Assert.Equal(new[] { "prefs.json" }, temp.Files());
    }

    /// <summary>
    /// The cases are broken JSON, a version the store does not accept, a value of a kind it does
    /// not accept, and control characters in place of JSON.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("{\"version\": 99, \"values\": {}}")]
    [InlineData("{\"version\": 1, \"values\": {\"k\": {\"bool\": true}}}")]
    [InlineData("\u0000\u0001binary")]
    public void An_unreadable_file_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        using var temp = new TempFolder();
        var path = System.IO.Path.Combine(temp.Path, PrefsLocation.PrefsFileName);
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(path, bytes);

        using var log = Log.Capture();
        var store = new PreferenceStore(temp.Path);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(path));
        // Exactly one file is left, so the content was moved rather than copied, and opening alone
        // does not write a new prefs.json.
        var aside = Assert.Single(temp.Files());
        Assert.StartsWith("prefs.json.unreadable-", aside, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(System.IO.Path.Combine(temp.Path, aside)));
        Assert.True(log.Contains(LogLevel.Warning, aside));

        // The store goes on working, and the kept bytes survive the next save.
        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferenceStore(temp.Path).GetInt("fresh"));
        Assert.Equal(bytes, File.ReadAllBytes(System.IO.Path.Combine(temp.Path, aside)));
    }

    [Fact]
    public void The_protected_store_keeps_secrets_out_of_the_clear_with_an_owner_only_key()
    {
        using var temp = new TempFolder();
        var store = new ProtectedPreferenceStore(temp.Path);
        store.SetString("session", "refresh-token-SECRET");
        Assert.True(store.Save());

        // UTF-8 decoding replaces invalid bytes instead of throwing, so the sealed file can be
        // searched as text; a secret written in the clear would still be found.
        var onDisk = File.ReadAllBytes(store.FilePath);
        Assert.DoesNotContain("SECRET", Encoding.UTF8.GetString(onDisk), StringComparison.Ordinal);
        Assert.True(File.Exists(store.KeyFilePath));
        // File.GetUnixFileMode throws on Windows, so the check for mode 600 runs only on other
        // systems.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyFilePath));
        }

        Assert.Equal("refresh-token-SECRET", new ProtectedPreferenceStore(temp.Path).GetString("session"));
    }

    /// <summary>
    /// Each case breaks the pair of sealed file and key in a different place: the data itself, or
    /// the key's presence, content or length.
    /// </summary>
    [Theory]
    [InlineData("tamper")]
    [InlineData("lost key")]
    [InlineData("other key")]
    [InlineData("short key")]
    public void A_protected_file_that_cannot_be_opened_is_kept_and_the_store_starts_empty(string damage)
    {
        using var temp = new TempFolder();
        var store = new ProtectedPreferenceStore(temp.Path);
        store.SetString("session", "token");
        store.Save();
        var sealedBytes = File.ReadAllBytes(store.FilePath);
        switch (damage)
        {
            case "tamper":
                var changed = (byte[])sealedBytes.Clone();
                // One flipped bit in the last byte must be enough for the store to refuse the file
                // rather than return altered data.
                changed[^1] ^= 0x40;
                File.WriteAllBytes(store.FilePath, changed);
                // The file set aside must hold the bytes as they were found, so the expected
                // content follows the change.
                sealedBytes = changed;
                break;
            case "lost key":
                File.Delete(store.KeyFilePath);
                break;
            case "short key":
                File.WriteAllBytes(store.KeyFilePath, new byte[5]);
                break;
            default:
                File.WriteAllBytes(store.KeyFilePath, new byte[32]);
                break;
        }

        using var log = Log.Capture();
        var reopened = new ProtectedPreferenceStore(temp.Path);
        Assert.False(reopened.HasKey("session"));
        Assert.True(log.Contains(LogLevel.Warning, "protected.bin"));
        // The key file may lie in the same folder, so the listing is filtered by prefix instead of
        // expecting one file in all.
        var aside = Assert.Single(temp.Files(), f => f.StartsWith("protected.bin.unreadable-", StringComparison.Ordinal));
        Assert.Equal(sealedBytes, File.ReadAllBytes(System.IO.Path.Combine(temp.Path, aside)));

        // Whatever happened to the key, the store must end up with one that a later instance can
        // also use, or this value could not be read back.
        reopened.SetString("session", "new");
        Assert.True(reopened.Save());
        Assert.Equal("new", new ProtectedPreferenceStore(temp.Path).GetString("session"));
    }

    [Fact]
    public void Two_processes_opening_a_fresh_protected_store_together_share_one_key_and_keep_their_secrets()
    {
        // Each store stands for a process: both open the empty folder before either has saved.
        using var temp = new TempFolder();
        var first = new ProtectedPreferenceStore(temp.Path);
        var second = new ProtectedPreferenceStore(temp.Path);
        // The saves go first, second, first, so each store writes after the other. Had each kept a
        // key of its own, one of them would leave a file that the stored key does not open.
        first.SetString("session", "first-1");
        Assert.True(first.Save());
        second.SetString("session", "second-1");
        Assert.True(second.Save());
        first.SetString("session", "first-2");
        Assert.True(first.Save());

        // The last save is what a third process reads, and nothing was set aside.
        using var log = Log.Capture();
        Assert.Equal("first-2", new ProtectedPreferenceStore(temp.Path).GetString("session"));
        Assert.DoesNotContain(temp.Files(), f => f.Contains("unreadable", StringComparison.Ordinal));
        Assert.False(log.Contains(LogLevel.Warning, "protected"));
    }

    [Fact]
    public void Saves_racing_from_two_stores_each_land_whole()
    {
        using var temp = new TempFolder();
        var stores = new[] { new ProtectedPreferenceStore(temp.Path), new ProtectedPreferenceStore(temp.Path) };
        // Even rounds use one store and odd rounds the other. The lock makes a set and its save
        // one step within a store, so the race that remains is between the two stores over the
        // same files.
        Parallel.For(0, 40, i =>
        {
            var store = stores[i % 2];
            lock (store)
            {
                store.SetInt("round", i);
                Assert.True(store.Save());
            }
        });

        using var log = Log.Capture();
        var reopened = new ProtectedPreferenceStore(temp.Path);
        // The round that lands last is not fixed, so any from 0 to 39 is right; the default of -1
        // lies outside and would reveal a missing value.
        Assert.InRange(reopened.GetInt("round", -1), 0, 39);
        Assert.DoesNotContain(temp.Files(), f => f.Contains("unreadable", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
    }
}

[Collection("Prefs facade")]
public class PrefsFacadeTests
{
    [Fact]
    public void The_facade_works_over_a_replaceable_folder_and_delete_all_wipes_the_protected_store()
    {
        using var temp = new TempFolder();
        try
        {
            Prefs.UseDirectory(temp.Path);
            Prefs.SetInt("coins", 3);
            Prefs.SetFloat("music", 0.5f);
            Prefs.SetString("name", "Ada");
            ProtectedPrefs.SetString("auth", "token");
            Assert.True(Prefs.Save());
            Assert.True(ProtectedPrefs.Save());

            Prefs.UseDirectory(temp.Path);
            Assert.Equal(3, Prefs.GetInt("coins"));
            Assert.Equal(0.5f, Prefs.GetFloat("music"));
            Assert.Equal("Ada", Prefs.GetString("name"));
            Assert.Equal("token", ProtectedPrefs.GetString("auth"));

            // Wiping through Prefs reaches the protected store as well: "auth" must be gone
            // although ProtectedPrefs is neither told to delete nor saved here.
            Prefs.DeleteAll();
            Prefs.Save();
            Prefs.UseDirectory(temp.Path);
            Assert.False(Prefs.HasKey("coins"));
            Assert.False(ProtectedPrefs.HasKey("auth"));
        }
        finally
        {
            Prefs.Reset();
        }
    }

    [Fact]
    public void The_default_folder_follows_the_environment_variable()
    {
        // A plain context: the test's own points its stores at a folder of its own.
        using var plain = new EngineContext("environment").Enter();
        using var temp = new TempFolder();
        // May be null when the variable was not set; passing null back to SetEnvironmentVariable
        // removes it again.
        var before = Environment.GetEnvironmentVariable(PrefsLocation.DirectoryVariable);
        try
        {
            Environment.SetEnvironmentVariable(PrefsLocation.DirectoryVariable, temp.Path);
            // Reset comes after the variable has changed, so a folder chosen from here on is taken
            // from the new value.
            Prefs.Reset();
            Assert.Equal(temp.Path, PrefsLocation.DefaultDirectory);
            Prefs.SetInt("x", 1);
            Prefs.Save();
            Assert.True(File.Exists(System.IO.Path.Combine(temp.Path, PrefsLocation.PrefsFileName)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(PrefsLocation.DirectoryVariable, before);
            Prefs.Reset();
        }
    }
}
