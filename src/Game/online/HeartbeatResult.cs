/*
 * Carries the outcome of a server heartbeat: Succeeded turns the backend's answer into session
 * configs, and Failed pairs a message with an empty session array. The private constructor leaves
 * these two factories as the way to build a filled-in result.
 */
using System.Text.Json.Serialization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

public readonly struct HeartbeatResult
{
    private HeartbeatResult(bool success, string? message, ServerSessionConfig[] assignedSessions, bool unauthorized = false)
    {
        Success = success;
        Message = message ?? string.Empty;
        AssignedSessions = assignedSessions;
        Unauthorized = unauthorized;
    }

    public bool Success { get; }

    public string Message { get; }

    /// <summary>The backend no longer knows this server's runtime token (401): it has to register again.</summary>
    public bool Unauthorized { get; }

    public ServerSessionConfig[] AssignedSessions { get; }

    public static HeartbeatResult Succeeded(HeartbeatResponse? response)
    {
        // A missing answer or a missing list counts as no assigned sessions.
        var entries = response?.assignedSessions ?? Array.Empty<AssignedSessionResponse?>();
        var sessions = new ServerSessionConfig[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            // A null entry becomes a default config instead of being dropped, so indexes still
            // match the answer's.
            sessions[i] = entries[i]?.ToSessionConfig() ?? default;
        }

        return new HeartbeatResult(true, string.Empty, sessions);
    }

    public static HeartbeatResult Failed(string message, bool unauthorized = false) => new(false, message, Array.Empty<ServerSessionConfig>(), unauthorized);
}
