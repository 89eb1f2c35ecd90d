using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace VaskKrevlin.Services;

/// <summary>Files the stand-in keeps in its data folder: its certificate, its generated secret, its mailbox.</summary>
internal static class ServiceFiles
{
    public const string CertificateFileName = "service-cert.pfx";
    public const string PublicCertificateFileName = "service-cert.pem";
    public const string SecretFileName = "jwt-secret";
    public const string DatabaseFileName = "services.db";
    public const string MailboxFileName = "mailbox.txt";
    public const string FirstStartLockFileName = "first-start.lock";

    /// <summary>
    /// Holds the data folder's start lock until disposed, so instances started together create the certificate,
    /// the secret and the database once and the others read them. The lock is the file's exclusive open, which
    /// the system drops with the process.
    /// </summary>
    public static IDisposable LockFirstStart(string directory, TimeSpan timeout)
    {
        var path = Path.Combine(directory, FirstStartLockFileName);
        var deadline = DateTime.UtcNow + timeout;
        for (var wait = 5; ; wait = Math.Min(wait * 2, 100))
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

    /// <summary>
    /// The certificate generated on first start, reused while it is valid for a week more and names every host;
    /// otherwise a new one replaces it.
    /// </summary>
    public static X509Certificate2 LoadOrCreateCertificate(string directory, IReadOnlyCollection<string> hostNames, DateTimeOffset now)
    {
        var pfxPath = Path.Combine(directory, CertificateFileName);
        var pemPath = Path.Combine(directory, PublicCertificateFileName);
        if (File.Exists(pfxPath))
        {
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(pfxPath, null, X509KeyStorageFlags.Exportable);
                if (existing.HasPrivateKey && existing.NotAfter.ToUniversalTime() > now.UtcDateTime.AddDays(7)
                    && hostNames.All(h => existing.MatchesHostname(h)))
                {
                    // Rewritten when missing or not this certificate: the pinned file must match what is served.
                    if (!File.Exists(pemPath) || File.ReadAllText(pemPath) != existing.ExportCertificatePem())
                    {
                        WritePrivate(pemPath, Encoding.ASCII.GetBytes(existing.ExportCertificatePem()), onlyOwner: false);
                    }

                    return existing;
                }

                existing.Dispose();
            }
            catch (CryptographicException)
            {
                // An unreadable certificate is replaced below.
            }
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Vask Krevlin stand-in services", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var host in hostNames)
        {
            if (IPAddress.TryParse(host, out var address))
            {
                names.AddIpAddress(address);
            }
            else
            {
                names.AddDnsName(host);
            }
        }

        if (!hostNames.Contains("127.0.0.1"))
        {
            names.AddIpAddress(IPAddress.Loopback);
        }
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var created = request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(1));
        var pfx = created.Export(X509ContentType.Pkcs12);
        WritePrivate(pfxPath, pfx, onlyOwner: true);
        WritePrivate(pemPath, Encoding.ASCII.GetBytes(created.ExportCertificatePem()), onlyOwner: false);
        return X509CertificateLoader.LoadPkcs12(pfx, null, X509KeyStorageFlags.Exportable);
    }

    /// <summary>The configured secret, or one generated once and kept (owner-only) in the data folder.</summary>
    public static byte[] LoadOrCreateSecret(string directory, string configured)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            return Encoding.UTF8.GetBytes(configured);
        }

        var path = Path.Combine(directory, SecretFileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length >= 43)
            {
                return Encoding.UTF8.GetBytes(stored);
            }
        }

        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        WritePrivate(path, Encoding.UTF8.GetBytes(secret), onlyOwner: true);
        return Encoding.UTF8.GetBytes(secret);
    }

    public static void WritePrivate(string path, byte[] content, bool onlyOwner)
    {
        // A temporary name of its own, so two writers never share one.
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (onlyOwner && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temp, options))
        {
            stream.Write(content);
        }

        File.Move(temp, path, overwrite: true);
    }
}
