namespace VaskKrevlin.Engine.Hosting;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Window";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Resizable { get; set; } = true;

    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int FrameLimit { get; set; }

    /// <summary>Where to save a PNG of the last frame before stopping, if anywhere.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Shown centred while nothing else draws (an empty scene).</summary>
    public string? IdleText { get; set; }

    public float ClearR { get; set; } = 0.05f;
    public float ClearG { get; set; } = 0.06f;
    public float ClearB { get; set; } = 0.12f;
}
