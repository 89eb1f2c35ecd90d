using System.Text.Json.Serialization;
using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Online;

public readonly struct HeartbeatResult
{
    private HeartbeatResult(bool success, string? message, ServerSessionConfig[] assignedSessions)
    {
        Success = success;
        Message = message ?? string.Empty;
        AssignedSessions = assignedSessions;
    }

    public bool Success { get; }

    public string Message { get; }

    public ServerSessionConfig[] AssignedSessions { get; }

    public static HeartbeatResult Succeeded(HeartbeatResponse? response)
    {
        var entries = response?.assignedSessions ?? Array.Empty<AssignedSessionResponse?>();
        var sessions = new ServerSessionConfig[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            sessions[i] = entries[i]?.ToSessionConfig() ?? default;
        }

        return new HeartbeatResult(true, string.Empty, sessions);
    }

    public static HeartbeatResult Failed(string message) => new(false, message, Array.Empty<ServerSessionConfig>());
}
