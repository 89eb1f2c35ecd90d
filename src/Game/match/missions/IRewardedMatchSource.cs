namespace VaskKrevlin.Game.Match;

/// <summary>Tells whether the online match that is starting is one the backend rewards (a matchmade ranked match).</summary>
public interface IRewardedMatchSource
{
    bool IsBackendRewardedMatch { get; }
}
