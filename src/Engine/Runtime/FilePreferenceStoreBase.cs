/*
 * Holds typed preferences in a dictionary behind one lock, and leaves the on-disk byte format to
 * subclasses through Encode and Decode. Getters and setters touch only memory; Save serializes the
 * dictionary to JSON, encodes it and replaces the file, while Load runs the same path backwards.
 * Each entry is stored with its kind, so a value read as another kind yields the caller's default.
 * A concrete store has to call Load itself, once its Decode is able to work.
 */
using System.Globalization;
using System.Text.Json;

namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// Values kept in memory and written to one file on save. Saving writes a temporary file beside the real
/// one and renames it over, so a crash mid-save leaves the previous file whole. A file that cannot be read
/// is moved aside (never deleted), logged, and the store starts empty.
/// </summary>
public abstract class FilePreferenceStoreBase : IPreferenceStore
{
    /// <summary>
    /// Deserialize accepts only this number, so changing it makes existing files count as
    /// unreadable and Load moves them aside.
    /// </summary>
    private const int FormatVersion = 1;

    /// <summary>
    /// Guards the values dictionary; disk work happens outside it.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    /// <summary>
    /// Only resolves the paths. Loading here would call the subclass's Decode before the subclass's
    /// constructor body had run.
    /// </summary>
    protected FilePreferenceStoreBase(string directory, string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, fileName);
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>A label for log lines ("Prefs", "Protected prefs").</summary>
    protected abstract string Label { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            // The kind must match as well: after SetInt("volume", 7), GetFloat("volume", 0.5f)
            // returns 0.5, not 7.
            return values.TryGetValue(CheckKey(key), out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return values.TryGetValue(CheckKey(key), out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
        }
    }

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(CheckKey(key), out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;
        }
    }

    /// <summary>
    /// Null becomes an empty string, because a JSON null would fail the string check in Deserialize
    /// and make the whole file unreadable.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new PrefValue(PrefKind.String, 0, 0f, value ?? string.Empty));

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(CheckKey(key));
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            values.Remove(CheckKey(key));
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
            {
                // Copied under the lock, so a caller can enumerate the result while other threads
                // change the store.
                return values.Keys.ToArray();
            }
        }
    }

    /// <summary>True once <see cref="KeepChangesInMemory"/> was called: saves write nothing.</summary>
    public bool KeepsChangesInMemory { get; private set; }

    /// <summary>
    /// From now on every change stays in memory and saves write nothing: a game that found its folder held by
    /// another running game must not overwrite that game's files.
    /// </summary>
    public void KeepChangesInMemory() => KeepsChangesInMemory = true;

    public bool Save()
    {
        // Reports success although nothing is written, so callers do not treat the memory-only
        // mode as a failed save.
        if (KeepsChangesInMemory)
        {
            return true;
        }

        // A temporary name of its own: two processes saving at once must not write into one file.
        var temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            byte[] bytes;
            lock (gate)
            {
                // Serializing under the lock gives the file one consistent snapshot; the slower
                // disk write below does not block readers and writers.
                bytes = Encode(Serialize(values));
            }

            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The bytes must reach the disk before the rename, or a power loss could leave the
                // real name pointing at incomplete content.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            // This fixed name differs from the GUID-bearing one used above, so it removes a
            // leftover and not the file just moved.
            TryDelete(FilePath + ".tmp");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error($"[{Label}] Could not save {FilePath}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Reads the file into memory; called once by the concrete store's constructor.</summary>
    protected void Load()
    {
        // A missing file is the normal first run: the store stays empty and nothing is logged.
        if (!File.Exists(FilePath))
        {
            return;
        }

        Dictionary<string, PrefValue> loaded;
        try
        {
            loaded = Deserialize(Decode(File.ReadAllBytes(FilePath)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
                                      or InvalidDataException or System.Security.Cryptography.CryptographicException)
        {
            // Moving the file away frees its name, so the next Save does not replace the
            // unreadable data.
            var aside = MoveAside(FilePath);
            Log.Warning(aside == null
                ? $"[{Label}] {FilePath} is unreadable ({e.Message}) and could not be moved aside; starting empty."
                : $"[{Label}] {FilePath} is unreadable ({e.Message}); kept it as {aside} and started empty.");
            return;
        }

        // Reached only after the whole file was parsed, so a bad file never leaves half of its
        // entries in memory.
        lock (gate)
        {
            values.Clear();
            foreach (var pair in loaded)
            {
                values[pair.Key] = pair.Value;
            }
        }
    }

    /// <summary>Turns the JSON document into the bytes stored on disk.</summary>
    protected abstract byte[] Encode(byte[] json);

    /// <summary>Turns the stored bytes back into the JSON document; throws when they cannot be read.</summary>
    protected abstract byte[] Decode(byte[] stored);

    /// <summary>Renames a file to a free "name.unreadable-TIME" beside it; returns the new path or null.</summary>
    protected static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Attempt 0 uses the plain time stamp, attempt 1 appends "-1", and so on up to "-99"; if
        // all 100 names are taken the result is null.
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var target = attempt == 0 ? $"{path}.unreadable-{stamp}" : $"{path}.unreadable-{stamp}-{attempt}";
            if (File.Exists(target))
            {
                continue;
            }

            try
            {
                // Moves without overwriting, so a target created since the check above raises
                // IOException and the loop goes on to the next name.
                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Lost a race for the name; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Prefs] Could not move {path} aside: {e.Message}");
                return null;
            }
        }

        return null;
    }

    protected static void TryDelete(string path)
    {
        try
        {
            // Deleting a file that does not exist is not an error, so callers need not check
            // first.
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is overwritten by the next save.
        }
    }

    private void Set(string key, PrefValue value)
    {
        lock (gate)
        {
            values[CheckKey(key)] = value;
        }
    }

    private static string CheckKey(string key)
    {
        // Rejects null with ArgumentNullException; an empty key is accepted.
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static byte[] Serialize(Dictionary<string, PrefValue> values)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the remaining JSON into the
        // buffer, which must happen before ToArray.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartObject("values");
            // Sorting by key makes equal contents give the same JSON, whatever order the keys were
            // set in.
            foreach (var pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(pair.Key);
                switch (pair.Value.Kind)
                {
                    case PrefKind.Int:
                        json.WriteNumber("int", pair.Value.Int);
                        break;
                    // This guarded case must come before the plain Float case; WriteNumber throws
                    // on NaN and infinity, which take the text form below.
                    case PrefKind.Float when float.IsFinite(pair.Value.Float):
                        json.WriteNumber("float", pair.Value.Float);
                        break;
                    case PrefKind.Float:
                        // JSON has no NaN or infinity; keep them as text.
                        json.WriteString("float", pair.Value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("string", pair.Value.String);
                        break;
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static Dictionary<string, PrefValue> Deserialize(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        // The checks run left to right, each relying on the one before. A fractional version such
        // as 1.5 makes GetInt32 throw FormatException, which Load handles like a failed check.
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || version.GetInt32() != FormatVersion
            || !root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("not a preference file of a known version");
        }

        var result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"entry \"{entry.Name}\" is not an object");
            }

            // The property name decides the kind, tried in the order int, float, string. An int
            // outside the 32-bit range throws FormatException and so rejects the whole file.
            if (entry.Value.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number)
            {
                result[entry.Name] = new PrefValue(PrefKind.Int, i.GetInt32(), 0f, null);
            }
            else if (entry.Value.TryGetProperty("float", out var f) && f.ValueKind is JsonValueKind.Number or JsonValueKind.String)
            {
                // The text form brings back what Serialize could not write as a number: "NaN"
                // parses to float.NaN.
                var value = f.ValueKind == JsonValueKind.Number
                    ? f.GetSingle()
                    : float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
                result[entry.Name] = new PrefValue(PrefKind.Float, 0, value, null);
            }
            else if (entry.Value.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
            {
                result[entry.Name] = new PrefValue(PrefKind.String, 0, 0f, s.GetString()!);
            }
            else
            {
                // One bad entry fails the entire load instead of being skipped, so the next save
                // cannot silently drop it.
                throw new InvalidDataException($"entry \"{entry.Name}\" has no int, float or string value");
            }
        }

        return result;
    }

    private enum PrefKind : byte
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field matching Kind carries the value; the others hold 0 or null. String is
    /// non-null whenever Kind is String, which GetString relies on.
    /// </summary>
    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String);
}
