using System.Globalization;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Game.Screens;

/// <summary>Shows a slider's value with one decimal, whether the player or the settings moved it.</summary>
public sealed class SliderValueReadout : Component
{
    public Slider? slider;
    public TextLabel? label;
    private float shown = float.NaN;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (slider == null || label == null || slider.Value.Equals(shown))
        {
            return;
        }

        shown = slider.Value;
        label.Text = shown.ToString("0.0", CultureInfo.InvariantCulture);
    }
}
