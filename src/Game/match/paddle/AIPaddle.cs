using VaskKrevlin.Game.Session;

namespace VaskKrevlin.Game.Match;

/// <summary>The bot's Warden; the bot itself plays inside the simulation.</summary>
public sealed class AIPaddle : Paddle
{
    /// <summary>Stored for the match flow; the bot reads its difficulty from the session, not from here.</summary>
    public AIDifficulty difficulty = AIDifficulty.Normal;

    public void SetDifficulty(AIDifficulty updatedDifficulty) => difficulty = updatedDifficulty;

    public void Init(Ball? ballReference, IMatchManager? manager) => Init();

    public override void Deinit() => base.Deinit();

    /// <summary>The tutorial's fallout avoidance runs in the simulation; the view has nothing to do.</summary>
    public void BeginTutorialFalloutAvoidance(float leftTargetX, float rightTargetX, float leftWallX, float rightWallX)
    {
    }

    public void EndTutorialFalloutAvoidance()
    {
    }
}
