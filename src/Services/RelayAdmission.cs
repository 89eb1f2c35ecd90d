namespace VaskKrevlin.Services;

/// <summary>The answer of the relay's admission check for one connection request.</summary>
internal enum RelayAdmission
{
    Admitted,
    UnknownAllocation,
    BadKey,
    BuildMismatch,
}
