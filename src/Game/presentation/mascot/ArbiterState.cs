namespace VaskKrevlin.Game.Presentation;

/// <summary>The mascot's mood; each has a visual preset and an arc intensity.</summary>
public enum ArbiterState : byte
{
    Idle = 0,
    Focused = 1,
    Excited = 2,
    MatchStart = 3,
    InMotion = 4,
    Victory = 5,
    Curious = 6,
    Disapproving = 7,
    Enraged = 8,
}

/// <summary>Which half of the mascot a fragment belongs to: it takes that side's colour and spreads that way.</summary>
public enum ArbiterFragmentSide : byte
{
    Left = 0,
    Right = 1,
}
