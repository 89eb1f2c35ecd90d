namespace VaskKrevlin.Game.Match;

/// <summary>What the game manager needs of the title screen.</summary>
public interface IStartupScreen
{
    void ShowStartupScreen();
}
