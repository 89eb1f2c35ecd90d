/*
 * Lets the provider run a built or substituted handshake through one cancellable call.
 */
namespace VaskKrevlin.Game.Backend;

public interface IStartupHandshake
{
    Task<StartupHandshakeResult> ExecuteAsync(CancellationToken cancellationToken);
}
