namespace VaskKrevlin.Game.Match;

// What the match flow needs of screens and services built elsewhere; each is optional and skipped when unset.

/// <summary>The signed-in account's display player code; empty when there is none.</summary>
public interface ILocalPlayerCodeSource
{
    string ResolveDisplayPlayerCode();
}
