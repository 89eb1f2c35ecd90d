using VaskKrevlin.Core;

namespace VaskKrevlin.Game.Match;

// What the match flow needs of screens and services built elsewhere; each is optional and skipped when unset.

/// <summary>The versus sequence a local match plays before it begins (the matchmaking panel).</summary>
public interface IVersusSequence
{
    /// <summary>Raised when a sequence ends; <see cref="LastCompletedSequence"/> says which.</summary>
    event Action? SequenceComplete;

    /// <summary>The number of the sequence playing or played last.</summary>
    int CurrentSequence { get; }

    int LastCompletedSequence { get; }

    void PlayLocalMatchSequence(PlayerProfileSnapshot localProfile, PlayerProfileSnapshot opponentProfile);
}
