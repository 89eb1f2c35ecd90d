using VaskKrevlin.Game.Backend;

namespace VaskKrevlin.Game.Match;

/// <summary>The match flow's player code (its seam over the backend's application state): the signed-in account's, or empty so the flow falls back to the device's id.</summary>
public sealed class AccountPlayerCodeSource : ILocalPlayerCodeSource
{
    private readonly ApplicationStateProvider provider;

    public AccountPlayerCodeSource(ApplicationStateProvider provider) => this.provider = provider;

    public string ResolveDisplayPlayerCode() => AccountPlayerCodeResolver.ResolveDisplayPlayerCode(provider);
}
