namespace VaskKrevlin.Game.Screens;

// What the screens need of the interface audio and the material pulse, built with the match views.

/// <summary>The one-shot interface sounds the screens play.</summary>
public interface IScreenSounds
{
    void PlayMatchmakingBegin();

    void PlayMatchmakingCancel();

    void PlayMatchmakingExit();

    void PlayMatchFoundClash();

    void PlayVictoryStinger();

    void PlayDefeatStinger();
}
