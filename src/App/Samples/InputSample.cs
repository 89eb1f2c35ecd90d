using System.Numerics;
using VaskKrevlin.Engine;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Input;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// Reads the game's action asset and logs what the devices do: move, aim, launch, ability, touches and the
/// pointer. Launch plays a synthesised blip through the SFX group, ability a chirp through UI.
/// </summary>
public sealed class InputSample : ISampleScene
{
    public string Name => "input";

    public Scene Build()
    {
        var scene = new Scene("Input sample");
        var go = scene.CreateObject("Input probe");
        go.AddComponent<AudioSource>();
        go.AddComponent<InputProbe>();
        return scene;
    }
}

internal sealed class InputProbe : Component
{
    private InputActionAsset? asset;
    private AudioSource? speaker;
    private AudioClip? blip;
    private AudioClip? chirp;
    private Vector2 lastPointer = new(float.NaN);

    protected override void Awake()
    {
        speaker = GetComponent<AudioSource>();
        if (speaker != null)
        {
            speaker.OutputAudioMixerGroup = AudioMixer.Default.FindGroup("SFX");
        }

        blip = AudioSynth.Sweep("blip", Waveform.Square, 880f, 440f, 0.12f, 0.25f);
        chirp = AudioSynth.Sweep("chirp", Waveform.Triangle, 500f, 1500f, 0.2f, 0.3f);
        asset = Game.Match.PlayerInputList.Create();
        var player = asset.FindMap("Player")!;
        player["Move"].Performed += c => Log.Info($"[InputSample] Move {c.ReadValue<float>():0.00} ({c.Control})");
        player["Move"].Canceled += _ => Log.Info("[InputSample] Move released");
        player["Aim"].Performed += c => Log.Info($"[InputSample] Aim {c.ReadValue<Vector2>()}");
        player["Launch"].Performed += c =>
        {
            Log.Info($"[InputSample] Launch by {c.Control} at {c.Time:0.000} s");
            speaker?.PlayOneShot(blip);
            Log.Info($"[InputSample] Blip one-shots sounding: {speaker?.PlayingOneShotCount}");
        };
        player["AbilityActivation"].Performed += c =>
        {
            Log.Info($"[InputSample] Ability by {c.Control}");
            speaker?.PlayOneShot(chirp);
        };
        player["Tap"].Started += c => Log.Info($"[InputSample] Touch down at {player["Position"].ReadValue<Vector2>()}");
        player["Tap"].Canceled += c => Log.Info($"[InputSample] Touch up after {c.Time - c.StartTime:0.000} s");
    }

    protected override void OnEnable() => asset?.Enable();

    protected override void OnDisable() => asset?.Disable();

    protected override void Update()
    {
        var pointer = asset?.FindAction("Player/PointerPosition");
        if (pointer == null)
        {
            return;
        }

        var p = pointer.ReadValue<Vector2>();
        if (Vector2.Distance(p, lastPointer) > 40f || float.IsNaN(lastPointer.X))
        {
            lastPointer = p;
            Log.Info($"[InputSample] Pointer at {p.X:0},{p.Y:0} (origin bottom-left)");
        }
    }
}
