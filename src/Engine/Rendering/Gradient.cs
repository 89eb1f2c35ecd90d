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

    private Color EvaluateColor(float t)
    {
        var (lo, hi, k) = Segment(colorKeys.Length, i => colorKeys[i].Time, t);
        return Color.Lerp(colorKeys[lo].Color.WithAlpha(1f), colorKeys[hi].Color.WithAlpha(1f), k);
    }

    private float EvaluateAlpha(float t)
    {
        var (lo, hi, k) = Segment(alphaKeys.Length, i => alphaKeys[i].Time, t);
        return alphaKeys[lo].Alpha + (alphaKeys[hi].Alpha - alphaKeys[lo].Alpha) * k;
    }

    /// <summary>The two keys around <paramref name="t"/> and how far between them it lies.</summary>
    private static (int Lo, int Hi, float K) Segment(int count, Func<int, float> timeAt, float t)
    {
        if (t <= timeAt(0))
        {
            return (0, 0, 0f);
        }

        for (var i = 1; i < count; i++)
        {
            if (t <= timeAt(i))
            {
                var span = timeAt(i) - timeAt(i - 1);
                return (i - 1, i, span > 0f ? (t - timeAt(i - 1)) / span : 1f);
            }
        }

        return (count - 1, count - 1, 0f);
    }
}
