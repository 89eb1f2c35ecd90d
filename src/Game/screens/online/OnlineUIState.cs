namespace VaskKrevlin.Game.Screens;

/// <summary>Which of the five online panels shows.</summary>
public enum OnlineUIState : byte
{
    Hidden = 0,
    SigningIn = 1,
    SessionChoice = 2,
    Hosting = 3,
    Joining = 4,
    Error = 5,
}
