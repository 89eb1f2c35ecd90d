/*
 * Assembles the settings panel in code and returns the PlayerSettingsController that drives it.
 * Build puts the controller on the canvas, lays the rows out from top to bottom, and stores the
 * sliders, switches and drop-down in the controller's fields as it creates them. Slider and Switch
 * each make one row, with Label for the caption, and attach the helper components for sound or for
 * the value readout. The panel root is switched off last, once the rows exist and Close is wired
 * to CloseSettingsPanel.
 */
using System.Numerics;
using VaskKrevlin.Engine.Audio;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Match;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>
/// Builds the settings screen over the home menu: four volume sliders with their readouts and the hum, seven
/// switches and the graphics drop-down. The controller sits on the always-active canvas so it applies the saved
/// settings at start even while its panel is closed.
/// </summary>
public static class SettingsScreenBuilder
{
    public const int SortingOrder = 17;

    /// <summary>
    /// A null interfaceAudio is accepted and handed unchecked to the hum and click helpers; a null
    /// mixer is replaced by AudioMixer.Default.
    /// </summary>
    public static PlayerSettingsController Build(Scene scene, SFXAndUIAudioController? interfaceAudio, AudioMixer? mixer = null)
    {
        var canvas = ScreenKit.Screen(scene, "Settings", SortingOrder);
        var settings = canvas.GameObject.AddComponent<PlayerSettingsController>();
        settings.gameAudioMixer = mixer ?? AudioMixer.Default;

        var root = DefaultControls.CreateObject(scene, "Settings Panel", canvas.Transform);
        root.Rect().Stretch();
        ScreenKit.Fill(scene, "Dim", root.Transform, ScreenKit.Dim);
        var body = ScreenKit.GlassPanel(scene, "Panel", root.Transform, new Vector2(980f, 1760f), Vector2.Zero).Transform;
        // The glass mask is stretched over the tall panel, so its frame runs about 100 units deep at the top and
        // bottom: the title and Close sit inside it.
        ScreenKit.Text(scene, "Title", body, "Settings", 64f, new Vector2(0f, 700f), new Vector2(700f, 90f), bold: true);
        settings.settingsPanel = root;

        // Running centre height of the rows. Passing "y -= 105f" lowers y first and hands over the
        // new value, so the sliders land at 600, 495, 390 and 285, and an extra row moves whatever
        // follows it.
        var y = 600f;
        settings.masterVolumeSlider = Slider(scene, body, "Master", y, interfaceAudio);
        settings.bgmVolumeSlider = Slider(scene, body, "Music", y -= 105f, interfaceAudio);
        settings.sfxVolumeSlider = Slider(scene, body, "Effects", y -= 105f, interfaceAudio);
        settings.uiVolumeSlider = Slider(scene, body, "UI", y -= 105f, interfaceAudio);

        // A wider gap separates the groups: 285 - 130 puts the first switch at 155, and six steps
        // of 92 bring the last to -397. The drop-down then sits at -517, still above Close at
        // -700.
        y -= 130f;
        settings.connectivityToggle = Switch(scene, body, "Connectivity display", y, interfaceAudio);
        settings.vfxToggle = Switch(scene, body, "Visual effects", y -= 92f, interfaceAudio);
        settings.electricityToggle = Switch(scene, body, "Electric arcs", y -= 92f, interfaceAudio);
        settings.damageUiToggle = Switch(scene, body, "Damage numbers", y -= 92f, interfaceAudio);
        settings.ballTrailToggle = Switch(scene, body, "Ball trails", y -= 92f, interfaceAudio);
        settings.particlesToggle = Switch(scene, body, "Particles", y -= 92f, interfaceAudio);
        settings.autoClaimMissionsToggle = Switch(scene, body, "Auto-claim missions", y -= 92f, interfaceAudio);

        y -= 120f;
        Label(scene, body, "Graphics", y);
        var dropdown = DefaultControls.CreateDropdown(scene, "Graphics Preset", body, new Vector2(420f, 90f), PlayerSettingsController.GraphicsPresetLabels, ScreenKit.Theme);
        dropdown.RectTransform.AnchoredPosition = new Vector2(190f, y);
        settings.graphicsPresetDropdown = dropdown;

        ScreenKit.Button(scene, "Close", body, "Close", new Vector2(360f, 100f), new Vector2(0f, -700f), settings.CloseSettingsPanel,
            ScreenKit.Quiet);
        root.SetActive(false);
        return settings;
    }

    // Labels start at one left edge whatever their width.
    private static TextLabel Label(Scene scene, Transform parent, string text, float y, float width = 400f)
    {
        var label = DefaultControls.CreateText(scene, text + " Label", parent, text, 40f, TextAnchor.MiddleLeft, ScreenKit.Theme);
        label.RectTransform.SizeDelta = new Vector2(width, 80f);
        // The position is that of the box centre, so half the width is added to the left edge at
        // -410: a width of 400 gives -210, and 560 gives -130.
        label.RectTransform.AnchoredPosition = new Vector2(-410f + width / 2f, y);
        // In a slider row the caption box ends at -10 while the slider begins at -90, so the
        // caption must not take pointer input over that overlap.
        label.RaycastTarget = false;
        return label;
    }

    private static Slider Slider(Scene scene, Transform parent, string name, float y, SFXAndUIAudioController? audio)
    {
        Label(scene, parent, name, y);
        var slider = DefaultControls.CreateSlider(scene, name + " Volume", parent, new Vector2(400f, 70f), ScreenKit.Theme);
        slider.RectTransform.AnchoredPosition = new Vector2(110f, y);
        var hum = slider.GameObject.AddComponent<UISliderHumHandler>();
        hum.audioController = audio;
        hum.slider = slider;
        var readout = ScreenKit.Text(scene, name + " Value", parent, string.Empty, 36f, new Vector2(370f, y), new Vector2(90f, 70f));
        // SliderValueReadout.Refresh returns while either field is null, so assigning them after
        // the component is added is harmless; the text appears at the next LateUpdate or enable.
        var shown = slider.GameObject.AddComponent<SliderValueReadout>();
        shown.slider = slider;
        shown.label = readout;
        return slider;
    }

    private static UICustomToggle Switch(Scene scene, Transform parent, string name, float y, SFXAndUIAudioController? audio)
    {
        Label(scene, parent, name, y, 560f);
        var track = DefaultControls.CreateImage(scene, name + " Switch", parent, new Color(0.13f, 0.15f, 0.24f, 1f), new Vector2(140f, 64f), 32f);
        track.RectTransform.AnchoredPosition = new Vector2(330f, y);
        var fill = DefaultControls.CreateImage(scene, "Fill", track.Transform, ScreenKit.Theme.Accent, Vector2.Zero, 32f);
        fill.RectTransform.Stretch();
        fill.RaycastTarget = false;
        var handle = DefaultControls.CreateImage(scene, "Handle", track.Transform, ScreenKit.Theme.Text, new Vector2(52f, 52f), 26f);
        handle.RaycastTarget = false;
        // The switch is not a selectable itself; this lets Tab, arrows and a gamepad reach it and send it Enter.
        track.GameObject.AddComponent<Selectable>();
        var toggle = track.GameObject.AddComponent<UICustomToggle>();
        // Called after Fill and Handle have been created under the track, so there are children to
        // resolve.
        toggle.ResolveDefaultChildren();
        // The 52-wide handle moved 38 from the centre ends at 64 of the track's half width of 70,
        // which leaves the same margin of 6 as above and below it.
        toggle.offHandlePosition = new Vector2(-38f, 0f);
        toggle.onHandlePosition = new Vector2(38f, 0f);
        toggle.isOn = true;
        toggle.ValidateSettings();
        var click = track.GameObject.AddComponent<UIToggleAudioHook>();
        click.audioController = audio;
        click.toggle = toggle;
        return toggle;
    }
}
