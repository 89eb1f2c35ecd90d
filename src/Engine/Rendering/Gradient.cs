namespace VaskKrevlin.Engine.Rendering;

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

    /// <summary>
    /// Replaces the keys from spans, reusing the key arrays when the counts stay the same, so a gradient that is
    /// rebuilt every frame allocates nothing. Keys are sorted by time; non-finite times are dropped.
    /// </summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colors, ReadOnlySpan<GradientAlphaKey> alphas)
    {
        colorKeys = Fill(colorKeys, colors, static k => k.Time, new GradientColorKey(Color.White, 0f));
        alphaKeys = Fill(alphaKeys, alphas, static k => k.Time, new GradientAlphaKey(1f, 0f));
    }

    private static T[] Fill<T>(T[] current, ReadOnlySpan<T> source, Func<T, float> timeOf, T fallback)
    {
        var finite = 0;
        foreach (var k in source)
        {
            if (float.IsFinite(timeOf(k)))
            {
                finite++;
            }
        }

        if (finite == 0)
        {
            return current.Length == 1 ? Assign(current, fallback) : new[] { fallback };
        }

        var target = current.Length == finite ? current : new T[finite];
        var n = 0;
        foreach (var k in source)
        {
            if (!float.IsFinite(timeOf(k)))
            {
                continue;
            }

            // Insertion sort: the lists are a handful of keys, and equal times keep their order.
            var i = n++;
            while (i > 0 && timeOf(target[i - 1]) > timeOf(k))
            {
                target[i] = target[i - 1];
                i--;
            }

            target[i] = k;
        }

        return target;
    }

    private static T[] Assign<T>(T[] array, T value)
    {
        array[0] = value;
        return array;
    }

    public Color Evaluate(float time)
    {
        var t = float.IsFinite(time) ? Math.Clamp(time, 0f, 1f) : 0f;
        var rgb = EvaluateColor(t);
        return rgb with { A = EvaluateAlpha(t) };
    }

    // Written out per key kind (no delegates): trails evaluate the gradient per point every frame.
    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (t <= keys[0].Time)
        {
            return keys[0].Color.WithAlpha(1f);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var k = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
                return Color.Lerp(keys[i - 1].Color.WithAlpha(1f), keys[i].Color.WithAlpha(1f), k);
            }
        }

        return keys[^1].Color.WithAlpha(1f);
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (t <= keys[0].Time)
        {
            return keys[0].Alpha;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var k = span > 0f ? (t - keys[i - 1].Time) / span : 1f;
                return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * k;
            }
        }

        return keys[^1].Alpha;
    }
}
