namespace VaskKrevlin.Core;

/// <summary>
/// The one uniform generator presentation code draws from. It is never seeded by the program;
/// tests may swap it for a seeded one. The match simulation never touches it.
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
}
