namespace VaskKrevlin.Game.Backend;

/// <summary>Kinds of failure of the account, account-access and content clients.</summary>
public enum AccountClientFailure : byte
{
    Network = 0,
    Unauthorized = 1,
    RateLimited = 2,
    Rejected = 3,
    Server = 4,
    InvalidResponse = 5,
}
