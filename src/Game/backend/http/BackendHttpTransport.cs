using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>
/// The process's HTTPS facility for backend requests. Certificates are validated as usual; a development
/// environment can additionally name the stand-in services' own certificate and the host names that reach them
/// on this machine. Nothing here ever turns validation off.
/// </summary>
public static class BackendHttpTransport
{
    // Each runtime context has its own trust and invoker: two clients in one process may trust different stand-ins.
    private sealed class State
    {
        public readonly object Gate = new();
        public DevelopmentServiceTrust? DevelopmentTrust;
        public HttpMessageInvoker? Invoker;
    }

    private static State Current => EngineContext.Current.Part(static _ => new State());

    /// <summary>The development trust in force, or null when only the system's trust applies.</summary>
    public static DevelopmentServiceTrust? DevelopmentTrust
    {
        get
        {
            var state = Current;
            lock (state.Gate)
            {
                return state.DevelopmentTrust;
            }
        }
    }

    /// <summary>
    /// Trusts the stand-in's certificate (for its own host names only) and sends the named hosts to the loopback
    /// address. Only a Development environment calls this.
    /// </summary>
    public static void UseDevelopmentTrust(DevelopmentServiceTrust trust)
    {
        ArgumentNullException.ThrowIfNull(trust);
        Replace(trust);
    }

    /// <summary>Back to the system's trust alone.</summary>
    public static void ClearDevelopmentTrust() => Replace(null);

    internal static HttpMessageInvoker Invoker
    {
        get
        {
            var state = Current;
            lock (state.Gate)
            {
                return state.Invoker ??= new HttpMessageInvoker(CreateHandler(state.DevelopmentTrust), disposeHandler: true);
            }
        }
    }

    internal static SocketsHttpHandler CreateHandler(DevelopmentServiceTrust? trust)
    {
        var handler = new SocketsHttpHandler
        {
            // A redirect would carry the body elsewhere; the clients treat a 3xx as an unexpected answer instead.
            AllowAutoRedirect = false,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };

        if (trust != null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => trust.Accepts(certificate, errors);
            handler.ConnectCallback = (context, token) => ConnectAsync(trust, context, token);
        }

        return handler;
    }

    private static async ValueTask<Stream> ConnectAsync(DevelopmentServiceTrust trust, SocketsHttpConnectionContext context, CancellationToken token)
    {
        var endPoint = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (trust.MapsToLoopback(endPoint.Host))
            {
                await socket.ConnectAsync(new IPEndPoint(trust.ServiceAddress, endPoint.Port), token).ConfigureAwait(false);
            }
            else
            {
                await socket.ConnectAsync(endPoint, token).ConfigureAwait(false);
            }

            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static void Replace(DevelopmentServiceTrust? trust)
    {
        var state = Current;
        lock (state.Gate)
        {
            // The old invoker is not disposed: requests in flight finish on it, new ones use the new trust.
            state.DevelopmentTrust = trust;
            state.Invoker = null;
        }
    }
}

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
