/*
 * Builds one game object with two audio sources, hands both to the controller it returns and fills
 * in the generated interface clips. Reading MatchSoundLibrary.Ui synthesises those clips if
 * nothing has used them before, so the first call can cost more than later ones.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>Composes the interface sound controller: a one-shot source and the slider hum, both on the UI group.</summary>
public static class MatchAudioBuilder
{
    public static SFXAndUIAudioController BuildInterfaceAudio(Scene scene, Transform? parent)
    {
        var go = new GameObject("Interface Audio");
        var group = AudioMixer.Default.FindGroup("UI");
        var oneShots = go.AddComponent<AudioSource>();
        oneShots.OutputAudioMixerGroup = group;
        var hum = go.AddComponent<AudioSource>();
        hum.OutputAudioMixerGroup = group;
        var controller = go.AddComponent<SFXAndUIAudioController>();
        controller.oneShotSource = oneShots;
        controller.sliderHumSource = hum;
        controller.AssignGeneratedClips(MatchSoundLibrary.Ui);
        // The scene argument is used only without a parent.
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            scene.Add(go);
        }

        return controller;
    }
}
