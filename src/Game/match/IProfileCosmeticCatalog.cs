namespace VaskKrevlin.Game.Match;

/// <summary>What the local profile helpers need of the profile-cosmetic library: its fallbacks and what it holds.</summary>
public interface IProfileCosmeticCatalog
{
    /// <summary>False once the host runtime has destroyed the library.</summary>
    bool IsAlive { get; }

    string GetFallbackIconId();

    string GetFallbackBorderId();

    bool ContainsIcon(string? iconId);

    bool ContainsBorder(string? borderId);
}
