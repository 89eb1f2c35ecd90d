namespace VaskKrevlin.Game.Match;

/// <summary>The steps of the guided tutorials; <see cref="FirstTimePrompt"/> belongs to the help screen's offer.</summary>
public enum TutorialStage : byte
{
    None = 0,
    FirstTimePrompt = 1,
    IntroMovement = 2,
    IntroKrevlin = 3,
    IntroDamage = 4,
    IntroEnergy = 5,
    IntroLaunch = 6,
    IntroCrown = 7,
    IntroDone = 8,
    DualIntro = 9,
    Complete = 10,
}
