namespace VaskKrevlin.Core;

public enum GameType : byte
{
    SingleBall = 0,
    DualBall = 1,
}
