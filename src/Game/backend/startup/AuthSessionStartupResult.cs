/*
 * Carries the start-up's session, which is never null, together with how it was obtained, so the
 * handshake can report both.
 */
namespace VaskKrevlin.Game.Backend;

public sealed class AuthSessionStartupResult
{
    public AuthSessionStartupResult(AuthSession session, AuthSessionResolution resolution)
    {
        Session = session ?? throw new ArgumentNullException(nameof(session));
        Resolution = resolution;
    }

    public AuthSession Session { get; }

    public AuthSessionResolution Resolution { get; }
}
