namespace VaskKrevlin.Game.Match;

/// <summary>The post-match currency toast (built with the screens).</summary>
public interface IMatchCurrencyGainOverlay
{
    void Play(int currentBalance, int gain);
}
