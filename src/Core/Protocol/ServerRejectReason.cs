/*
 * Byte codes for why a server refuses a client; the default value, zero, means no rejection.
 */
namespace VaskKrevlin.Core;

public enum ServerRejectReason : byte
{
    None = 0,
    InvalidProtocolVersion = 1,
    InvalidBuildVersion = 2,
    UnknownSession = 3,
    InvalidPlayerToken = 4,
    SessionFull = 5,
    SessionAlreadyStarted = 6,
    DuplicatePlayer = 7,
    ServerAtCapacity = 8,
    UnapprovedConnection = 9,
    NoActiveSession = 10,
}
