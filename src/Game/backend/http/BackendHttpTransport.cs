using System.Net;
using System.Net.Sockets;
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
