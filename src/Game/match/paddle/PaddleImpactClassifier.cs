namespace VaskKrevlin.Game.Match;

/// <summary>Sorts a strike by where it landed along the Warden (0 left end, 1 right end).</summary>
public static class PaddleImpactClassifier
{
    public const float DefaultExtremeCapNormalizedWidth = 0.08f;
    public const float DefaultNearCapNormalizedWidth = 0.18f;

    public static PaddleImpactKind Classify(float hitNormalizedX, float extremeCapNormalizedWidth, float nearCapNormalizedWidth)
    {
        var x = float.IsNaN(hitNormalizedX) ? 0.5f : Math.Clamp(hitNormalizedX, 0f, 1f);
        if (x <= extremeCapNormalizedWidth || x >= 1f - extremeCapNormalizedWidth)
        {
            return PaddleImpactKind.ExtremeCap;
        }

        if (x <= nearCapNormalizedWidth || x >= 1f - nearCapNormalizedWidth)
        {
            return PaddleImpactKind.NearCap;
        }

        return PaddleImpactKind.Beam;
    }

    /// <summary>The extreme width within 0..1, the near width between it and 0.5.</summary>
    public static (float Extreme, float Near) ClampWidths(float extreme, float near)
    {
        extreme = Math.Clamp(extreme, 0f, 1f);
        if (near < extreme)
        {
            near = extreme;
        }
        else if (near > 0.5f)
        {
            near = 0.5f;
        }

        return (extreme, near);
    }
}
