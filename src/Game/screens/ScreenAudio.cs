/*
 * Passes each screen sound request straight to the interface audio controller given at
 * construction, and fits the buttons of a scene with click hooks that use such a controller.
 * Attach works on the buttons that exist when it runs, so call it after the screens are built; a
 * button created later has no hook until Attach runs again.
 */
using VaskKrevlin.Engine.Scenes;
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

/// <summary>Gives every button of the screens its click sound.</summary>
public static class ScreenAudioBuilder
{
    public static void Attach(Scene scene, SFXAndUIAudioController audio)
    {
        foreach (var button in scene.FindObjectsOfType<Button>(includeInactive: true))
        {
            // A button that already has a hook is skipped, so a second pass adds no double click
            // sound, but that hook also keeps the controller it was first given.
            if (button.GetComponent<UIButtonAudioHook>() == null)
            {
                var hook = button.GameObject.AddComponent<UIButtonAudioHook>();
                hook.audioController = audio;
                hook.button = button;
            }
        }
    }
}
