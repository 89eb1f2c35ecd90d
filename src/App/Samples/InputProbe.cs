/*
 * Reports input in two ways: events from the action asset go to the log, and the devices' current
 * state goes to an on-screen label. Awake creates the asset, hooks the handlers and synthesises
 * two sounds; OnEnable and OnDisable switch the asset on and off with the component. Update then
 * polls each frame, redrawing the label through ShowState and logging larger pointer moves. The
 * Launch and Ability handlers leave their text in lastAction, which ShowState prints.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Input;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.App.Samples;

internal sealed class InputProbe : Component
{
    private InputActionAsset? asset;
    private AudioSource? speaker;
    private AudioClip? blip;
    private AudioClip? chirp;
    /// <summary>
    /// NaN marks that no pointer position has been logged yet.
    /// </summary>
    private Vector2 lastPointer = new(float.NaN);
    private readonly StringBuilder state = new();
    private string lastAction = "none yet";

    /// <summary>Where the devices' state is written each frame.</summary>
    public TextLabel? StateLabel;

    protected override void Awake()
    {
        speaker = GetComponent<AudioSource>();
        if (speaker != null)
        {
            // The launch blip and the ability chirp are both played on this source, so both go
            // through the SFX group.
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
            lastAction = $"Launch ({c.Control})";
            // The null-conditional call lets the probe run without an AudioSource: input is still
            // logged, only the sound is dropped.
            speaker?.PlayOneShot(blip);
            Log.Info($"[InputSample] Blip one-shots sounding: {speaker?.PlayingOneShotCount}");
        };
        player["AbilityActivation"].Performed += c =>
        {
            Log.Info($"[InputSample] Ability by {c.Control}");
            lastAction = $"Ability ({c.Control})";
            speaker?.PlayOneShot(chirp);
        };
        // The Tap action carries the press; where it happened is read from the separate Position
        // action at that moment.
        player["Tap"].Started += c => Log.Info($"[InputSample] Touch down at {player["Position"].ReadValue<Vector2>()}");
        player["Tap"].Canceled += c => Log.Info($"[InputSample] Touch up after {c.Time - c.StartTime:0.000} s");
    }

    protected override void OnEnable() => asset?.Enable();

    protected override void OnDisable() => asset?.Disable();

    protected override void Update()
    {
        // Comes before the pointer check so the label is refreshed even when the asset has no
        // pointer action.
        ShowState();
        var pointer = asset?.FindAction("Player/PointerPosition");
        if (pointer == null)
        {
            return;
        }

        var p = pointer.ReadValue<Vector2>();
        // Logs only after 40 units of travel from the last logged point, to keep the log readable.
        // The first reading needs the NaN test, because a distance to NaN is NaN and no comparison
        // with it is true.
        if (Vector2.Distance(p, lastPointer) > 40f || float.IsNaN(lastPointer.X))
        {
            lastPointer = p;
            Log.Info($"[InputSample] Pointer at {p.X:0},{p.Y:0} (origin bottom-left)");
        }
    }

    private void ShowState()
    {
        // InputSample assigns the label after adding this component, so it can still be null here.
        if (StateLabel == null)
        {
            return;
        }

        var input = InputSystem.Current;
        // Passed to the formatted appends so that numbers keep a decimal point whatever the
        // system's language.
        var c = CultureInfo.InvariantCulture;
        // One builder is cleared and reused each frame instead of allocating a new one.
        state.Clear();
        state.Append("Input devices\n\n");
        if (input.Keyboard is { } keyboard)
        {
            state.Append("Keyboard: ");
            var any = false;
            foreach (var key in Keyboard.Keys)
            {
                if (keyboard[key])
                {
                    state.Append(key).Append(' ');
                    any = true;
                }
            }

            state.Append(any ? "\n" : "no key held\n");
        }

        if (input.Mouse is { } mouse)
        {
            state.Append(c, $"Mouse: {mouse.Position.X:0},{mouse.Position.Y:0}  left {OnOff(mouse.LeftButton)}  right {OnOff(mouse.RightButton)}\n");
        }

        if (input.Touchscreen is { } touch)
        {
            state.Append(c, $"Touch: {(touch.PrimaryTouch.Pressed ? $"down at {touch.PrimaryTouch.Position.X:0},{touch.PrimaryTouch.Position.Y:0}" : "up")}\n");
        }

        if (input.Gamepads.Count == 0)
        {
            state.Append("Gamepads: none connected\n");
        }

        foreach (var pad in input.Gamepads)
        {
            // Index counts from 0, so the first pad is shown as "Gamepad 1".
            state.Append(c, $"Gamepad {pad.Index + 1}: stick {pad.LeftStick.X:0.00},{pad.LeftStick.Y:0.00}  ");
            var any = false;
            foreach (var button in Enum.GetValues<GamepadButton>())
            {
                if (pad[button])
                {
                    state.Append(button).Append(' ');
                    any = true;
                }
            }

            state.Append(any ? "\n" : "no button held\n");
        }

        if (asset != null)
        {
            // A missing Move action reads as 0, so the line stays in place.
            state.Append(c, $"\nMove {asset.FindAction("Player/Move")?.ReadValue<float>() ?? 0f:0.00}\n");
            state.Append("Last action: ").Append(lastAction).Append('\n');
        }

        StateLabel.Text = state.ToString();
    }

    private static string OnOff(bool value) => value ? "down" : "up";
}
