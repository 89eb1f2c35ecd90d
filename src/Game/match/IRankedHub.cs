namespace VaskKrevlin.Game.Match;

// What the match flow needs of screens and services built elsewhere; each is optional and skipped when unset.

/// <summary>The ranked hub.</summary>
public interface IRankedHub
{
    void OpenHub();
}
