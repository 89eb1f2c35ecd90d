namespace VaskKrevlin.Core;

public enum NetworkMessageType : byte
{
    None = 0,
    Hello = 1,
    AssignPlayerSlot = 2,
    MatchConfig = 3,
    ReadyState = 4,
    StartMatch = 5,
    PauseState = 6,
    GameOver = 7,
    Disconnect = 8,
    Heartbeat = 9,
    InputSample = 10,
    Snapshot = 11,
    ServerWelcome = 12,
    ServerReject = 13,
    ClientPing = 14,
    ServerPong = 15,
    MatchEvent = 16,
    Connectivity = 17,
}
