/*
 * Starts the service host from environment variables and command-line arguments, prints how to
 * reach it, then waits for shutdown. The exit code is 1 when the start fails in an expected way
 * and 0 after a normal stop.
 */
using Microsoft.Extensions.Configuration;

namespace VaskKrevlin.Services;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The later source wins, so a command-line argument overrides an environment variable of
        // the same name.
        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();

        // Declared outside the try so that the filter covers only the start; an exception while
        // running is not reported as a failed start.
        StandInHost host;
        try
        {
            var options = StandInOptions.FromConfiguration(configuration);
            host = await StandInHost.StartAsync(options);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[StandInServices] Could not start: {e.Message}");
            return 1;
        }

        // Disposes the host on the way out, also when something inside throws. The wait has to
        // stay within this block, or the host would be disposed right after the messages.
        await using (host)
        {
            var everywhere = host.Options.ListenIPAddress.Equals(System.Net.IPAddress.Any);
            var reach = System.Net.IPAddress.IsLoopback(host.Options.ListenIPAddress) ? " (loopback only)" : everywhere ? " (every address)" : string.Empty;
            Console.WriteLine($"[StandInServices] Listening on https://{host.Options.ListenAddress}:{host.Port}{reach}; players reach it at {host.Options.AdvertisedAddress}.");
            Console.WriteLine($"[StandInServices] supabaseUrl={host.AuthUrl} apiBaseUrl={host.ApiBaseUrl}");
            Console.WriteLine($"[StandInServices] publishableKey={host.Options.PublishableKey} projectRef={host.Options.ProjectRef} projectDomainSuffix={host.Options.ProjectDomainSuffix}");
            Console.WriteLine($"[StandInServices] certificate={host.CertificatePath} sha256={host.Certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256)}");
            Console.WriteLine($"[StandInServices] hosts to map to {host.Options.AdvertisedAddress}: {string.Join(", ", host.HostNames)}");
            Console.WriteLine($"[StandInServices] gameServicesUrl={host.GameServicesUrl} relay=udp://{host.Options.RelayAdvertisedHost}:{host.RelayPort} (plain UDP, not encrypted)");
            Console.WriteLine($"[StandInServices] One-time codes are written to {host.Mailbox.FilePath}");
            Console.WriteLine("[StandInServices] Press Ctrl+C to stop.");
            await host.WaitForShutdownAsync();
        }

        return 0;
    }
}
