namespace VaskKrevlin.Core;

public enum BallState : byte
{
    /// <summary>The ball harms nothing.</summary>
    Neutral = 0,

    /// <summary>The ball carries its faction's damage.</summary>
    Armed = 1,
}
