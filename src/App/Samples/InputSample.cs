using System.Numerics;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// Reads the game's action asset and logs what the devices do: move, aim, launch, ability, touches and the
/// pointer, and shows every device's state on screen. Launch plays a synthesised blip through the SFX group, ability a chirp through UI.
/// </summary>
public sealed class InputSample : ISampleScene
{
    public string Name => "input";

    public Scene Build()
    {
        var scene = new Scene("Input sample");
        var go = scene.CreateObject("Input probe");
        go.AddComponent<AudioSource>();
        var probe = go.AddComponent<InputProbe>();

        var canvas = DefaultControls.CreateCanvas(scene, "Input Canvas");
        var backdrop = DefaultControls.CreateImage(scene, "Backdrop", canvas.Transform, new Color(0.03f, 0.04f, 0.08f), Vector2.Zero);
        backdrop.RectTransform.Stretch();
        var label = DefaultControls.CreateText(scene, "Device State", canvas.Transform, string.Empty, 34f, TextAnchor.UpperLeft);
        label.RectTransform.Stretch();
        label.RectTransform.OffsetMin = new Vector2(40f, 40f);
        label.RectTransform.OffsetMax = new Vector2(-40f, -40f);
        label.RaycastTarget = false;
        probe.StateLabel = label;
        return scene;
    }
}
