using System.Numerics;
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Tests.UI;

/// <summary>A scene with one overlay canvas at the reference size, an event system and scripted input.</summary>
internal sealed class UiTestKit
{
    public UiTestKit(float width = 1080f, float height = 1920f)
    {
        Scene = new Scene("UI test");
        Ui = UiSystem.For(Scene);
        Ui.ScreenSize = new Vector2(width, height);
        Input = new VirtualUiInput();
        Ui.Input = Input;
        Canvas = DefaultControls.CreateCanvas(Scene);
        Events = Scene.FindObjectOfType<EventSystem>()!;
        Ui.UpdateLayout();
    }

    public Scene Scene { get; }

    public UiSystem Ui { get; }

    public VirtualUiInput Input { get; }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public Transform Root => Canvas.Transform;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Step(1f / 60f);
        }
    }

    /// <summary>A box at a position given in canvas units from the canvas centre.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        var image = DefaultControls.CreateImage(Scene, name, parent ?? Root, Color.White, size);
        image.RectTransform.AnchoredPosition = center;
        return image;
    }

    /// <summary>Screen pixel (y down) of a point given in canvas units from the canvas centre (y up).</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint)
    {
        Ui.UpdateLayout();
        var scale = Canvas.ScaleFactor;
        return new Vector2(Ui.ScreenSize.X / 2f + canvasPoint.X * scale, Ui.ScreenSize.Y / 2f - canvasPoint.Y * scale);
    }

    public void Click(Vector2 canvasPoint)
    {
        var p = ScreenOf(canvasPoint);
        Input.PointerPosition = p;
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    /// <summary>The box's screen rectangle (x, y, w, h; y down).</summary>
    public ScreenRect ScreenRectOf(RectTransform rect)
    {
        Ui.UpdateLayout();
        return Ui.ScreenBounds(rect);
    }
}
