namespace VaskKrevlin.Core;

/// <summary>
/// The uniform generator the range types draw from. It defaults to the process-wide
/// <see cref="Random.Shared"/>, the same one the engine's shared generator uses, and is never
/// seeded by the program; tests may swap in a seeded one. The match simulation never touches it.
/// </summary>
public static class SharedRandom
{
    private static Random generator = Random.Shared;

    public static Random Generator
    {
        get => generator;
        set => generator = value ?? Random.Shared;
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public static float NextValue(Random? random = null) => (random ?? generator).NextSingle();

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float NextInclusive(Random? random = null) =>
        (float)((random ?? generator).Next(0, (1 << 24) + 1) / (double)(1 << 24));
}
