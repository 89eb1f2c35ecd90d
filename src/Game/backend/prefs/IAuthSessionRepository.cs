using System.Text.RegularExpressions;
using VaskKrevlin.Engine.Runtime;

namespace VaskKrevlin.Game.Backend;

/// <summary>The saved authentication session.</summary>
public interface IAuthSessionRepository
{
    bool TryLoad(out AuthSession session);

    /// <summary>Saves the device's session; a session saved on purpose also lifts an identity hold.</summary>
    void Save(AuthSession session);

    void Clear();

    /// <summary>
    /// Set when a refresh came back for another user: no new session may be made silently until the player
    /// signs in (a save) or chooses to start as a new guest (<see cref="ReleaseIdentityHold"/>).
    /// </summary>
    bool IsIdentityHeld { get; }

    void HoldIdentity();

    void ReleaseIdentityHold();
}
