using System.Security.Cryptography;

namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// The store for secrets (session and refresh tokens): the same JSON document as the plain store,
/// sealed with AES-256-GCM under a random key kept in a separate key file that only the owner may read
/// (mode 0600 on Unix; on Windows the file inherits the user profile's owner-only access).
/// </summary>
/// <remarks>
/// What this protects against, honestly: someone reading the prefs folder casually, a copied backup or
/// sync of the data file without its key, a support log or screenshot of the file, and tampering (GCM
/// refuses a modified file). It does NOT protect against anything running with this user's rights: such a
/// program can read the key file as easily as we can. There is no OS keystore behind it.
/// </remarks>
public sealed class ProtectedPreferenceStore : FilePreferenceStoreBase
{
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "VKP1"u8.ToArray();

    private readonly string keyPath;
    private byte[]? key;

    public ProtectedPreferenceStore(string directory, string fileName = PrefsLocation.ProtectedFileName, string keyFileName = PrefsLocation.KeyFileName)
        : base(directory, fileName)
    {
        keyPath = Path.Combine(Directory, keyFileName);

        // The file is looked for before the key: a key is always on disk before any file sealed with it, so a
        // file seen first and a key missing after means the key is truly gone, not still being made by another process.
        var sealedFileExists = File.Exists(FilePath);
        key = ReadKey();
        if (key == null && sealedFileExists)
        {
            // Sealed data without its key can never be opened again; keep it aside rather than overwrite it.
            var aside = MoveAside(FilePath);
            Log.Warning($"[Protected prefs] {FilePath} has no usable key; kept it as {aside ?? "(could not move)"} and started empty.");
        }

        Load();
    }

    public string KeyFilePath => keyPath;

    protected override string Label => "Protected prefs";

    protected override byte[] Encode(byte[] json)
    {
        var k = key ??= CreateKey();
        var output = new byte[Magic.Length + NonceSize + TagSize + json.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        var tag = output.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = output.AsSpan(Magic.Length + NonceSize + TagSize);
        using var aes = new AesGcm(k, TagSize);
        aes.Encrypt(nonce, json, cipher, tag, Magic);
        CryptographicOperations.ZeroMemory(json);
        return output;
    }

    protected override byte[] Decode(byte[] stored)
    {
        if (key == null)
        {
            throw new CryptographicException("no key");
        }

        if (stored.Length < Magic.Length + NonceSize + TagSize || !stored.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a protected preference file");
        }

        var nonce = stored.AsSpan(Magic.Length, NonceSize);
        var tag = stored.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = stored.AsSpan(Magic.Length + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(nonce, cipher, tag, plain, Magic);
        return plain;
    }

    private byte[]? ReadKey()
    {
        if (!File.Exists(keyPath))
        {
            return null;
        }

        try
        {
            var bytes = File.ReadAllBytes(keyPath);
            if (bytes.Length != KeySize)
            {
                var aside = MoveAside(keyPath);
                Log.Warning($"[Protected prefs] {keyPath} is not a key; kept it as {aside ?? "(could not move)"}.");
                return null;
            }

            RestrictToOwner(keyPath);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Protected prefs] Could not read {keyPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The folder's key, made once: under the key lock, a key another process has made meanwhile is taken as it
    /// is (setting it aside would orphan that process's file), and only a missing or broken one is replaced.
    /// </summary>
    private byte[] CreateKey()
    {
        System.IO.Directory.CreateDirectory(Directory);
        using var keyLock = LockKey();
        if (ReadKey() is { } existing)
        {
            return existing;
        }

        if (File.Exists(keyPath) && MoveAside(keyPath) == null)
        {
            // An old key we could not use may still open a file kept aside; never overwrite it.
            throw new IOException($"{keyPath} is in the way and could not be moved aside.");
        }

        var bytes = RandomNumberGenerator.GetBytes(KeySize);
        var temp = $"{keyPath}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        RestrictToOwner(temp);
        File.Move(temp, keyPath, overwrite: false);
        return bytes;
    }

    /// <summary>The key lock: an exclusive open of a file beside the key, which the system drops with the process.</summary>
    private FileStream LockKey()
    {
        var path = keyPath + ".lock";
        var deadline = DateTime.UtcNow.AddSeconds(10);
        for (var wait = 2; ; wait = Math.Min(wait * 2, 50))
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(wait);
            }
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
