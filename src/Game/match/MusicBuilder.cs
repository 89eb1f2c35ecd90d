/*
 * Builds a ready-wired MusicController; asking for the five clips here renders those not yet
 * rendered, so the first build bears that cost.
 */
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>Builds the music object: two looping sources on the BGM group and the five generated tracks.</summary>
public static class MusicBuilder
{
    public static MusicController Build(Scene scene, Transform? parent = null)
    {
        var go = scene.CreateObject("Music", parent);
        var bgm = AudioMixer.Default.FindGroup("BGM");
        var first = go.AddComponent<AudioSource>();
        var second = go.AddComponent<AudioSource>();
        // Both sources get the same settings because they swap roles after a cross-fade; a
        // difference between them would be heard on every second track.
        foreach (var source in new[] { first, second })
        {
            source.OutputAudioMixerGroup = bgm;
            source.Loop = true;
        }

        var music = go.AddComponent<MusicController>();
        music.bgmSource = first;
        music.bgmFadeSource = second;
        music.menuBgmClip = MusicTracks.Menu();
        music.matchmakingBgmClip = MusicTracks.Matchmaking();
        music.battleBgmClip = MusicTracks.Battle();
        music.winBgmClip = MusicTracks.Win();
        music.loseBgmClip = MusicTracks.Lose();
        return music;
    }
}
