namespace VaskKrevlin.Game.Match;

/// <summary>The AI difficulty chosen in the menu.</summary>
public enum AIDifficulty : byte
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
