/*
 * Forwards each screen sound to the method of the same name on the audio controller, so the
 * screens depend only on the IScreenSounds interface and can be given another implementation
 * without being changed.
 */
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>The screens' sounds played by the interface audio controller.</summary>
public sealed class InterfaceScreenSounds(SFXAndUIAudioController audio) : IScreenSounds
{
    public void PlayMatchmakingBegin() => audio.PlayMatchmakingBegin();

    public void PlayMatchmakingCancel() => audio.PlayMatchmakingCancel();

    public void PlayMatchmakingExit() => audio.PlayMatchmakingExit();

    public void PlayMatchFoundClash() => audio.PlayMatchFoundClash();

    public void PlayVictoryStinger() => audio.PlayVictoryStinger();

    public void PlayDefeatStinger() => audio.PlayDefeatStinger();
}
