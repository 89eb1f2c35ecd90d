namespace VaskKrevlin.Game.Online;

/// <summary>A hosted multiplayer session this device created or joined.</summary>
public interface IHostedSession
{
    string Id { get; }

    string Code { get; }

    /// <summary>This device's player in the session; may be blank.</summary>
    string CurrentPlayerId { get; }

    bool IsHost { get; }

    Task DeleteAsync();

    Task LeaveAsync();
}
