namespace VaskKrevlin.Game.Match;

// What the match flow needs of screens and services built elsewhere; each is optional and skipped when unset.

/// <summary>The guided tutorial, aborted when the player leaves for home.</summary>
public interface ITutorialFlow
{
    void AbortTutorial();
}
