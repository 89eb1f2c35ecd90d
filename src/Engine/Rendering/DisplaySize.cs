namespace VaskKrevlin.Engine.Rendering;

/// <summary>The window and display size of one runtime context; <see cref="Screen"/> reads the current one.</summary>
public sealed class DisplaySize
{
    /// <summary>Window width in pixels (a portrait default headless).</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    /// <summary>The display's own resolution (the monitor the window is on); 0 when unknown (headless).</summary>
    public int DisplayWidth { get; set; }

    public int DisplayHeight { get; set; }
}
