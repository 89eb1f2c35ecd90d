namespace VaskKrevlin.Game.Match;

/// <summary>Where the match stands; only the match flow changes it.</summary>
public enum GameState : byte
{
    Home = 0,
    Starting = 1,
    Playing = 2,
    Paused = 3,
    GameOver = 4,
}
