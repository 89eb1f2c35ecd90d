namespace VaskKrevlin.Services;

/// <summary>One member seat of a relay allocation: who holds it and the hash of its key.</summary>
internal sealed class RelaySeat
{
    public required string PlayerId { get; set; }

    public required byte[] KeyHash { get; set; }

    /// <summary>Tells this holding of the seat from a later one, so the relay drops a connection made with an old key.</summary>
    public required long Generation { get; init; }

    public bool Connected { get; set; }
}
