using VaskKrevlin.Engine.Backends.Raylib;

namespace VaskKrevlin.Engine.Tests;

/// <summary>A test that needs a GL context; skipped when there is no display.</summary>
public sealed class GlFactAttribute : FactAttribute
{
    public GlFactAttribute()
    {
        if (!RaylibOffscreen.IsAvailable)
        {
            Skip = "Needs a display for a GL context (run under xvfb-run).";
        }
    }
}
