namespace VaskKrevlin.Game.Backend;

/// <summary>How the start-up obtained its session.</summary>
public enum AuthSessionResolution : byte
{
    Restored = 0,
    Refreshed = 1,
    CreatedAnonymous = 2,
    ReplacedRejectedSession = 3,
}
