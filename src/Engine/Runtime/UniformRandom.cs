namespace VaskKrevlin.Engine.Runtime;

/// <summary>
/// The program's one shared uniform generator. The program never seeds it, so every run differs;
/// it is safe to call from any thread. The match simulation must not use it.
/// </summary>
public static class UniformRandom
{
    /// <summary>A float in 0..1, both ends included.</summary>
    public static float Value => (float)(Random.Shared.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>;
    /// <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Random.Shared.Next(minInclusive, maxExclusive);

    /// <summary>A float between the two bounds, both included (the bounds may come in either order).</summary>
    public static float Range(float min, float max)
    {
        var t = Value;
        var value = min + ((max - min) * t);
        // Rounding can step just past a bound; keep the result inside.
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }
}
