using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.Scenes;

namespace VaskKrevlin.Game.Match;

/// <summary>
/// Keeps the court and what stands beside it in view: the camera shows at least <see cref="minimumHalfHeight"/> up
/// and down, and widens its view on a narrow window until <see cref="minimumHalfWidth"/> fits across, so the mascot in
/// the gutter outside the right wall is never cut off by the window edge.
/// </summary>
public sealed class CourtCameraFit : Component
{
    /// <summary>Half the height the court needs in view, world units.</summary>
    public float minimumHalfHeight = 5.7f;

    /// <summary>Half the width the court, its walls and the mascot beside them need in view, world units.</summary>
    public float minimumHalfWidth = 3.3f;

    protected override void LateUpdate() => Fit(GetComponent<Camera>());

    internal void Fit(Camera? camera)
    {
        if (camera == null || camera.PixelWidth <= 0 || camera.PixelHeight <= 0)
        {
            return;
        }

        camera.OrthographicSize = MathF.Max(minimumHalfHeight, minimumHalfWidth / camera.Aspect);
    }
}
