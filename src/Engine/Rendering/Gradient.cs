namespace VaskKrevlin.Engine;

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour and alpha keys over 0..1, blended linearly; colours may be HDR.</summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    private GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;

    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>Replaces the keys (sorted by time; at least one of each is kept).</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey> alphas)
    {
        var c = colors?.Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray() ?? Array.Empty<GradientColorKey>();
        var a = alphas?.Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray() ?? Array.Empty<GradientAlphaKey>();
        colorKeys = c.Length > 0 ? c : new[] { new GradientColorKey(Color.White, 0f) };
        alphaKeys = a.Length > 0 ? a : new[] { new GradientAlphaKey(1f, 0f) };
    }

    public Color Evaluate(float time)
    {
        var t = float.IsFinite(time) ? Math.Clamp(time, 0f, 1f) : 0f;
        var rgb = EvaluateColor(t);
        return rgb with { A = EvaluateAlpha(t) };
    }

    private Color EvaluateColor(float t)
    {
        if (t <= colorKeys[0].Time)
        {
            return colorKeys[0].Color;
        }

        for (var i = 1; i < colorKeys.Length; i++)
        {
            if (t <= colorKeys[i].Time)
            {
                var a = colorKeys[i - 1];
                var b = colorKeys[i];
                var span = b.Time - a.Time;
                var k = span > 0f ? (t - a.Time) / span : 1f;
                return new Color(a.Color.R + (b.Color.R - a.Color.R) * k, a.Color.G + (b.Color.G - a.Color.G) * k, a.Color.B + (b.Color.B - a.Color.B) * k);
            }
        }

        return colorKeys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        if (t <= alphaKeys[0].Time)
        {
            return alphaKeys[0].Alpha;
        }

        for (var i = 1; i < alphaKeys.Length; i++)
        {
            if (t <= alphaKeys[i].Time)
            {
                var a = alphaKeys[i - 1];
                var b = alphaKeys[i];
                var span = b.Time - a.Time;
                var k = span > 0f ? (t - a.Time) / span : 1f;
                return a.Alpha + (b.Alpha - a.Alpha) * k;
            }
        }

        return alphaKeys[^1].Alpha;
    }
}
