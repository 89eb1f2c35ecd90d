namespace VaskKrevlin.Game.Screens;

// What the screens need of the interface audio and the material pulse, built with the match views.

/// <summary>A short flash of a panel material.</summary>
public interface IMaterialPulse
{
    void PlayPulse();
}
