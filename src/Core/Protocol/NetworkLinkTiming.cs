namespace VaskKrevlin.Core;

/// <summary>Timing shared by every UDP link of the game: the direct transport, the relay's members and the relay.</summary>
public static class NetworkLinkTiming
{
    /// <summary>
    /// The library counts a lost ping or answer as a round trip of a whole ping interval and resends reliable
    /// messages at about twice its round trip, so at its default of 1 s a lossy line resends a GameOver only every
    /// 1-2 s; a short interval keeps the resends quick.
    /// </summary>
    public const int PingIntervalMilliseconds = 250;
}
