namespace VaskKrevlin.Tools.UdpProxy;

/// <summary>What one direction of the proxy does to the datagrams that cross it.</summary>
/// <param name="Loss">Share of datagrams dropped, 0..1.</param>
/// <param name="DelayMs">Time every datagram is held.</param>
/// <param name="JitterMs">The hold varies by up to this much either way (never below 0).</param>
/// <param name="Reorder">Share of datagrams held back a further while, so later ones overtake them, 0..1.</param>
/// <param name="Duplicate">Share of datagrams sent twice, 0..1.</param>
public sealed record FaultProfile(double Loss = 0, double DelayMs = 0, double JitterMs = 0, double Reorder = 0, double Duplicate = 0)
{
    public static readonly FaultProfile None = new();

    /// <summary>The extra hold of a reordered datagram: long enough for a few of the ones behind it to pass.</summary>
    public double ReorderHoldMs => Math.Max(10, 2 * JitterMs);

    public bool IsClean => Loss <= 0 && DelayMs <= 0 && JitterMs <= 0 && Reorder <= 0 && Duplicate <= 0;

    public void Validate(string direction)
    {
        static bool Share(double v) => v is >= 0 and <= 1;
        if (!Share(Loss) || !Share(Reorder) || !Share(Duplicate))
        {
            throw new ArgumentException($"{direction}: loss, reorder and duplicate are shares between 0 and 1.");
        }

        if (DelayMs is < 0 or > 10_000 || JitterMs is < 0 or > 10_000)
        {
            throw new ArgumentException($"{direction}: delay and jitter are milliseconds between 0 and 10000.");
        }
    }

    public override string ToString() =>
        FormattableString.Invariant($"loss={Loss:0.##} delay_ms={DelayMs:0.#} jitter_ms={JitterMs:0.#} reorder={Reorder:0.##} duplicate={Duplicate:0.##}");
}
