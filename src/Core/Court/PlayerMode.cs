namespace VaskKrevlin.Core;

public enum PlayerMode : byte
{
    PvAI = 0,
    LocalPvP = 1,
    OnlinePvP = 2,
}
