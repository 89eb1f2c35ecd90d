using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// Where the stand-in services of a development machine live: their certificate (public part, PEM or DER file),
/// the host names that lead to them, and the address those names lead to (this machine's loopback address
/// unless another machine of the network runs the services).
/// </summary>
public sealed class DevelopmentServiceTrust
{
    private readonly byte[] certificateData;
    private readonly HashSet<string> loopbackHosts;

    public DevelopmentServiceTrust(X509Certificate2 certificate, IEnumerable<string> loopbackHosts, IPAddress? serviceAddress = null)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        ArgumentNullException.ThrowIfNull(loopbackHosts);
        certificateData = certificate.RawData;
        ServiceAddress = serviceAddress ?? IPAddress.Loopback;
        Thumbprint = certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256);
        this.loopbackHosts = new HashSet<string>(
            loopbackHosts.Where(h => !string.IsNullOrWhiteSpace(h)).Select(h => h.Trim()),
            StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>SHA-256 thumbprint of the trusted certificate.</summary>
    public string Thumbprint { get; }

    public IReadOnlyCollection<string> LoopbackHosts => loopbackHosts;

    /// <summary>The address the named hosts lead to.</summary>
    public IPAddress ServiceAddress { get; }

    /// <summary>Loads the certificate the stand-in wrote into its data folder.</summary>
    public static DevelopmentServiceTrust FromCertificateFile(string certificatePath, IEnumerable<string> loopbackHosts, IPAddress? serviceAddress = null)
    {
        if (string.IsNullOrWhiteSpace(certificatePath))
        {
            throw new ArgumentException("Development certificate path is missing.", nameof(certificatePath));
        }

        using var certificate = X509CertificateLoader.LoadCertificateFromFile(certificatePath);
        return new DevelopmentServiceTrust(certificate, loopbackHosts, serviceAddress);
    }

    public bool MapsToLoopback(string host) => loopbackHosts.Contains(host);

    /// <summary>
    /// The system's verdict stands when it is positive. Otherwise only the named certificate itself is accepted,
    /// and only when the one problem was that no public authority issued it (the host name must still match).
    /// </summary>
    internal bool Accepts(X509Certificate? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || presented == null)
        {
            return false;
        }

        return presented.GetRawCertData().AsSpan().SequenceEqual(certificateData);
    }
}
