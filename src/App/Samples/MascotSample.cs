/*
 * Lays out one world mascot and one interface mascot for each ArbiterState value, in two grids
 * three columns wide. Build collects the driver of each mascot in a list while placing them, and
 * with "--pulse" hands that list to a Pulser, which flashes them all once a second.
 */
using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.App.Samples;

/// <summary>
/// The mascot in all nine states side by side: world mascots in the top half, interface mascots in the bottom half,
/// each under its state's name. "--pulse" fires a one-shot flash on every mascot each second.
/// </summary>
public sealed class MascotSample : ISampleScene
{
    public string Name => "mascot";

    public Scene Build()
    {
        DefaultVisualArt.Register();
        var scene = new Scene("Mascot sample");
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 5.55f;
        camera.BackgroundColor = new Color(0.02f, 0.015f, 0.035f);

        var canvas = DefaultControls.CreateCanvas(scene, "Mascots");
        var states = Enum.GetValues<ArbiterState>();
        var drivers = new List<ArbiterMascotDriverBase>();
        for (var i = 0; i < states.Length; i++)
        {
            // Columns run -1, 0, 1 and rows count down from 0: index 4 gives column 0, row 1 and a
            // world height of 4.45 - 1.75 = 2.70.
            var column = i % 3 - 1;
            var row = i / 3;
            var world = new Vector3(column * 2.05f, 4.45f - row * 1.75f, 0f);
            drivers.Add(ArbiterMascotBuilder.BuildWorld(scene, null, world, 0.36f, states[i], "World " + states[i]));
            // Converts world height to canvas units so the caption sits under its world mascot:
            // the camera's half height of 5.55 maps to 960, so 2.70 becomes about 467, less 150 is
            // 317. Changing OrthographicSize means changing the 5.55 here too.
            Label(scene, canvas, states[i].ToString(), new Vector2(column * 360f, world.Y / 5.55f * 960f - 150f));

            var ui = new Vector2(column * 360f, -150f - row * 300f);
            drivers.Add(ArbiterMascotBuilder.BuildInterface(scene, canvas.Transform, ui, 0.42f, states[i], "Interface " + states[i]));
            Label(scene, canvas, states[i].ToString(), ui + new Vector2(0f, -125f));
        }

        if (Application.CommandLineArgs.Contains("--pulse"))
        {
            scene.CreateObject("Pulser").AddComponent<Pulser>().drivers = drivers;
        }

        return scene;
    }

    private static void Label(Scene scene, Canvas canvas, string text, Vector2 position)
    {
        var label = DefaultControls.CreateText(scene, text + " Label", canvas.Transform, text, 28f);
        label.RectTransform.SizeDelta = new Vector2(340f, 40f);
        label.RectTransform.AnchoredPosition = position;
        label.Color = new Color(0.8f, 0.75f, 0.95f);
    }

    private sealed class Pulser : Component
    {
        public List<ArbiterMascotDriverBase> drivers = new();
        private float next = 1f;

        protected override void Update()
        {
            if (Time.TimeSinceStart < next)
            {
                return;
            }

            // Advances from the planned time, not the current one, so the beat does not drift.
            // After a stall it catches up one pulse per frame: with next at 3 and the clock at
            // 5.2, three frames in a row pulse.
            next += 1f;
            foreach (var d in drivers)
            {
                d.Pulse(1f, 1f, 1f, 1f, 1f);
            }
        }
    }
}
