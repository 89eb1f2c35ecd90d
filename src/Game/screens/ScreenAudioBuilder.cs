/*
 * Walks the buttons a scene holds at the time of the call and adds a click hook to those without
 * one, giving it the audio controller and its button. Inactive objects are included because
 * ScreenKit.Chooser leaves its panels switched off.
 */
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;

namespace VaskKrevlin.Game.Screens;

/// <summary>Gives every button of the screens its click sound.</summary>
public static class ScreenAudioBuilder
{
    public static void Attach(Scene scene, SFXAndUIAudioController audio)
    {
        foreach (var button in scene.FindObjectsOfType<Button>(includeInactive: true))
        {
            if (button.GetComponent<UIButtonAudioHook>() == null)
            {
                var hook = button.GameObject.AddComponent<UIButtonAudioHook>();
                hook.audioController = audio;
                hook.button = button;
            }
        }
    }
}
