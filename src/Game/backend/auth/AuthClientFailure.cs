namespace VaskKrevlin.Game.Backend;

/// <summary>Kinds of failure of the authentication client.</summary>
public enum AuthClientFailure : byte
{
    Network = 0,
    Rejected = 1,
    RateLimited = 2,
    Server = 3,
    InvalidResponse = 4,
}
