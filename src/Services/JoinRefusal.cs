/*
 * Outcome of joining by code; only None comes with a grant.
 */
namespace VaskKrevlin.Services;

internal enum JoinRefusal
{
    None,
    RateLimited,
    InvalidCode,
    NotFound,
    WrongType,
    Full,
    AlreadyHost,
}
